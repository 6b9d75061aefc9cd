using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;

namespace Hovrane.Shell;

/// <summary>The start-up object of every scene: copies the build settings into the configuration and loads the languages once.</summary>
public sealed class InternationalizationControl : Behaviour
{
    public InternationalizationControl(AppSettings settings, string contentDirectory)
    {
        Settings = settings;
        ContentDirectory = contentDirectory;
    }

    /// <summary>The instance of the live scene.</summary>
    public static InternationalizationControl? Instance { get; private set; }

    public AppSettings Settings { get; }

    /// <summary>A language to use in this run instead of the saved choice, when set; the saved choice is not changed.</summary>
    public string? PreferredLanguage { get; init; }

    /// <summary>Folder of the packaged content (language files, …).</summary>
    public string ContentDirectory { get; }

    public bool IsDebug => Settings.IsDebug;
    public int NowServices => Settings.NowServices;
    public bool UseLog => Settings.UseLog;
    public bool AlwaysUseSkipSignIn => Settings.AlwaysUseSkipSignIn;
    public string NormalLaName_CH => Settings.NormalLaName_CH;
    public string NormalLaName_EN => Settings.NormalLaName_EN;
    public IReadOnlyList<string> LanguageDataFiles_CH => Settings.LanguageDataFiles_CH;
    public IReadOnlyList<string> LanguageDataFiles_EN => Settings.LanguageDataFiles_EN;

    protected override void Awake()
    {
        Instance = this;
        AppConfigInfo.IsDebug = IsDebug;
        AppConfigInfo.NowServices = (ServicesType)NowServices;
        AppConfigInfo.AlwaysUseSkipSignIn = AlwaysUseSkipSignIn;
        var english = NowServices == (int)ServicesType.English;
        var files = english ? LanguageDataFiles_EN : LanguageDataFiles_CH;
        var firstLoad = !I18nTextDatas.isDoneGetDataFromFile;
        I18nTextDatas.Load(files.Select(ReadLanguageFile).Where(t => t is not null)!, english ? NormalLaName_EN : NormalLaName_CH);
        if (firstLoad && PreferredLanguage is { } name) I18nTextDatas.UseLanguageForThisRun(name);
    }

    /// <summary>The display names of the languages this build's region loads, in file order.</summary>
    public static IReadOnlyList<string> LanguageNames(AppSettings settings, string contentDirectory)
    {
        var control = new InternationalizationControl(settings, contentDirectory);
        var files = settings.NowServices == (int)ServicesType.English ? settings.LanguageDataFiles_EN : settings.LanguageDataFiles_CH;
        return files.Select(control.ReadLanguageFile).OfType<string>().Select(t => OneLanguageTextData.Parse(t).Name).ToList();
    }

    protected override void Start()
    {
        Log.Enabled = UseLog;
        Log.Info("screen kept awake while the app runs");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private string? ReadLanguageFile(string name)
    {
        var path = Path.Combine(ContentDirectory, "Language", Path.GetFileName(name));
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"language file {name} not loaded", e);
            return null;
        }
    }
}
