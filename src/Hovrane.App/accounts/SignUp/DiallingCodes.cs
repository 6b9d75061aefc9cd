using System.Text.RegularExpressions;
using Hovrane.Engine.Logging;

namespace Hovrane.Accounts;

/// <summary>The international dialling-code list of the sign-up page and the rules that read it.</summary>
/// <remarks>The list is the packaged text file "TelCodes.txt": one entry per line, each holding the
/// code's digits among other text ("+44 United Kingdom"). Its entries are ordered so that entry
/// <see cref="InternationalDefault"/> is the United States and entry <see cref="ChinaDefault"/> is China.</remarks>
public static partial class DiallingCodes
{
    /// <summary>The packaged file's name, under the content folder.</summary>
    public const string FileName = "TelCodes.txt";

    /// <summary>The entry chosen at first on the international service.</summary>
    public const int InternationalDefault = 169;

    /// <summary>The entry chosen at first on the China service.</summary>
    public const int ChinaDefault = 34;

    /// <summary>The entries of the file's text: split at line feeds (a carriage return before one is dropped).</summary>
    public static List<string> Entries(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>Reads the packaged list; empty (and a log line) when the file cannot be read.</summary>
    public static List<string> Load(string contentDirectory)
    {
        try { return Entries(File.ReadAllText(Path.Combine(contentDirectory, FileName))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the dialling-code list could not be read", e);
            return new List<string>();
        }
    }

    /// <summary>The entry's digits: every run of other characters removed.</summary>
    public static string Prefix(string entry) => NonDigits().Replace(entry, "");

    /// <summary>The number a code is sent to: the entry's digits followed directly by the phone input.</summary>
    public static string Number(string entry, string phone) => Prefix(entry) + phone;

    [GeneratedRegex("[^0-9]+")]
    private static partial Regex NonDigits();
}
