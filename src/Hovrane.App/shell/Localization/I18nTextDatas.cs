using Hovrane.Engine.Files;
using Hovrane.Engine.Logging;

namespace Hovrane.Shell;

/// <summary>The process-wide language store: loaded once, the current language, fallback, the saved choice.</summary>
/// <remarks>
/// With no language loaded at all, every lookup answers the key itself, so a broken install
/// still shows something readable instead of blank buttons (and logs each miss).
/// </remarks>
public static class I18nTextDatas
{
    /// <summary>The loaded languages in file order.</summary>
    public static List<OneLanguageTextData> mI18nTextDatas { get; } = new();

    /// <summary>The first loaded language: the fallback for missing keys.</summary>
    public static OneLanguageTextData? BaseLangaugeTextData { get; private set; }

    /// <summary>The language in use.</summary>
    public static OneLanguageTextData? CurrentLanguageTextData { get; private set; }

    /// <summary>Set once the languages were loaded in this process.</summary>
    public static bool isDoneGetDataFromFile { get; private set; }

    /// <summary>The persistent data directory the saved choice lives under.</summary>
    public static string DataDirectory { get; set; } = "";

    /// <summary>The folder of the saved choice.</summary>
    public static string LanguageSaveDirectory => DataDirectory + "/Language";

    /// <summary>The saved-choice file; reading it creates its folder when missing.</summary>
    public static string LanguageSaveFilePath
    {
        get
        {
            try { Directory.CreateDirectory(LanguageSaveDirectory); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not create the language folder", e); }
            return DataDirectory + "/Language/la.text";
        }
    }

    /// <summary>Loads the languages once per process and makes the saved (or default) one current.</summary>
    /// <param name="fileTexts">The contents of the region's language files, in list order.</param>
    /// <param name="defaultName">The region's default language name ("简体中文" or "English").</param>
    public static void Load(IEnumerable<string> fileTexts, string defaultName)
    {
        if (isDoneGetDataFromFile) return;
        foreach (var text in fileTexts) mI18nTextDatas.Add(OneLanguageTextData.Parse(text));
        if (mI18nTextDatas.Count > 0) BaseLangaugeTextData = CurrentLanguageTextData = mI18nTextDatas[0];
        else Log.Info("no language file was loaded");
        isDoneGetDataFromFile = true;
        var path = LanguageSaveFilePath;
        var name = defaultName;
        if (File.Exists(path))
        {
            try { name = File.ReadAllText(path).TrimStart('\uFEFF'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("could not read the saved language", e); }
        }
        SetCurrentLauguage(name);
    }

    /// <summary>The text for <paramref name="key"/> in the current language, else the base language's, else "".</summary>
    public static string GetTextStr(string key)
    {
        if (CurrentLanguageTextData is null) { Log.Info("找不到:" + key); return key; }
        if (CurrentLanguageTextData.language.TryGetValue(key, out var text)) return text;
        Log.Info("找不到:" + key);
        return BaseLangaugeTextData!.language.TryGetValue(key, out var fallback) ? fallback : "";
    }

    /// <summary>True when the current or the base language has a text for <paramref name="key"/>.</summary>
    public static bool HasKey(string key) =>
        CurrentLanguageTextData?.language.ContainsKey(key) == true || BaseLangaugeTextData?.language.ContainsKey(key) == true;

    /// <summary>The display names of the loaded languages, in load order.</summary>
    public static List<string> GetLanguageNames() => mI18nTextDatas.Select(l => l.Name).ToList();

    /// <summary>Makes the language of this display name current for this run only; the saved choice stays as it is.</summary>
    public static void UseLanguageForThisRun(string name) =>
        CurrentLanguageTextData = mI18nTextDatas.FirstOrDefault(l => l.Name == name) ?? CurrentLanguageTextData;

    /// <summary>Makes the language of this display name current (the base one when none matches) and saves the choice.</summary>
    public static void SetCurrentLauguage(string name)
    {
        CurrentLanguageTextData = mI18nTextDatas.FirstOrDefault(l => l.Name == name) ?? BaseLangaugeTextData;
        if (CurrentLanguageTextData is null) return;
        AtomicFile.WriteAllText(LanguageSaveFilePath, CurrentLanguageTextData.Name, bom: true);
    }

    /// <summary>Forgets every loaded language, so a test can load again.</summary>
    internal static void ResetForTests()
    {
        mI18nTextDatas.Clear();
        BaseLangaugeTextData = CurrentLanguageTextData = null;
        isDoneGetDataFromFile = false;
    }
}
