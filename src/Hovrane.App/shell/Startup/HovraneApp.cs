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

        /// <summary>Completes with the server addresses and key once the platform's server is up
        /// (null: it could not start); null when <see cref="Settings"/> already hold them.</summary>
        /// <remarks>The opening logo plays meanwhile and holds until then: the sign-in scene, the
        /// first to talk to the server, is added only once the server answers.</remarks>
        public Task<CloudSettings?>? CloudReady { get; init; }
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
        var cloudReady = CloudConfiguration(env);
        AppConfigInfo.Tips = new ShellTips();
        HovraneClientNetBase.Configure(env.Http, host.Queue);
        var sounds = new SoundLibrary(host.Services.Get<IAudioDevice>());
        host.Services.Set(sounds);
        host.Services.Set<ISoundEffect>(sounds.Load("click", ClickSound.Wav()));
        Challenges.UserUseRecordScript.Create(host, env.DataDirectory);

        InternationalizationControl Startup() => new(env.Settings, env.ContentDirectory) { PreferredLanguage = env.Language };

        host.Scenes.Register(LogoScene, scene =>
        {
            scene.AddObject("InternationalizationControl", Startup());
            scene.AddRoot(LogoControlScript.BuildLayer(env.OpeningVideo, cloudReady));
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
            scene.AddRoot(ActionLibrary.ActionCanvasScript.BuildLayer());
            scene.AddRoot(Control.ControlCanvasScript.BuildLayer());
            scene.AddRoot(ActionLibrary.DownloadActionFileCanvasScript.BuildLayer());
            scene.AddRoot(PoseProgramming.ManualCanvasMainScripts.BuildLayer());
            scene.AddRoot(Challenges.ManualGameModleCanvasScript.BuildLayer());
            scene.AddRoot(Challenges.ProgrammingCanvasScript.BuildLayer());
            scene.AddRoot(BlockProgramming.VisualEditorCanvasControl.BuildLayer());
            scene.AddRoot(UserInfoCanvasScript.BuildLayer());
            scene.AddRoot(UserSettingCanvasScript.BuildLayer());
            scene.AddRoot(PoseProgramming.ChooseAudioCanvasScript.BuildLayer());
            scene.AddRoot(Community.WorldCanvasScripts.BuildLayer());
            scene.AddRoot(Community.AllVideoCanvasScript.BuildLayer());
            scene.AddRoot(Community.TutorialVideoPlaneScript.BuildLayer());
            scene.AddRoot(Community.UpLoadVideoCanvasScript.BuildLayer());
            scene.AddObject("VideoRecoderManager", new Community.VideoRecoderManager());
            scene.AddRoot(Community.UperDetailsCanvasScript.BuildLayer());
            scene.AddRoot(Community.OtherUperDetailsCanvasScript.BuildLayer());
            scene.AddRoot(GuideCanvasScript.BuildLayer());
            scene.AddObject("SafeAreaManager", new SafeAreaManager());
            AddOverlays(scene);
        });
        PoseProgramming.RobotModelScene.Register(host);
        host.Scenes.Register(AppConfigInfo.MainPageBgScene, scene => scene.AddRoot(MainPageBgControl.BuildLayer()));
    }

    /// <summary>Configures the cloud side now, or returns a check that does it once the server is up.</summary>
    /// <returns>A check that is true once the cloud side is configured.</returns>
    private static Func<bool> CloudConfiguration(Environment env)
    {
        void Apply(CloudSettings cloud) => AppConfigInfo.Configure(cloud, env.DataDirectory, env.Settings.AppVersion);
        if (env.CloudReady is not { } pending)
        {
            Apply(env.Settings.Cloud);
            return () => true;
        }
        var configured = false;
        return () =>
        {
            if (!configured && pending.IsCompletedSuccessfully && pending.Result is { } cloud)
            {
                Apply(cloud);
                configured = true;
            }
            return configured;
        };
    }

    private static void AddOverlays(Scene scene)
    {
        scene.AddRoot(UpdatePromptPlane.BuildLayer());
        var tools = ViewToolsCanvasScript.BuildLayer();
        var dialogs = tools.GetBehaviour<ViewToolsCanvasScript>()!;
        dialogs.ConnectRobotPlane = ConnectBleScript.Build;
        dialogs.SelectActionPlane = ActionLibrary.SelectActionPlaneScript.Build;
        dialogs.RecordActionVideoPlane = Community.RecordActionVideoPlaneScript.Build;
        AccountScenes.InstallPickers(dialogs);
        scene.AddRoot(tools);
        scene.AddRoot(ShowMsgCanvasScript.BuildLayer());
    }
}
