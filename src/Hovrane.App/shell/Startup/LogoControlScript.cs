using Hovrane.Cloud;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The logo scene: plays the opening video, adds the sign-in scene, and hands over when the video ends.</summary>
public sealed class LogoControlScript : Behaviour
{
    private readonly Func<IVideoPlayer> _makePlayer;

    public LogoControlScript(Func<IVideoPlayer> makePlayer) => _makePlayer = makePlayer;

    public Canvas mCanvas { get; private set; } = null!;
    public IVideoPlayer mMediaPlayer { get; private set; } = null!;
    private RawImage _screen = null!;

    /// <summary>Builds the logo scene's layer, above every other layer while it plays.</summary>
    public static Canvas BuildLayer(Func<IVideoPlayer> makePlayer)
    {
        var canvas = new Canvas("LogoCanvas", sortOrder: 200) { Visible = false };
        canvas.Add(new Panel("LogoBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        var screen = canvas.Add(new RawImage("LogoVideo"));
        screen.Place(0, 40, 420, 420);
        var s = canvas.AddBehaviour(new LogoControlScript(makePlayer));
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
        Host.Scenes.Load(AppConfigInfo.LoginScene, SceneLoadMode.Additive);
        StartRoutine(CloseWhenDone());
    }

    protected override void Update()
    {
        mMediaPlayer.Update(Host.DeltaTime);
        _screen.Texture = mMediaPlayer.Frame;
    }

    private IEnumerator<Wait> CloseWhenDone()
    {
        yield return Wait.Seconds(1);
        while (!mMediaPlayer.IsFinished) yield return Wait.EndOfFrame;
        AppConfigInfo.ShowLogoIsDone = true;
        if (AppConfigInfo.OnLine) LoginSceneMainScript.Instance?.ToMainScene();
        mMediaPlayer.Stop();
        mMediaPlayer.Dispose();
        Widget.Destroy();
    }
}
