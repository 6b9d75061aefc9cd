using System.Runtime.InteropServices;

namespace Hovrane.Server;

/// <summary>The process's limit of open files, which bounds how many connections the server can hold.</summary>
/// <remarks>
/// Each connection takes a descriptor. When they run out the runtime fails in places it cannot
/// recover from, so the server raises its soft limit to the hard one at start and serves no more
/// connections than leave room for its own files (database, keys, pictures, runtime).
/// </remarks>
internal static class OpenFileLimit
{
    private const int RlimitNofile = 7;
    private const ulong Unlimited = ulong.MaxValue;

    /// <summary>Highest soft limit asked for, even when the hard limit is unlimited.</summary>
    private const ulong Ceiling = 1 << 20;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>Raises the soft limit as far as allowed and returns it; null off Linux or when it cannot be read.</summary>
    public static long? Raise()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            if (getrlimit(RlimitNofile, out var limit) != 0)
                return null;
            var wanted = Math.Min(limit.Maximum == Unlimited ? Ceiling : limit.Maximum, Ceiling);
            if (limit.Current < wanted)
            {
                var raised = limit with { Current = wanted };
                if (setrlimit(RlimitNofile, ref raised) == 0)
                    limit = raised;
            }
            return (long)Math.Min(limit.Current, Ceiling);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The connections to serve at most: the wanted number, within what the limit leaves after the server's own files.</summary>
    public static int ConnectionCap(int wanted, long? openFileLimit) =>
        openFileLimit is { } limit ? (int)Math.Min(wanted, Math.Max(16, limit - 256 - limit / 16)) : wanted;
}
