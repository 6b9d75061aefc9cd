using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;

namespace Hovrane.Media;

/// <summary>Makes libvlc players that share one libvlc instance, made on the first request.</summary>
/// <param name="withSound">Asked on the first request: whether the machine has a sound device for libvlc to play into.</param>
/// <remarks>Without libvlc on the machine every player reports an <see cref="IStreamVideoPlayer.Error"/>
/// instead of failing, and the first request logs it once.</remarks>
public sealed class VlcVideoPlayerFactory(Func<bool> withSound) : IStreamVideoPlayerFactory, IDisposable
{
    private IntPtr _instance;
    private bool _tried;

    public IStreamVideoPlayer Create()
    {
        if (!_tried)
        {
            _tried = true;
            _instance = LibVlc.NewInstance(Options(withSound()));
            if (_instance == IntPtr.Zero) Log.Info("video: libvlc is not available (Debian packages libvlc5 and vlc-plugin-base); videos cannot play");
        }
        return _instance == IntPtr.Zero ? new VlcVideoPlayer(IntPtr.Zero, "libvlc is not available") : new VlcVideoPlayer(_instance);
    }

    // No window of libvlc's own, no title over the picture; without a sound device, no audio output.
    private static List<string> Options(bool withSound)
    {
        var options = new List<string> { "--no-xlib", "--quiet", "--no-video-title-show", "--no-stats", "--no-sub-autodetect-file", "--no-lua" };
        if (!withSound) options.Add("--aout=dummy");
        return options;
    }

    public void Dispose()
    {
        if (_instance != IntPtr.Zero) LibVlc.Release(_instance);
        _instance = IntPtr.Zero;
    }
}
