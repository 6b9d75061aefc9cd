namespace Hovrane.Engine.Logging;

/// <summary>The app's debug log: one level, switched on or off for the whole run.</summary>
/// <remarks>
/// Lines go to standard error and to any listeners (tests listen to check what was logged).
/// Callers must never pass tokens or passwords.
/// </remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<string>> Listeners = new();

    /// <summary>Whether lines are written at all.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Whether lines also go to standard error (listeners receive them either way while enabled).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Writes one line.</summary>
    public static void Info(string line)
    {
        if (!Enabled) return;
        if (ToStandardError) Console.Error.WriteLine(line);
        Action<string>[] copy;
        lock (Gate) copy = Listeners.ToArray();
        foreach (var l in copy) l(line);
    }

    /// <summary>Writes a line about a failure that was caught, with the exception's message.</summary>
    public static void Error(string what, Exception e) => Info($"{what}: {e.GetType().Name}: {e.Message}");

    /// <summary>Adds a listener; dispose the result to remove it.</summary>
    public static IDisposable Listen(Action<string> listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Unlisten(listener);
    }

    private sealed class Unlisten(Action<string> listener) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(listener); }
    }
}
