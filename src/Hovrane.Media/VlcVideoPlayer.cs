using System.Runtime.InteropServices;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;

namespace Hovrane.Media;

/// <summary>Plays a file or an http(s) address with libvlc, its frames decoded into a texture.</summary>
/// <remarks>
/// <para>libvlc decodes on its own threads into one native picture buffer in BGRA ("RV32"); each
/// displayed picture is copied into a back buffer under a lock, and <see cref="Update"/> (on the
/// app's thread) turns the newest one into <see cref="Frame"/> in RGBA. Pictures larger than
/// <see cref="MaxWidth"/> × <see cref="MaxHeight"/> are scaled down by libvlc first.</para>
/// <para>State (time, length, playing, buffering) is read once per <see cref="Update"/>, so it holds
/// still between frames. Over http libvlc seeks with range requests; a server without them can
/// only play from the start.</para>
/// </remarks>
public sealed unsafe class VlcVideoPlayer : IStreamVideoPlayer
{
    public const int MaxWidth = 1920;
    public const int MaxHeight = 1080;

    private readonly IntPtr _instance;
    private readonly object _gate = new();
    private GCHandle _self;
    private IntPtr _media;
    private IntPtr _player;
    private IntPtr _picture;
    private int _width, _height;
    private byte[]? _back;
    private int _backSerial, _takenSerial;
    private volatile float _cache = 100;
    private long? _pendingSeek;
    private bool _disposed;

    internal VlcVideoPlayer(IntPtr instance, string? error = null)
    {
        _instance = instance;
        Error = error;
    }

    public Texture? Frame { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsFinished { get; private set; }
    public long TimeMs { get; private set; }
    public long LengthMs { get; private set; }
    public bool IsBuffering { get; private set; }
    public float BufferProgress { get; private set; } = 1;
    public string? Error { get; private set; }

    public void Open(string address, bool autoPlay)
    {
        Close();
        if (_instance == IntPtr.Zero) return;
        Error = null;
        var isAddress = address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        _media = isAddress ? LibVlc.MediaNewLocation(_instance, address) : LibVlc.MediaNewPath(_instance, address);
        if (_media == IntPtr.Zero) { Error = "the video address could not be read"; return; }
        _player = LibVlc.PlayerNewFromMedia(_media);
        if (_player == IntPtr.Zero) { Error = "no player could be made for the video"; return; }
        _self = GCHandle.Alloc(this);
        var opaque = GCHandle.ToIntPtr(_self);
        LibVlc.SetVideoFormatCallbacks(_player, &Setup, &Cleanup);
        LibVlc.SetVideoCallbacks(_player, &Lock, &Unlock, &Display, opaque);
        LibVlc.EventAttach(LibVlc.EventManager(_player), LibVlc.MediaPlayerBuffering, &Buffering, opaque);
        _cache = 0;
        IsBuffering = true;
        BufferProgress = 0;
        if (autoPlay) Play();
    }

    public void Play()
    {
        if (_player == IntPtr.Zero) return;
        if (LibVlc.GetState(_player) == LibVlc.State.Paused) LibVlc.SetPause(_player, 0);
        else LibVlc.Play(_player);
        IsFinished = false;
    }

    public void Pause()
    {
        if (_player != IntPtr.Zero) LibVlc.SetPause(_player, 1);
    }

    public void Stop()
    {
        if (_player != IntPtr.Zero) LibVlc.Stop(_player);
        IsPlaying = false;
    }

    /// <remarks>A video that played to its end is started again first, since libvlc cannot seek in
    /// an ended video; the seek is then made once it plays.</remarks>
    public void Seek(long milliseconds)
    {
        if (_player == IntPtr.Zero) return;
        var target = LengthMs > 0 ? Math.Clamp(milliseconds, 0, LengthMs) : Math.Max(0, milliseconds);
        var state = LibVlc.GetState(_player);
        if (state is LibVlc.State.Ended or LibVlc.State.Stopped)
        {
            _pendingSeek = target;
            LibVlc.Stop(_player);
            LibVlc.Play(_player);
            IsFinished = false;
        }
        else LibVlc.SetTime(_player, target);
        TimeMs = target;
    }

    public void Update(double deltaSeconds)
    {
        if (_player == IntPtr.Zero) return;
        var state = LibVlc.GetState(_player);
        if (_pendingSeek is { } seek && state is LibVlc.State.Playing or LibVlc.State.Paused)
        {
            LibVlc.SetTime(_player, seek);
            _pendingSeek = null;
        }
        IsPlaying = state == LibVlc.State.Playing;
        IsFinished = state == LibVlc.State.Ended;
        if (state == LibVlc.State.Error && Error is null)
        {
            Error = "the video could not be played";
            Log.Info("video: libvlc could not play the video");
        }
        var length = LibVlc.GetLength(_player);
        LengthMs = length > 0 ? length : 0;
        if (_pendingSeek is null)
        {
            var time = LibVlc.GetTime(_player);
            TimeMs = IsFinished && LengthMs > 0 ? LengthMs : Math.Max(0, time);
        }
        var cache = _cache;
        IsBuffering = state is LibVlc.State.Opening or LibVlc.State.Buffering || (cache < 100 && state == LibVlc.State.Playing);
        BufferProgress = IsBuffering ? Math.Clamp(cache / 100f, 0, 1) : 1;
        TakeFrame();
    }

    // Converts the newest decoded picture from BGRA into the texture's RGBA.
    private void TakeFrame()
    {
        lock (_gate)
        {
            if (_back is null || _backSerial == _takenSerial) return;
            _takenSerial = _backSerial;
            if (Frame is null || Frame.Width != _width || Frame.Height != _height) Frame = new Texture(_width, _height);
            // One pixel at a time as a little-endian word: B G R X becomes R G B A (opaque).
            var src = MemoryMarshal.Cast<byte, uint>(_back);
            var dst = MemoryMarshal.Cast<byte, uint>(Frame.Pixels.AsSpan());
            for (var i = 0; i < dst.Length; i++)
            {
                var p = src[i];
                dst[i] = ((p & 0xFFu) << 16) | ((p >> 16) & 0xFFu) | (p & 0xFF00u) | 0xFF000000u;
            }
        }
        Frame.MarkChanged();
    }

    private void Close()
    {
        if (_player != IntPtr.Zero)
        {
            LibVlc.Stop(_player);
            LibVlc.PlayerRelease(_player);
            _player = IntPtr.Zero;
        }
        if (_media != IntPtr.Zero)
        {
            LibVlc.MediaRelease(_media);
            _media = IntPtr.Zero;
        }
        if (_self.IsAllocated) _self.Free();
        lock (_gate) FreePicture();
        IsPlaying = false;
        IsFinished = false;
        TimeMs = LengthMs = 0;
        _pendingSeek = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Close();
    }

    private void FreePicture()
    {
        if (_picture != IntPtr.Zero) NativeMemory.Free((void*)_picture);
        _picture = IntPtr.Zero;
        _back = null;
    }

    private static VlcVideoPlayer From(IntPtr opaque) => (VlcVideoPlayer)GCHandle.FromIntPtr(opaque).Target!;

    // libvlc asks for the picture format once the video's size is known: BGRA, scaled to fit the limits.
    [UnmanagedCallersOnly]
    private static uint Setup(IntPtr* opaque, byte* chroma, uint* width, uint* height, uint* pitches, uint* lines)
    {
        var self = From(*opaque);
        // The proposed size can include the decoder's padding; the video's own size is the one to show.
        uint shownW, shownH;
        if (self._player != IntPtr.Zero && LibVlc.GetVideoSize(self._player, 0, &shownW, &shownH) == 0 && shownW > 0 && shownH > 0)
        {
            *width = shownW;
            *height = shownH;
        }
        double w = *width, h = *height;
        if (w <= 0 || h <= 0) return 0;
        var scale = Math.Min(1, Math.Min(MaxWidth / w, MaxHeight / h));
        var outW = Math.Max(2, (int)(w * scale) & ~1);
        var outH = Math.Max(2, (int)(h * scale) & ~1);
        chroma[0] = (byte)'R'; chroma[1] = (byte)'V'; chroma[2] = (byte)'3'; chroma[3] = (byte)'2';
        *width = (uint)outW;
        *height = (uint)outH;
        pitches[0] = (uint)(outW * 4);
        lines[0] = (uint)outH;
        lock (self._gate)
        {
            self.FreePicture();
            self._width = outW;
            self._height = outH;
            self._picture = (IntPtr)NativeMemory.AllocZeroed((nuint)(outW * outH * 4));
            self._back = new byte[outW * outH * 4];
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    private static void Cleanup(IntPtr opaque) { }

    [UnmanagedCallersOnly]
    private static IntPtr Lock(IntPtr opaque, IntPtr* planes)
    {
        var self = From(opaque);
        planes[0] = self._picture;
        return IntPtr.Zero;
    }

    [UnmanagedCallersOnly]
    private static void Unlock(IntPtr opaque, IntPtr picture, IntPtr* planes) { }

    [UnmanagedCallersOnly]
    private static void Display(IntPtr opaque, IntPtr picture)
    {
        var self = From(opaque);
        lock (self._gate)
        {
            if (self._back is null || self._picture == IntPtr.Zero) return;
            new ReadOnlySpan<byte>((void*)self._picture, self._back.Length).CopyTo(self._back);
            self._backSerial++;
        }
    }

    // The event's payload starts after its type and object fields: the buffer fill in percent.
    [UnmanagedCallersOnly]
    private static void Buffering(IntPtr e, IntPtr opaque) => From(opaque)._cache = *(float*)((byte*)e + 16);
}
