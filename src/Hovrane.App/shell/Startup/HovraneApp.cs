using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.RobotLink;

namespace Hovrane.Shell;

/// <summary>Puts the app together on a host: configuration, scenes, and the first scene.</summary>
public static class HovraneApp
{
    /// <summary>The first scene of the app.</summary>
    public const string LogoScene = "Scenes/LogoScene";

    /// <summary>Everything the app needs from its surroundings.</summary>
    public sealed record Environment(AppSettings Settings, string ContentDirectory, string DataDirectory, HttpClient Http)
    {
        /// <summary>Makes the opening video's player; the animated logo by default.</summary>
        public Func<IVideoPlayer> OpeningVideo { get; init; } = () => new AnimatedLogoPlayer();

        /// <summary>A language to use instead of the saved choice (the command line's --language).</summary>
        public string? Language { get; init; }
    }

    /// <summary>Configures the process-wide services and registers every scene on the host, then loads the logo scene.</summary>
    public static void Start(AppHost host, Environment env)
    {
        Configure(host, env);
        host.Scenes.Load(LogoScene, SceneLoadMode.Replace);
    }

    /// <summary>Configures services and registers scenes without loading any.</summary>
    /// <remarks>Sounds are loaded through the platform's <see cref="IAudioDevice"/> (silent without
    /// one); the click sound every page restarts is registered as the <see cref="ISoundEffect"/>
    /// service, and the <see cref="SoundLibrary"/> for sounds loaded later.</remarks>
    public static void Configure(AppHost host, Environment env)
    {
        I18nTextDatas.DataDirectory = env.DataDirectory;
        AppConfigInfo.Configure(env.Settings.Cloud, env.DataDirectory, env.Settings.AppVersion);
        AppConfigInfo.Tips = new ShellTips();
        HovraneClientNetBase.Configure(env.Http, host.Queue);
        var sounds = new SoundLibrary(host.Services.Get<IAudioDevice>());
        host.Services.Set(sounds);
        host.Services.Set<ISoundEffect>(sounds.Load("click", ClickSound.Wav()));

        InternationalizationControl Startup() => new(env.Settings, env.ContentDirectory) { PreferredLanguage = env.Language };

        host.Scenes.Register(LogoScene, scene =>
        {
            scene.AddObject("InternationalizationControl", Startup());
            scene.AddRoot(LogoControlScript.BuildLayer(env.OpeningVideo));
        });
        host.Scenes.Register(AppConfigInfo.LoginScene, scene =>
        {
            scene.AddObject("InternationalizationControl", Startup());
            scene.AddObject("LoginSceneMainScript", new LoginSceneMainScript());
            AccountScenes.AddSignInPages(scene);
            AddOverlays(scene);
        });
        host.Scenes.Register(AppConfigInfo.MainScene, scene =>
        {
            scene.AddObject("InternationalizationControl", Startup());
            scene.AddObject("MainScript", new MainScript());
            scene.AddRoot(MainCanvasScript.BuildLayer());
            AddOverlays(scene);
        });
    }

    private static void AddOverlays(Scene scene)
    {
        scene.AddRoot(UpdatePromptPlane.BuildLayer());
        var tools = ViewToolsCanvasScript.BuildLayer();
        var dialogs = tools.GetBehaviour<ViewToolsCanvasScript>()!;
        dialogs.ConnectRobotPlane = ConnectBleScript.Build;
        AccountScenes.InstallPickers(dialogs);
        scene.AddRoot(tools);
        scene.AddRoot(ShowMsgCanvasScript.BuildLayer());
    }
}
