using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Shell;

namespace Hovrane.App.Tests.Shell;

/// <summary>A headless app with the shipped language files, real fonts and a fresh data directory.</summary>
internal sealed class ShellFixture : IDisposable
{
    private static readonly FontTextEngine Fonts = new();

    /// <param name="openingVideo">The logo scene's video player; the animated logo when null.</param>
    /// <param name="platform">Registers platform services (an audio device, …) before the app is configured.</param>
    /// <param name="cloudReady">The server addresses when they come later, as from a server still starting.</param>
    public ShellFixture(AppSettings? settings = null, Func<Engine.Platform.IVideoPlayer>? openingVideo = null, Action<HeadlessHost>? platform = null, Task<CloudSettings?>? cloudReady = null)
    {
        DataDirectory = Directory.CreateTempSubdirectory("hovrane-shell-").FullName;
        I18nTextDatas.ResetForTests();
        AppConfigInfo.ResetState();
        Host = new HeadlessHost { Text = Fonts };
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Settings = settings ?? Defaults();
        platform?.Invoke(Host);
        var env = new HovraneApp.Environment(Settings, content, DataDirectory, Http) { CloudReady = cloudReady };
        HovraneApp.Configure(Host, openingVideo is null ? env : env with { OpeningVideo = openingVideo });
    }

    public static readonly HttpClient Http = new();

    /// <summary>The shipped settings, with single values overridden as on the command line.</summary>
    /// <remarks>The first-use guide is off unless the overrides turn it on: it would cover the menu the tests click.</remarks>
    public static AppSettings Defaults(IReadOnlyDictionary<string, string>? overrides = null)
    {
        var values = new Dictionary<string, string> { ["ShowFirstUseGuide"] = "false" };
        foreach (var (key, value) in overrides ?? new Dictionary<string, string>()) values[key] = value;
        return AppSettings.Load(new[] { Path.Combine(AppContext.BaseDirectory, "content", "settings.json") }, values);
    }

    public HeadlessHost Host { get; }
    public AppSettings Settings { get; }
    public string DataDirectory { get; }

    /// <summary>Loads the main scene directly and runs its first frames.</summary>
    public ShellFixture WithMainScene()
    {
        Host.Scenes.Load(AppConfigInfo.MainScene, SceneLoadMode.Replace);
        Host.RunFrames(3);
        return this;
    }

    public void Dispose()
    {
        foreach (var s in Host.Scenes.Loaded.ToArray()) Host.Scenes.Unload(s);
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
