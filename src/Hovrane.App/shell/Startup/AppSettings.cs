using System.Text.Json;
using System.Text.Json.Nodes;
using Hovrane.Cloud;
using Hovrane.Engine.Logging;

namespace Hovrane.Shell;

/// <summary>The build settings, server and store addresses, the server's public key and contact details, in one file.</summary>
/// <remarks>
/// Defaults come from "settings.json" in the packaged content; a "settings.json" in the data
/// directory, a file named on the command line, and single "Key=Value" overrides (dotted for
/// nested keys, e.g. "Cloud.ChinaServer=127.0.0.1:5080/") are applied over it in that order.
/// The packaged file holds nothing secret (the RSA key is the server's public key); a mail
/// server's password belongs in the data directory's file or on the command line.
/// </remarks>
public sealed record AppSettings
{
    public bool IsDebug { get; init; }
    public int NowServices { get; init; }
    public bool UseLog { get; init; } = true;
    public bool AlwaysUseSkipSignIn { get; init; }
    public string NormalLaName_CH { get; init; } = "简体中文";
    public string NormalLaName_EN { get; init; } = "English";

    /// <summary>Language files (under content/Language) for the China service, base language first.</summary>
    public List<string> LanguageDataFiles_CH { get; init; } = new();

    /// <summary>Language files for the international service, base language first.</summary>
    public List<string> LanguageDataFiles_EN { get; init; } = new();

    /// <summary>The running app's version, dot-separated numbers.</summary>
    public string AppVersion { get; init; } = "1.0.0";
    public CloudSettings Cloud { get; init; } = new();

    /// <summary>Folder under the data directory where the embedded server keeps its accounts and keys.</summary>
    /// <remarks>Another folder gives a server that knows none of the stored sessions, which is how
    /// a script shows what a user sees when the server refuses their stored sign-in.</remarks>
    public string EmbeddedServerFolder { get; init; } = "server";

    /// <summary>Mail server through which the embedded server mails the codes for e-mail addresses.</summary>
    /// <remarks>With no host (the default) nothing is mailed: the app shows each code the embedded
    /// server sends as a message from the local server. Phone codes are always shown that way.</remarks>
    public MailServerSettings EmbeddedServerMail { get; init; } = new();

    /// <summary>Stars the embedded server gives each user's star account when it opens (0: none), so a dance can be bought before any level is played.</summary>
    public int EmbeddedServerStartingStars { get; init; }

    /// <summary>Whether the embedded server puts a handful of made-up players into every level's ranking, so a first game shows a real list.</summary>
    public bool EmbeddedServerDemoRankings { get; init; } = true;

    /// <summary>The desktop's virtual robot loses every acknowledgement (file created, chunk written): a robot that stops answering.</summary>
    public bool VirtualRobotDropsAcks { get; init; }

    /// <summary>Extra milliseconds the desktop's virtual robot holds each acknowledgement back.</summary>
    public int VirtualRobotAckDelayMs { get; init; }

    /// <summary>Whether the first-use guide may open over the main menu when sign-in asks for it.</summary>
    /// <remarks>The window tests turn it off, so that their clicks on a first start reach the menu.</remarks>
    public bool ShowFirstUseGuide { get; init; } = true;
    /// <summary>"tone": the desktop records from a made-up microphone that sings a tone, instead of the computer's microphone.</summary>
    /// <remarks>For scripts on machines without a microphone; empty (the default) uses the real one.</remarks>
    public string FakeMicrophone { get; init; } = "";

    private static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the layered settings; a broken file is logged and skipped, so the app still starts.</summary>
    public static AppSettings Load(IEnumerable<string> files, IReadOnlyDictionary<string, string> overrides)
    {
        var merged = new JsonObject();
        foreach (var file in files)
        {
            if (!File.Exists(file)) continue;
            try
            {
                if (JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject o)
                    Merge(merged, o);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"settings file {file} skipped", e);
            }
        }
        foreach (var (key, value) in overrides) Set(merged, key, value);
        try { return merged.Deserialize<AppSettings>(Json) ?? new AppSettings(); }
        catch (JsonException e)
        {
            Log.Error("settings could not be read; defaults used", e);
            return new AppSettings();
        }
    }

    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (k, v) in from)
        {
            if (v is JsonObject child && into[k] is JsonObject existing) Merge(existing, child);
            else into[k] = v?.DeepClone();
        }
    }

    private static void Set(JsonObject root, string dottedKey, string value)
    {
        var parts = dottedKey.Split('.');
        var node = root;
        foreach (var p in parts[..^1])
        {
            if (node[p] is not JsonObject next) node[p] = next = new JsonObject();
            node = next;
        }
        var kind = node[parts[^1]]?.GetValueKind();
        node[parts[^1]] = kind switch
        {
            JsonValueKind.True or JsonValueKind.False when bool.TryParse(value, out var b) => JsonValue.Create(b),
            JsonValueKind.Number when int.TryParse(value, out var i) => JsonValue.Create(i),
            _ => JsonValue.Create(value),
        };
    }
}

/// <summary>An outgoing mail server (SMTP).</summary>
public sealed record MailServerSettings
{
    /// <summary>Host name; empty means no mail server.</summary>
    public string Host { get; init; } = "";

    /// <summary>Port: 587 for STARTTLS, 465 for TLS.</summary>
    public int Port { get; init; } = 587;

    /// <summary>Sign-in name; empty sends without signing in.</summary>
    public string User { get; init; } = "";

    /// <summary>Sign-in password.</summary>
    public string Password { get; init; } = "";

    /// <summary>Sender address of the code mails.</summary>
    public string From { get; init; } = "";
}
