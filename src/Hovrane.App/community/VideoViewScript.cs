using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>One slot of the feed's swipe strip: a video's picture with its own player, a play button and the video's full record.</summary>
/// <remarks>
/// <para>Given a video, the slot asks the server for the video's full record and its uploader,
/// then opens the stream paused; the page plays the centre slot. A new video replaces a record
/// request still under way.</para>
/// <para>A slot with no video is empty and counts as ready: a feed of one video leaves the slots
/// around the centre empty. Without a player on this platform (tests, a machine with no libvlc)
/// the slot still becomes ready, so the strip and the page work; it shows no picture.</para>
/// <para>A video that plays to its end starts again, as a feed's videos do.</para>
/// <para>Progress is 0 while the duration is unknown (0), and a seek then does nothing.</para>
/// </remarks>
public sealed class VideoViewScript : Behaviour
{
    private IStreamVideoPlayer? _player;
    private RoutineHandle? _infoCall;
    private bool _playing;

    /// <summary>The video's picture.</summary>
    public RawImage VideoImage { get; private set; } = null!;

    /// <summary>The play button shown over a paused video.</summary>
    public Button playBtn { get; private set; } = null!;

    /// <summary>The video this slot shows; the server's full record once it answered.</summary>
    public VideoInfo? MVideoInfo { get; private set; }

    /// <summary>The uploader of the video, once the server answered; empty when the server sent none.</summary>
    public OtherUserInfo UperInfo { get; private set; } = new();

    /// <summary>True once the slot's video is opened (or the slot is empty).</summary>
    public bool IsReadey { get; private set; } = true;

    /// <summary>True while the slot is meant to play (the player may still be buffering).</summary>
    public bool IsPlaying => _playing;

    /// <summary>The address the slot opened, or null.</summary>
    public string? OpenedAddress { get; private set; }

    public long CurrentTimeMs => _player?.TimeMs ?? 0;
    public long DurationMs => _player?.LengthMs ?? 0;

    /// <summary>How far the video has played, 0..1; 0 while the duration is unknown.</summary>
    public float CurrentProgress => Progress(CurrentTimeMs, DurationMs);

    /// <summary>Raised when the slot has its video's record and uploader (or lost them to a failed answer).</summary>
    public event Action<VideoViewScript>? InfoArrived;

    /// <summary>Builds an empty slot of the given size.</summary>
    public static VideoViewScript Create(Widget strip, string name, Vector2 size)
    {
        var root = strip.Add(new Panel(name, Color.Black) { ClipChildren = true });
        root.SizeDelta = size;
        var slot = root.AddBehaviour(new VideoViewScript());
        slot.VideoImage = root.Add(new RawImage("VideoImage") { Color = Color.White });
        slot.VideoImage.Visible = false;
        slot.playBtn = root.Add(Button.WithLabel("VideoPlayBtn", "▶", 90, new Color(0, 0, 0, 120)));
        slot.playBtn.CornerRadius = 80;
        slot.playBtn.Place(0, 0, 160, 160);
        slot.playBtn.Clicked += _ => slot.PlayOrPause();
        return slot;
    }

    /// <summary>The progress of a time in a duration, clamped to 0..1; 0 for an unknown (0) duration.</summary>
    public static float Progress(long timeMs, long durationMs) =>
        durationMs > 0 ? Math.Clamp(timeMs / (float)durationMs, 0, 1) : 0;

    /// <summary>Shows a video: asks for its record and opens it paused; null empties the slot.</summary>
    public void SetValue(VideoInfo? video)
    {
        _infoCall?.Stop();
        _infoCall = null;
        MVideoInfo = video;
        UperInfo = new OtherUserInfo();
        Clear();
        if (video is null) { IsReadey = true; return; }
        IsReadey = false;
        _infoCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetOneVideoInfoUrl,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(video.video_id), InfoResult));
    }

    /// <summary>Takes a record the page already has (the page opened on a chosen video) and opens it.</summary>
    public void SetFullInfo(VideoInfo video, OtherUserInfo uploader, bool autoPlay)
    {
        _infoCall?.Stop();
        _infoCall = null;
        MVideoInfo = video;
        UperInfo = uploader;
        SetPlayVideoUrl(video.video_url, autoPlay);
        InfoArrived?.Invoke(this);
    }

    private void InfoResult(ResultInfo? info)
    {
        _infoCall = null;
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        SetFullInfo(info.vod_info, info.uperinfo, autoPlay: false);
    }

    /// <summary>Opens an address, playing at once or paused with the play button shown.</summary>
    public void SetPlayVideoUrl(string? address, bool autoPlay)
    {
        Clear();
        OpenedAddress = address;
        if (!string.IsNullOrEmpty(address))
        {
            _player = Host.Services.Get<IStreamVideoPlayerFactory>()?.Create();
            _player?.Open(address, autoPlay);
        }
        _playing = autoPlay;
        playBtn.Visible = !autoPlay;
        IsReadey = true;
    }

    public void Play()
    {
        if (MVideoInfo is null) return;
        _player?.Play();
        _playing = true;
        playBtn.Visible = false;
    }

    public void Pause()
    {
        _player?.Pause();
        _playing = false;
        playBtn.Visible = MVideoInfo is not null;
    }

    public void PlayOrPause()
    {
        if (_playing) Pause(); else Play();
    }

    /// <summary>Seeks to a share of the video; nothing while the duration is unknown.</summary>
    public void SeekTo(float share)
    {
        if (_player is not { LengthMs: > 0 } player) return;
        player.Seek((long)(Math.Clamp(share, 0, 1) * player.LengthMs));
    }

    /// <summary>Closes the open video and shows the play button.</summary>
    public void Clear()
    {
        _player?.Dispose();
        _player = null;
        _playing = false;
        OpenedAddress = null;
        VideoImage.Visible = false;
        VideoImage.Texture = null;
        playBtn.Visible = MVideoInfo is not null;
    }

    protected override void Update()
    {
        if (_player is null) return;
        _player.Update(Host.DeltaTime);
        if (_player.Frame is { } frame) ShowFrame(frame);
        // A feed loops its videos: a video that played to its end opens again from its start.
        if (_player.IsFinished && _playing) SetPlayVideoUrl(OpenedAddress, autoPlay: true);
    }

    private void ShowFrame(Texture frame)
    {
        VideoImage.Texture = frame;
        VideoImage.Visible = true;
        var box = Widget.SizeDelta;
        var scale = MathF.Min(box.X / frame.Width, box.Y / frame.Height);
        VideoImage.SizeDelta = new Vector2(frame.Width * scale, frame.Height * scale);
    }

    protected override void OnDestroy()
    {
        _player?.Dispose();
        _player = null;
    }
}
