/*
 * Turns the command line into an immutable record of start-up choices, with defaults for what was
 * not given. Parse walks the arguments once, replacing the record with a changed copy for each
 * option and gathering the --set pairs apart until the end. It returns either options or an error
 * message, never both, and stops at the first mistake it finds. Only the form of some values is
 * checked: files are not opened here, and the --server text is passed on as typed.
 */
namespace Hovrane.Desktop;

/// <summary>The command line of the desktop app.</summary>
/// <remarks>
/// <c>--data-dir DIR</c> (default <c>$XDG_DATA_HOME/hovrane</c>), <c>--window WxH</c> (1280x720),
/// <c>--language NAME</c>, <c>--screenshot FILE [--frames N]</c>, <c>--script FILE</c>,
/// <c>--robot virtual|bluez</c>, <c>--server embedded|URL</c> with <c>--server-key FILE</c>,
/// <c>--settings FILE</c>, <c>--set KEY=VALUE</c> to override one setting, <c>--frame-stats FILE</c>
/// and <c>--help</c>; <see cref="Usage"/> describes each.
/// </remarks>
public sealed record DesktopOptions
{
    /// <summary>
    /// The initialiser runs for each newly constructed record, even if --data-dir later replaces
    /// the result; copies made with "with" do not run it again.
    /// </summary>
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string? Language { get; init; }
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before the screenshot; null waits until start-up settles.</summary>
    public int? Frames { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// Parse admits just the two names, in lower case; DesktopServices.Attach tests for "bluez" and
    /// takes the virtual robot otherwise.
    /// </summary>
    public string Robot { get; init; } = "virtual";
    /// <summary>
    /// Either the exact word "embedded" or an address, whose form is checked only when
    /// DesktopServices connects the app to it.
    /// </summary>
    public string Server { get; init; } = "embedded";
    public string? ServerKeyPath { get; init; }
    public string? SettingsPath { get; init; }

    /// <summary>Where to write the frame statistics when the app exits; null collects none.</summary>
    public string? FrameStatsPath { get; init; }
    public IReadOnlyDictionary<string, string> Overrides { get; init; } = new Dictionary<string, string>();

    /// <summary>The smallest window, in pixels: below it the letterboxed canvas's text is too small to read.</summary>
    public const int MinimumWidth = 640, MinimumHeight = 360;

    /// <summary>True when the user asked for <see cref="Usage"/> (<c>--help</c>, <c>-h</c>).</summary>
    public bool ShowHelp { get; init; }

    /// <summary>What <c>--help</c> prints.</summary>
    public const string Usage = """
        Usage: hovrane [options]
          --data-dir DIR               where the app keeps its data (default $XDG_DATA_HOME/hovrane)
          --window WxH                 window size in pixels (default 1280x720, at least 640x360)
          --language NAME              use this language in this run instead of the saved choice
          --screenshot FILE            run until start-up settles (or --frames N), save the window as a PNG, exit
          --frames N                   with --screenshot: run N frames first
          --script FILE                run an automation script; exit 0 when every step passed, 1 otherwise
          --robot virtual|bluez        the built-in virtual Q7 (default) or real robots through BlueZ
          --server embedded|URL        the built-in local server (default) or another one
          --server-key FILE            with --server URL: the server's RSA public key (XML)
          --settings FILE              settings over content/settings.json
          --set KEY=VALUE              override one setting
          --frame-stats FILE           write frame-time and processor-time figures to FILE on exit
          --help, -h                   print this and exit
        """;

    /// <summary>Reads the command line; on a mistake returns null and a message for the user.</summary>
    public static (DesktopOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        var overrides = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Advances the loop's own index, so the loop's increment then lands on the next
            // option: with --frames 5 at index 0, Next returns item 1 and the loop resumes at 2.
            // At the end of the list the index stays put, so the message names the option. A value
            // is taken even if it starts with dashes.
            string Next() => i + 1 < args.Count ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            // Next reports a missing value by throwing from inside an expression; catching it here
            // turns that into the same error result as the other mistakes.
            try
            {
                switch (args[i])
                {
                    // Ends parsing at once with a fresh record, dropping the options read before
                    // it and ignoring those after it; a mistake placed earlier is still reported
                    // first.
                    case "--help" or "-h": return (new DesktopOptions { ShowHelp = true }, null);
                    // Paths are made absolute during parsing, so a later change of working
                    // directory cannot alter what they point to.
                    case "--data-dir": o = o with { DataDirectory = Path.GetFullPath(Next()) }; break;
                    case "--window":
                        var wh = Next().Split('x', 'X');
                        // The length test must come first, as it guards both indexes: "1280"
                        // splits into one part and "1280x720x2" into three, and both are refused.
                        if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < MinimumWidth || h < MinimumHeight)
                            return (null, $"--window takes WIDTHxHEIGHT, at least {MinimumWidth}x{MinimumHeight}");
                        o = o with { WindowWidth = w, WindowHeight = h };
                        break;
                    case "--language": o = o with { Language = Next() }; break;
                    case "--screenshot": o = o with { ScreenshotPath = Path.GetFullPath(Next()) }; break;
                    case "--frames":
                        if (!int.TryParse(Next(), out var n) || n < 1) return (null, "--frames takes a whole number above 0");
                        o = o with { Frames = n };
                        break;
                    case "--script": o = o with { ScriptPath = Path.GetFullPath(Next()) }; break;
                    case "--robot":
                        var robot = Next();
                        if (robot is not ("virtual" or "bluez")) return (null, "--robot takes virtual or bluez");
                        o = o with { Robot = robot };
                        break;
                    case "--server": o = o with { Server = Next() }; break;
                    case "--server-key": o = o with { ServerKeyPath = Path.GetFullPath(Next()) }; break;
                    case "--settings": o = o with { SettingsPath = Path.GetFullPath(Next()) }; break;
                    case "--frame-stats": o = o with { FrameStatsPath = Path.GetFullPath(Next()) }; break;
                    case "--set":
                        var kv = Next();
                        var eq = kv.IndexOf('=');
                        // Refuses a missing "=" (-1) and an empty key (0). Only the first "="
                        // splits, so "a=b=c" gives key "a" with value "b=c", and "a=" gives an
                        // empty value.
                        if (eq <= 0) return (null, "--set takes KEY=VALUE");
                        // Assigning through the indexer lets a repeated key take its last value,
                        // where Add would throw.
                        overrides[kv[..eq]] = kv[(eq + 1)..];
                        break;
                    default: return (null, $"unknown option {args[i]}");
                }
            }
            catch (FormatException e) { return (null, e.Message); }
        }
        return (o with { Overrides = overrides }, null);
    }

    private static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset, since combining it would give the relative path
        // "hovrane". With home /home/user the result is /home/user/.local/share/hovrane.
        if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "hovrane");
    }
}
