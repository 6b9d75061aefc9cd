using System.Text;

namespace Hovrane.Engine.Files;

/// <summary>Writes files so a crash never leaves half a file: a temporary file renamed over the old one.</summary>
public static class AtomicFile
{
    /// <summary>Writes bytes atomically, creating the folder when missing; false (and a log line) on failure.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Logging.Log.Error($"could not write {path}", e);
            if (temp is not null && File.Exists(temp)) File.Delete(temp);
            return false;
        }
    }

    /// <summary>Writes text atomically as UTF-8, with a byte-order mark when <paramref name="bom"/> is set.</summary>
    public static bool WriteAllText(string path, string text, bool bom = false)
    {
        var enc = new UTF8Encoding(bom);
        var body = enc.GetBytes(text);
        var pre = enc.GetPreamble();
        var all = new byte[pre.Length + body.Length];
        pre.CopyTo(all, 0);
        body.CopyTo(all, pre.Length);
        return WriteAllBytes(path, all);
    }
}
