namespace Hovrane.Shell;

/// <summary>One language: its texts by key, read from one language file.</summary>
/// <remarks>
/// File format: one entry a line, key "&lt;=&gt;" text. A line is split at every separator with
/// empty pieces dropped, and only a line giving exactly two pieces is an entry; a later entry
/// replaces an earlier one with the same key. Texts are used unchanged (no escapes, blanks kept).
/// </remarks>
public sealed class OneLanguageTextData
{
    private const string Separator = "<=>";

    /// <summary>Texts by key.</summary>
    public Dictionary<string, string> language { get; } = new();

    /// <summary>The language's display name and identity: the "name" entry, or "Undefined".</summary>
    public string Name => language.TryGetValue("name", out var n) ? n : "Undefined";

    /// <summary>Which content variant the language selects: the "index" entry, or "-1".</summary>
    public string Index => language.TryGetValue("index", out var i) ? i : "-1";

    /// <summary>Parses the text of one language file.</summary>
    public static OneLanguageTextData Parse(string fileText)
    {
        var data = new OneLanguageTextData();
        if (fileText.Length > 0 && fileText[0] == '\uFEFF') fileText = fileText[1..];
        foreach (var line in fileText.Split(new[] { "\r\n", "\n", "\r" }, StringSplitOptions.None))
        {
            var pieces = line.Split(Separator, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length == 2) data.language[pieces[0]] = pieces[1];
        }
        return data;
    }
}
