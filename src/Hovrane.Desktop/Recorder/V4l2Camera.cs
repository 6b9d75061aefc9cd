using System.ComponentModel;
using System.Diagnostics;
using Hovrane.Community;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;

namespace Hovrane.Desktop.Recorder;

/// <summary>The recorder's camera from a V4L2 video device (a webcam), read through ffmpeg as RGBA frames of 960 × 540.</summary>
/// <remarks>
/// <para>ffmpeg opens the device at 20 frames a second and scales its picture to the fixed size; a
/// thread reads whole frames from its output and keeps the newest, which <see cref="Refresh"/>
/// copies into the picture on the main thread. Pausing stops ffmpeg, so the device's light goes
/// off between recordings; starting again opens it anew.</para>
/// <para>A device that cannot be opened, or that stops delivering, ends ffmpeg: the camera is then
/// <see cref="Failed"/> until it is started again.</para>
/// </remarks>
public sealed class V4l2Camera(string device) : IRecorderCamera
{
    public const int Width = 960, Height = 540;

    private readonly object _gate = new();
    private Process? _reader;
    private byte[]? _newest;
    private Texture? _picture;
    private volatile bool _failed;

    /// <summary>The first video device of this machine ("/dev/video0", …), or null when there is none.</summary>
    public static string? FindDevice() =>
        Directory.Exists("/dev") ? Directory.EnumerateFiles("/dev", "video*").Order(StringComparer.Ordinal).FirstOrDefault() : null;

    public Texture? Picture => _picture;

    public bool Failed => _failed;

    public void Start()
    {
        if (_reader is { HasExited: false }) return;
        _failed = false;
        var start = new ProcessStartInfo(Mp4Writer.FfmpegPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "v4l2", "-framerate", "20", "-i", device,
                     "-vf", $"scale={Width}:{Height}", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            start.ArgumentList.Add(a);
        try
        {
            var reader = Process.Start(start)!;
            reader.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Log.Info("camera: " + line); };
            reader.BeginErrorReadLine();
            _reader = reader;
            new Thread(() => Read(reader)) { IsBackground = true, Name = "camera frames" }.Start();
        }
        catch (Win32Exception)
        {
            Log.Info("ffmpeg cannot be started: the camera needs the ffmpeg package");
            _failed = true;
        }
    }

    public void Pause()
    {
        if (_reader is not { } reader) return;
        _reader = null;
        try { reader.Kill(); }
        catch (InvalidOperationException) { }
    }

    public void Refresh()
    {
        byte[]? frame;
        lock (_gate) (frame, _newest) = (_newest, null);
        if (frame is null) return;
        _picture ??= new Texture(Width, Height);
        frame.CopyTo(_picture.Pixels, 0);
        _picture.MarkChanged();
    }

    private void Read(Process reader)
    {
        var output = reader.StandardOutput.BaseStream;
        while (true)
        {
            var frame = new byte[Width * Height * 4];
            if (output.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) < frame.Length) break;
            lock (_gate) _newest = frame;
        }
        // The output ended: the device failed, unless the camera was paused on purpose.
        if (_reader == reader) _failed = true;
        reader.Dispose();
    }
}
