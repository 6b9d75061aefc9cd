using Hovrane.Cloud;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The logo scene: plays the opening video, adds the sign-in scene, and hands over when the video ends.</summary>
/// <remarks>
/// The logo is the cover behind which start-up work runs: the local server coming up, the sign-in
/// scene's first server calls (version check, stored sign-in) and the main scene's background
/// load. It closes one second after it appears, or when the video ends if that is later, and
/// never before the sign-in scene is there, so a slow server start shows the logo a little longer
/// rather than an empty window. While the sign-in scene's waiting cover is up, the logo stays for
/// up to <see cref="MaxWaitForServer"/> more, so a quick answer takes the user from the logo
/// straight to a usable page (or the menu) instead of a flash of the spinner.
/// </remarks>
public sealed class LogoControlScript : Behaviour
{
    /// <summary>Seconds the logo stays, after its own end, while the sign-in scene waits for the server.</summary>
    public const double MaxWaitForServer = 2;

    private readonly Func<IVideoPlayer> _makePlayer;
    private readonly Func<bool> _servicesReady;
    private bool _signInAdded;

    /// <param name="makePlayer">Makes the opening video's player.</param>
    /// <param name="servicesReady">True once the sign-in scene may be added (the server is up).</param>
    public LogoControlScript(Func<IVideoPlayer> makePlayer, Func<bool>? servicesReady = null)
    {
        _makePlayer = makePlayer;
        _servicesReady = servicesReady ?? (() => true);
    }

    public Canvas mCanvas { get; private set; } = null!;
    public IVideoPlayer mMediaPlayer { get; private set; } = null!;
    private RawImage _screen = null!;

    /// <summary>Builds the logo scene's layer, above every other layer while it plays.</summary>
    public static Canvas BuildLayer(Func<IVideoPlayer> makePlayer, Func<bool>? servicesReady = null)
    {
        var canvas = new Canvas("LogoCanvas", sortOrder: 200) { Visible = false };
        canvas.Add(new Panel("LogoBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var screen = canvas.Add(new RawImage("LogoVideo"));
        screen.Place(0, 40, 420, 420);
        var s = canvas.AddBehaviour(new LogoControlScript(makePlayer, servicesReady));
        s.mCanvas = canvas;
        s._screen = screen;
        var name = canvas.Add(new Label("LogoName", "Hovrane Q7", 64) { Color = Hovrane.Engine.Drawing.Color.White });
        name.Place(0, -260, 800, 100);
        return canvas;
    }

    protected override void Start()
    {
        mCanvas.Visible = true;
        AppConfigInfo.LogoSceneIsUse = true;
        mMediaPlayer = _makePlayer();
        mMediaPlayer.Play();
        StartRoutine(AddSignInWhenReady());
        StartRoutine(CloseWhenDone());
    }

    private IEnumerator<Wait> AddSignInWhenReady()
    {
        yield return Wait.Until(_servicesReady);
        var load = Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Additive);
        yield return Wait.Until(() => load.IsDone);
        _signInAdded = true;
    }

    protected override void Update()
    {
        mMediaPlayer.Update(Host.DeltaTime);
        _screen.Texture = mMediaPlayer.Frame;
    }

    private IEnumerator<Wait> CloseWhenDone()
    {
        yield return Wait.Seconds(1);
        while (!mMediaPlayer.IsFinished || !_signInAdded) yield return Wait.EndOfFrame;
        yield return Wait.Until(() => ShowMsgCanvasScript.Instance is not { WaitingPlane.Visible: true }, MaxWaitForServer);
        AppConfigInfo.ShowLogoIsDone = true;
        if (AppConfigInfo.OnLine) LoginSceneMainScript.Instance?.ToMainScene();
        mMediaPlayer.Stop();
        mMediaPlayer.Dispose();
        Widget.Destroy();
    }
}
