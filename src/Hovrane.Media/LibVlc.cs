/*
 * Binds libvlc's C functions for playing a video and passes its objects around as raw handles,
 * where zero means that making one failed. An instance makes a media, the media makes a player,
 * and the callbacks are set on that player before it is played. Nothing here frees a handle by
 * itself: the caller pairs each one it makes with the matching release call.
 */
using System.Runtime.InteropServices;

namespace Hovrane.Media;

/// <summary>The few entry points of Debian's libvlc 3 that the video player uses.</summary>
/// <remarks>Bound directly rather than through a wrapper package: the player needs a dozen calls,
/// and no wrapper is available from the package registry this project builds from.</remarks>
internal static unsafe partial class LibVlc
{
    private const string Lib = "libvlc.so.5";

    /// <summary>libvlc_state_t.</summary>
    public enum State { NothingSpecial, Opening, Buffering, Playing, Paused, Stopped, Ended, Error }

    /// <summary>libvlc_MediaPlayerBuffering: the event's payload is the buffer fill in percent.</summary>
    public const int MediaPlayerBuffering = 0x103;

    [LibraryImport(Lib, EntryPoint = "libvlc_new")]
    public static partial IntPtr New(int argc, IntPtr* argv);

    [LibraryImport(Lib, EntryPoint = "libvlc_release")]
    public static partial void Release(IntPtr instance);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_new_location", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr MediaNewLocation(IntPtr instance, string mrl);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_new_path", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr MediaNewPath(IntPtr instance, string path);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_release")]
    public static partial void MediaRelease(IntPtr media);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_new_from_media")]
    public static partial IntPtr PlayerNewFromMedia(IntPtr media);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_release")]
    public static partial void PlayerRelease(IntPtr player);

    /// <summary>
    /// Returns 0 when playback was started and -1 on failure; later errors show only through
    /// GetState.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_play")]
    public static partial int Play(IntPtr player);

    /// <summary>
    /// Nonzero pauses and zero resumes, which is how a paused player is continued.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_set_pause")]
    public static partial void SetPause(IntPtr player, int pause);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_stop")]
    public static partial void Stop(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_set_time")]
    public static partial void SetTime(IntPtr player, long milliseconds);

    /// <summary>
    /// Gives -1 when there is no media, so callers clamp the result before showing it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_get_time")]
    public static partial long GetTime(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_get_length")]
    public static partial long GetLength(IntPtr player);

    /// <summary>
    /// The native integer is read directly as State, so the enum must keep libvlc's order: 3 is
    /// Playing, 6 is Ended.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_get_state")]
    public static partial State GetState(IntPtr player);

    /// <summary>
    /// libvlc hands opaque back to these callbacks on its own threads, so what it refers to must
    /// stay alive until the player has stopped.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_callbacks")]
    public static partial void SetVideoCallbacks(IntPtr player,
        delegate* unmanaged<IntPtr, IntPtr*, IntPtr> lockPicture,
        delegate* unmanaged<IntPtr, IntPtr, IntPtr*, void> unlockPicture,
        delegate* unmanaged<IntPtr, IntPtr, void> display,
        IntPtr opaque);

    /// <summary>
    /// setup may rewrite the size in place and returns the number of picture buffers, or 0 to
    /// refuse. A 3840 × 2160 video limited to 1920 × 1080 gets a pitch of 1920 * 4 = 7680 bytes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "libvlc_video_set_format_callbacks")]
    public static partial void SetVideoFormatCallbacks(IntPtr player,
        delegate* unmanaged<IntPtr*, byte*, uint*, uint*, uint*, uint*, uint> setup,
        delegate* unmanaged<IntPtr, void> cleanup);

    [LibraryImport(Lib, EntryPoint = "libvlc_video_get_size")]
    public static partial int GetVideoSize(IntPtr player, uint track, uint* width, uint* height);

    [LibraryImport(Lib, EntryPoint = "libvlc_media_player_event_manager")]
    public static partial IntPtr EventManager(IntPtr player);

    [LibraryImport(Lib, EntryPoint = "libvlc_event_attach")]
    public static partial int EventAttach(IntPtr manager, int type, delegate* unmanaged<IntPtr, IntPtr, void> callback, IntPtr userData);

    /// <summary>A libvlc instance for the given options, or zero when the library or its plugins are missing.</summary>
    public static IntPtr NewInstance(IReadOnlyList<string> options)
    {
        // ToArray runs the allocations once; a lazy sequence would allocate new copies when
        // enumerated again for freeing.
        var strings = options.Select(o => Marshal.StringToCoTaskMemUTF8(o)).ToArray();
        try
        {
            // Pinning keeps the pointer array in place during the call; an empty list gives a
            // count of 0 and a null argv.
            fixed (IntPtr* argv = strings) return New(strings.Length, argv);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The library is loaded on the first call into it, so its absence surfaces here and
            // becomes the same zero that a failed New returns.
            return IntPtr.Zero;
        }
        finally
        {
            foreach (var s in strings) Marshal.FreeCoTaskMem(s);
        }
    }
}
