using System.Runtime.InteropServices;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;

namespace Hovrane.Desktop.Audio;

/// <summary>The computer's microphones through OpenAL's capture (Debian's libopenal1, OpenAL Soft).</summary>
/// <remarks>
/// <para>The seven capture calls are bound here directly: no maintained .NET binding of OpenAL is
/// served to this build, and these few calls are all the recorder needs.</para>
/// <para>OpenAL keeps the captured samples in its own buffer until they are fetched; a timer
/// fetches them every 20 ms and writes them into the app's ring, playing the part of a sound
/// card that fills its buffer on its own. A fetch that fails marks the ring lost, so the
/// recording ends instead of waiting. Without the library, a sound card or a sound server, the
/// device list is empty and nothing is opened.</para>
/// </remarks>
public sealed class OpenAlMicrophone : IMicrophone, IDisposable
{
    private const string Library = "libopenal.so.1";
    private const int AlFormatMono16 = 0x1101;
    private const int AlcCaptureDeviceSpecifier = 0x310;
    private const int AlcCaptureDefaultDeviceSpecifier = 0x311;
    private const int AlcCaptureSamples = 0x312;
    private const int AlcNoError = 0;

    private readonly object _gate = new();
    private IntPtr _device;
    private string _deviceName = "";
    private MicrophoneRing? _ring;
    private Timer? _timer;
    private short[] _fetch = [];
    private float[] _converted = [];

    public IReadOnlyList<string> Devices
    {
        get
        {
            // With neither a sound card nor a sound server there is nothing to capture from, and the
            // sound library would only fill standard error with its failed attempts.
            if (!Rendering.RaylibAudioDevice.SystemHasSoundOutput()) return [];
            try
            {
                var names = ReadList(alcGetString(IntPtr.Zero, AlcCaptureDeviceSpecifier));
                var preferred = Marshal.PtrToStringUTF8(alcGetString(IntPtr.Zero, AlcCaptureDefaultDeviceSpecifier));
                if (preferred is { Length: > 0 } && names.Remove(preferred)) names.Insert(0, preferred);
                return names;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info("no OpenAL library: no microphone");
                return [];
            }
        }
    }

    public MicrophoneRing? Start(string device, int seconds, int frequency)
    {
        lock (_gate)
        {
            Close();
            try
            {
                // OpenAL's own buffer holds a second: far more than the 20 ms between fetches.
                _device = alcCaptureOpenDevice(device, (uint)frequency, AlFormatMono16, frequency);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info("no OpenAL library: no microphone");
                return null;
            }
            if (_device == IntPtr.Zero)
            {
                Log.Info($"the microphone '{device}' could not be opened");
                return null;
            }
            _deviceName = device;
            _ring = new MicrophoneRing(seconds * frequency, frequency);
            _fetch = new short[frequency];
            _converted = new float[frequency];
            alcCaptureStart(_device);
            _timer = new Timer(_ => Fetch(), null, 20, 20);
            return _ring;
        }
    }

    public void End(string device)
    {
        lock (_gate)
            if (device == _deviceName) Close();
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    private void Fetch()
    {
        lock (_gate)
        {
            if (_device == IntPtr.Zero || _ring is not { } ring) return;
            alcGetIntegerv(_device, AlcCaptureSamples, 1, out var available);
            if (alcGetError(_device) != AlcNoError)
            {
                ring.MarkLost();
                return;
            }
            while (available > 0)
            {
                var n = Math.Min(available, _fetch.Length);
                alcCaptureSamples(_device, _fetch, n);
                for (var i = 0; i < n; i++) _converted[i] = _fetch[i] / 32768f;
                ring.Write(_converted.AsSpan(0, n));
                available -= n;
            }
        }
    }

    private void Close()
    {
        _timer?.Dispose();
        _timer = null;
        if (_device != IntPtr.Zero)
        {
            alcCaptureStop(_device);
            alcCaptureCloseDevice(_device);
        }
        _device = IntPtr.Zero;
        _deviceName = "";
        _ring = null;
    }

    // A list of zero-terminated UTF-8 names, ended by an empty one.
    private static List<string> ReadList(IntPtr list)
    {
        var names = new List<string>();
        if (list == IntPtr.Zero) return names;
        for (var at = list; ;)
        {
            var name = Marshal.PtrToStringUTF8(at);
            if (string.IsNullOrEmpty(name)) return names;
            names.Add(name);
            at += System.Text.Encoding.UTF8.GetByteCount(name) + 1;
        }
    }

    [DllImport(Library)] private static extern IntPtr alcGetString(IntPtr device, int param);
    [DllImport(Library)] private static extern IntPtr alcCaptureOpenDevice([MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint frequency, int format, int bufferSize);
    [DllImport(Library)] private static extern void alcCaptureStart(IntPtr device);
    [DllImport(Library)] private static extern void alcCaptureStop(IntPtr device);
    [DllImport(Library)] private static extern void alcCaptureSamples(IntPtr device, short[] buffer, int samples);
    [DllImport(Library)] private static extern void alcGetIntegerv(IntPtr device, int param, int size, out int value);
    [DllImport(Library)] private static extern int alcGetError(IntPtr device);
    [DllImport(Library)] [return: MarshalAs(UnmanagedType.I1)] private static extern bool alcCaptureCloseDevice(IntPtr device);
}
