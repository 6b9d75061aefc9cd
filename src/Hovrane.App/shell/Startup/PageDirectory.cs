using Hovrane.Engine.Logging;

namespace Hovrane.Shell;

/// <summary>Opens the main scene's full-screen pages by name, for pages that menus reach but do not own.</summary>
/// <remarks>Each page registers its opener when its scene builds it; opening a page that is not
/// there logs and does nothing.</remarks>
public static class PageDirectory
{
    public const string RemoteControl = "RemoteControl";
    public const string ActionLibrary = "ActionLibrary";
    public const string ProgrammingHub = "ProgrammingHub";
    /// <summary>The pose challenge game; its open mode is the level's place in the hub's level list.</summary>
    public const string PoseGame = "PoseGame";
    public const string ActionDownload = "ActionDownload";
    public const string CommunityFeed = "CommunityFeed";
    public const string Profile = "Profile";
    public const string UserSettings = "UserSettings";

    private static readonly Dictionary<string, Action<int>> Openers = new();

    /// <summary>Registers (or replaces) how to open a page; the argument is the page's open mode.</summary>
    public static void Register(string page, Action<int> open) => Openers[page] = open;

    /// <summary>Forgets a page's opener (when its scene goes away).</summary>
    public static void Unregister(string page) => Openers.Remove(page);

    /// <summary>Opens a page; false (and a log line) when it is not available.</summary>
    public static bool Open(string page, int mode = 0)
    {
        if (Openers.TryGetValue(page, out var open)) { open(mode); return true; }
        Log.Info($"{page} is not available yet");
        return false;
    }
}
