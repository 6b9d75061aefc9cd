using System.IO.MemoryMappedFiles;

namespace Hovrane.Engine.Text;

/// <summary>A font file mapped read-only into memory: its bytes are read by the system as glyphs need them.</summary>
/// <remarks>
/// A CJK collection is some 20 MB, of which a session touches a small part; mapping it keeps only
/// those pages in memory (shared with the system's file cache) instead of a full copy in the
/// managed heap and another in native memory. Every face of a collection reads the same mapping.
/// The bytes stay valid until the file is disposed.
/// </remarks>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;
    private bool _disposed;

    private FontFile(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, long length)
    {
        Path = path;
        _map = map;
        _view = view;
        Length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        Data = p + view.PointerOffset;
    }

    public string Path { get; }

    /// <summary>The first byte of the file.</summary>
    public byte* Data { get; }

    public long Length { get; }

    /// <summary>Maps the file; null when it cannot be opened or is empty (the reason is in <paramref name="error"/>).</summary>
    public static FontFile? Map(string path, out Exception? error)
    {
        error = null;
        MemoryMappedFile? map = null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length == 0)
            {
                error = new InvalidDataException("the file is empty");
                return null;
            }
            map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            return new FontFile(path, map, view, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            map?.Dispose();
            error = e;
            return null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
