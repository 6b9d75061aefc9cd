using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Hosting;

/// <summary>Runs an automation script through the same input path as the mouse.</summary>
/// <remarks>
/// One step a line: <c># comment</c>, <c>wait SECONDS</c>, <c>click NAME</c> or
/// <c>click NAME@PARENT</c>, <c>click-text TEXT</c>, <c>type TEXT</c>, <c>type-file PATH</c> (types the
/// file's text without surrounding blanks, waiting for the file like a click waits for its widget),
/// <c>type-shown NAME</c> (types the text that the named widget shows, waiting for it to show some),
/// <c>key ENTER|ESC|TAB|BACKSPACE</c>, <c>drag NAME DX DY</c>, <c>expect-visible NAME [SECONDS]</c>,
/// <c>expect-hidden NAME [SECONDS]</c>, <c>expect-text NAME TEXT [SECONDS]</c>,
/// <c>screenshot FILE</c>, <c>dump FILE</c>, <c>open NAME</c> (one of <see cref="Openers"/>: shows a
/// dialog or page that no menu reaches yet, for screenshots), <c>x-click NAME</c>, <c>x-move NAME</c>, <c>x-wheel NAME NOTCHES</c>,
/// <c>x-key KEYS</c>, <c>x-type TEXT</c> (the same through the window system, see <see cref="RealInput"/>),
/// <c>measure</c> (raises <see cref="MeasureStarted"/>, so frame statistics cover only what follows),
/// <c>check-window [SECONDS]</c> (the screen shows the last frame, see <see cref="WindowCheck"/>),
/// <c>quit</c>. Waiting expectations poll every frame
/// up to their time (default 0: checked once). <c>{name}</c> in a step stands for one of
/// <see cref="Variables"/>. Clicks that find no widget wait up to
/// <see cref="FindTimeout"/> seconds for one to appear, since pages open over a few frames.
/// </remarks>
public sealed class AutomationScript
{
    private readonly AppHost _host;
    private readonly InputDriver _driver;
    private readonly Func<string, bool> _screenshot;
    private readonly Func<RectF, RectF> _toWindow;
    private readonly string _baseDirectory;

    /// <param name="screenshot">Saves the window as a PNG at the path; false on failure.</param>
    /// <param name="toWindow">Converts a canvas rectangle to window pixels.</param>
    /// <param name="baseDirectory">Relative file names in the script resolve against this folder.</param>
    public AutomationScript(AppHost host, Func<string, bool> screenshot, Func<RectF, RectF> toWindow, string baseDirectory)
    {
        _host = host;
        _driver = new InputDriver(host);
        _screenshot = screenshot;
        _toWindow = toWindow;
        _baseDirectory = baseDirectory;
    }

    /// <summary>Values put in for <c>{name}</c> in a step, e.g. <c>{data-dir}</c>.</summary>
    public Dictionary<string, string> Variables { get; } = new();

    /// <summary>What <c>open NAME</c> can show, by name.</summary>
    public Dictionary<string, Action> Openers { get; } = new();

    /// <summary>Further steps the host adds, by verb: each takes the rest of the line and answers null when it passed, else why it failed.</summary>
    /// <remarks>The desktop adds the steps that reach its own parts, such as <c>robot-bend</c> for the built-in virtual robot.</remarks>
    public Dictionary<string, Func<string, string?>> Steps { get; } = new();

    /// <summary>Sends the <c>x-</c> steps' input through the window system; null where the host has none.</summary>
    public IRealInput? RealInput { get; set; }

    /// <summary>Seconds an <c>x-</c> step waits for the window system to take its input.</summary>
    public double RealInputTimeout { get; set; } = 10;

    /// <summary>Raised by the step <c>measure</c>.</summary>
    public event Action? MeasureStarted;

    /// <summary>Compares what the screen shows with the last frame: null when they agree, otherwise what differs; null where the host has no window.</summary>
    public Func<string?>? WindowCheck { get; set; }

    /// <summary>Seconds a click waits for its widget to appear.</summary>
    public double FindTimeout { get; set; } = 5;

    /// <summary>The host's frame rate: a step's seconds of waiting also count as this many frames a second.</summary>
    public double FramesPerSecond { get; set; } = 60;

    /// <summary>Waits for a state up to a step's time, which runs out only after both its seconds and its frames (see <see cref="FramesPerSecond"/>).</summary>
    /// <remarks>A window starved of processor time, on a busy machine or beside other windows, runs
    /// fewer frames in the same time; counting frames too gives it the same frames of work to reach
    /// the state before the step fails, and a quick machine waits no longer than before.</remarks>
    private UntilWait Expect(Func<bool> condition, double seconds) =>
        Wait.Until(condition, seconds, (int)Math.Ceiling(seconds * FramesPerSecond));

    /// <summary>Where the window's picture is saved when a step fails, for finding out why; null for none.</summary>
    public string? FailureScreenshot { get; set; }

    /// <summary>True once the script ran to its end or to <c>quit</c> with every step passed.</summary>
    public bool Passed { get; private set; }

    /// <summary>The failing line and why, when a step failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>The step running now, as "line N: text", or null before the first and after the last.</summary>
    public string? CurrentStep { get; private set; }

    /// <summary>True once the script stopped, passed or failed.</summary>
    public bool Finished { get; private set; }

    /// <summary>The routine that runs the script's lines in order.</summary>
    public IEnumerator<Wait> Run(IReadOnlyList<string> lines)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            var line = Expand(lines[i].Trim());
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var error = new string?[1];
            CurrentStep = $"line {i + 1}: {line}";
            var step = Step(line, error);
            while (true)
            {
                bool more;
                try { more = step.MoveNext(); }
                catch (Exception e) { error[0] = e.Message; more = false; }
                if (!more) break;
                yield return step.Current;
            }
            if (error[0] is not null)
            {
                if (FailureScreenshot is { } picture)
                {
                    yield return Wait.EndOfFrame;
                    yield return Wait.NextFrame;
                    if (_screenshot(picture)) error[0] += $" (the window then: {picture})";
                }
                Failure = $"{CurrentStep}: {error[0]}";
                CurrentStep = null;
                Finished = true;
                yield break;
            }
            if (line == "quit") break;
        }
        CurrentStep = null;
        Passed = true;
        Finished = true;
    }

    private IEnumerator<Wait> Step(string line, string?[] error)
    {
        var (verb, rest) = Split(line);
        switch (verb)
        {
            case "wait":
                yield return Wait.Seconds(Number(rest));
                break;
            case "click":
            {
                var at = rest.LastIndexOf('@');
                var name = at > 0 ? rest[..at] : rest;
                var parent = at > 0 ? rest[(at + 1)..] : null;
                var find = Expect(() => _driver.FindInteractive(name, parent) is not null, FindTimeout);
                yield return find;
                if (find.TimedOut) { error[0] = "no visible interactive widget of that name"; yield break; }
                var click = _driver.Click(_driver.FindInteractive(name, parent)!);
                while (click.MoveNext()) yield return click.Current;
                break;
            }
            case "click-text":
            {
                var find = Expect(() => _driver.FindByText(rest) is not null, FindTimeout);
                yield return find;
                if (find.TimedOut) { error[0] = "no visible interactive widget showing that text"; yield break; }
                var click = _driver.Click(_driver.FindByText(rest)!);
                while (click.MoveNext()) yield return click.Current;
                break;
            }
            case "type":
                _driver.Type(rest);
                yield return Wait.NextFrame;
                break;
            case "type-file":
            {
                var path = Resolve(rest);
                var find = Expect(() => File.Exists(path), FindTimeout);
                yield return find;
                if (find.TimedOut) { error[0] = "no such file"; yield break; }
                _driver.Type(File.ReadAllText(path).Trim());
                yield return Wait.NextFrame;
                break;
            }
            case "type-shown":
            {
                var find = Expect(() => !string.IsNullOrEmpty(_driver.FindVisible(rest)?.ShownText), FindTimeout);
                yield return find;
                if (find.TimedOut) { error[0] = "no visible widget of that name showing text"; yield break; }
                _driver.Type(_driver.FindVisible(rest)!.ShownText!);
                yield return Wait.NextFrame;
                break;
            }
            case "key":
                _driver.Press(rest.ToUpperInvariant() switch
                {
                    "ENTER" => Key.Enter,
                    "ESC" => Key.Escape,
                    "TAB" => Key.Tab,
                    "BACKSPACE" => Key.Backspace,
                    _ => throw new FormatException($"unknown key '{rest}'"),
                });
                yield return Wait.NextFrame;
                break;
            case "drag":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length is not (3 or 5)) throw new FormatException("drag takes NAME DX DY [OX OY]");
                var find = Expect(() => _driver.FindInteractive(parts[0]) is not null, FindTimeout);
                yield return find;
                if (find.TimedOut) { error[0] = "no visible interactive widget of that name"; yield break; }
                var drag = _driver.Drag(_driver.FindInteractive(parts[0])!, Number(parts[1]), Number(parts[2]), from: StartOffset(parts));
                while (drag.MoveNext()) yield return drag.Current;
                break;
            }
            case "expect-visible":
            case "expect-hidden":
            {
                var (name, seconds) = NameAndTime(rest);
                var visible = verb == "expect-visible";
                var w = Expect(() => (_driver.FindVisible(name) is not null) == visible, seconds);
                yield return w;
                if (w.TimedOut) error[0] = visible ? "not visible" : "still visible";
                break;
            }
            case "expect-text":
            {
                var (name, text) = Split(rest);
                var seconds = 0.0;
                var last = text.LastIndexOf(' ');
                if (last > 0 && double.TryParse(text[(last + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
                {
                    seconds = s;
                    text = text[..last];
                }
                var w = Expect(() => _driver.FindVisible(name)?.ShownText?.Contains(text, StringComparison.Ordinal) == true, seconds);
                yield return w;
                if (w.TimedOut) error[0] = $"shows '{_driver.FindVisible(name)?.ShownText ?? "(not visible)"}'";
                break;
            }
            case "screenshot":
                yield return Wait.EndOfFrame;
                yield return Wait.NextFrame;
                if (!_screenshot(Resolve(rest))) error[0] = "could not save the screenshot";
                break;
            case "dump":
                Dump(Resolve(rest));
                break;
            case "open":
                if (!Openers.TryGetValue(rest, out var open)) { error[0] = $"nothing called '{rest}' to open"; yield break; }
                open();
                yield return Wait.NextFrame;
                break;
            case "x-click":
            case "x-move":
            case "x-wheel":
            case "x-key":
            case "x-type":
            case "x-keydown":
            case "x-keyup":
            case "x-drag-hold":
            case "x-drag-release":
            {
                var real = verb switch
                {
                    "x-keydown" or "x-keyup" => HeldKeyStep(verb, rest, error),
                    "x-drag-hold" or "x-drag-release" => HeldDragStep(verb, rest, error),
                    _ => RealStep(verb, rest, error),
                };
                while (real.MoveNext()) yield return real.Current;
                break;
            }
            case "measure":
                MeasureStarted?.Invoke();
                break;
            case "check-window":
            {
                if (WindowCheck is not { } check) { error[0] = "this host has no window to check"; break; }
                // The window system may show a frame a moment after it was presented, so the
                // check is tried every frame for a while; a stale picture never comes right.
                var until = _host.Clock.Seconds + (rest.Length > 0 ? Number(rest) : 1);
                string? difference;
                while ((difference = check()) is not null && _host.Clock.Seconds < until) yield return Wait.NextFrame;
                if (difference is not null) error[0] = "the window does not show the last frame: " + difference;
                break;
            }
            case "quit":
                break;
            default:
                if (!Steps.TryGetValue(verb, out var hostStep)) throw new FormatException($"unknown step '{verb}'");
                error[0] = hostStep(rest);
                break;
        }
    }

    /// <summary>Presses or lets go a key through the window system: <c>x-keydown KEY</c>, <c>x-keyup KEY</c>; steps in between run while it is held.</summary>
    private IEnumerator<Wait> HeldKeyStep(string verb, string key, string?[] error)
    {
        if (key.Length == 0 || key.Contains(' ')) throw new FormatException($"{verb} takes one KEY");
        if (RealInput is not { } real) { error[0] = "this host sends no input through the window system"; yield break; }
        var sent = AwaitReal(verb == "x-keydown" ? real.KeyDown(key) : real.KeyUp(key), error);
        while (sent.MoveNext()) yield return sent.Current;
    }

    /// <summary>Presses on a widget and moves by (DX, DY) canvas units (y downward) through the window system, keeping the button down: <c>x-drag-hold NAME DX DY</c>; <c>x-drag-release</c> lets go.</summary>
    private IEnumerator<Wait> HeldDragStep(string verb, string rest, string?[] error)
    {
        if (RealInput is not { } real) { error[0] = "this host sends no input through the window system"; yield break; }
        if (verb == "x-drag-release")
        {
            var release = AwaitReal(real.ButtonUp(), error);
            while (release.MoveNext()) yield return release.Current;
            yield break;
        }
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (3 or 5)) throw new FormatException("x-drag-hold takes NAME DX DY [OX OY]");
        var find = Expect(() => _driver.FindInteractive(parts[0]) is not null, FindTimeout);
        yield return find;
        if (find.TimedOut) { error[0] = "no visible interactive widget of that name"; yield break; }
        var offset = StartOffset(parts);
        var rect = _driver.FindInteractive(parts[0])!.CanvasRect;
        rect = rect with { X = rect.X + offset.X, Y = rect.Y + offset.Y };
        var delta = new Vector2(Number(parts[1]), Number(parts[2]));
        var press = AwaitReal(real.ButtonDown(_toWindow(rect).Center), error);
        while (press.MoveNext()) yield return press.Current;
        for (var i = 1; i <= 4 && error[0] is null; i++)
        {
            var moved = rect with { X = rect.X + delta.X * i / 4, Y = rect.Y + delta.Y * i / 4 };
            var move = AwaitReal(real.Move(_toWindow(moved).Center), error);
            while (move.MoveNext()) yield return move.Current;
        }
    }

    // Where a drag starts, from the widget's centre (canvas units): the optional OX OY of a drag
    // step, for a wide widget whose centre something else covers.
    private static Vector2 StartOffset(string[] parts) => parts.Length == 5 ? new Vector2(Number(parts[3]), Number(parts[4])) : Vector2.Zero;

    /// <summary>Waits for the window system to take some input, then two frames for the app to read it.</summary>
    private IEnumerator<Wait> AwaitReal(Task sent, string?[] error)
    {
        var done = Wait.Until(() => sent.IsCompleted, RealInputTimeout);
        yield return done;
        if (done.TimedOut) { error[0] ??= "the window system did not take the input in time"; yield break; }
        if (sent.Exception is { } e) { error[0] ??= e.GetBaseException().Message; yield break; }
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
    }

    /// <summary>A step that goes through the window system (<see cref="RealInput"/>): the input reaches the app as a person's would.</summary>
    private IEnumerator<Wait> RealStep(string verb, string rest, string?[] error)
    {
        if (RealInput is not { } real) { error[0] = "this host sends no input through the window system"; yield break; }
        Task sent;
        if (verb is "x-key" or "x-type")
        {
            sent = verb == "x-key" ? real.Key(rest) : real.Type(rest);
        }
        else
        {
            var name = rest;
            var notches = 0;
            if (verb == "x-wheel")
            {
                var sp = rest.LastIndexOf(' ');
                if (sp < 0) throw new FormatException("x-wheel takes NAME NOTCHES");
                (name, notches) = (rest[..sp], (int)Number(rest[(sp + 1)..]));
            }
            var at = name.LastIndexOf('@');
            var parent = at > 0 ? name[(at + 1)..] : null;
            if (at > 0) name = name[..at];
            var find = Expect(() => _driver.FindInteractive(name, parent) is not null, FindTimeout);
            yield return find;
            if (find.TimedOut) { error[0] = "no visible interactive widget of that name"; yield break; }
            var centre = _toWindow(_driver.FindInteractive(name, parent)!.CanvasRect).Center;
            sent = verb switch { "x-click" => real.Click(centre), "x-move" => real.Move(centre), _ => real.Wheel(centre, notches) };
        }
        var done = Wait.Until(() => sent.IsCompleted, RealInputTimeout);
        yield return done;
        if (done.TimedOut) { error[0] = "the window system did not take the input in time"; yield break; }
        if (sent.Exception is { } e) { error[0] = e.GetBaseException().Message; yield break; }
        // The window system has queued the events; the next frames read and route them.
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
    }

    private void Dump(string path)
    {
        var items = _host.Scenes.LayersFrontFirst().Reverse()
            .SelectMany(l => l.Descendants())
            .Where(w => w.VisibleInTree)
            .Select(w =>
            {
                var r = _toWindow(w.CanvasRect);
                return new DumpItem(w.Name, w.GetType().Name, w.ShownText, r.X, r.Y, r.Width, r.Height);
            })
            .ToList();
        var json = JsonSerializer.Serialize(items, new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
        Files.AtomicFile.WriteAllText(path, json);
    }

    private string Expand(string line)
    {
        foreach (var (name, value) in Variables) line = line.Replace("{" + name + "}", value, StringComparison.Ordinal);
        return line;
    }

    private string Resolve(string path) => Path.GetFullPath(Path.Combine(_baseDirectory, path));

    private static (string, string) Split(string s)
    {
        var sp = s.IndexOf(' ');
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }

    private static (string, double) NameAndTime(string rest)
    {
        var (name, time) = Split(rest);
        return (name, time.Length == 0 ? 0 : Number(time));
    }

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a number");

    private sealed record DumpItem(string Name, string Kind, string? Text, float X, float Y, float Width, float Height);
}
