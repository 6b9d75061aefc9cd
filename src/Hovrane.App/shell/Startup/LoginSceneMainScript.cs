using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;

namespace Hovrane.Shell;

/// <summary>The sign-in scene's controller: loads the main scene in the background and releases it on sign-in or skip.</summary>
public sealed class LoginSceneMainScript : Behaviour
{
    public static LoginSceneMainScript? Instance { get; private set; }

    /// <summary>The pending background load of the main scene.</summary>
    public SceneLoad? async { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void Start() =>
        async = Host.Scenes.LoadInBackground(AppConfigInfo.MainScene, SceneLoadMode.Replace);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Lets the main scene replace the logo and sign-in scenes.</summary>
    public void ToMainScene()
    {
        Log.Info("登录成功,跳转主界面");
        async ??= Host.Scenes.LoadInBackground(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        async.AllowActivation = true;
    }
}
