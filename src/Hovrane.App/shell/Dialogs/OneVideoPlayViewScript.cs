using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The single-video plane: one video from a file or an address, with play and pause, a seek bar, its times, buffering and close.</summary>
/// <remarks>
/// <para>The plane asks the platform's <see cref="IStreamVideoPlayerFactory"/> for a player and
/// plays the video as soon as it opens. The picture keeps the video's proportions inside its box.
/// While the player waits for data a spinner turns over the picture and the thin bar under the
/// seek bar shows how full the buffer is.</para>
/// <para>On the desktop the control bar stays shown while the video plays (a mouse user has no
/// tap on the picture to call it back), and a click on the picture toggles play and pause as
/// the play button does.</para>
/// <para>A video that cannot be played (no player on this platform, a missing file, a broken
/// address) shows "VideoCannotPlay" in place of the picture; the plane still closes as usual.</para>
/// </remarks>
public sealed class OneVideoPlayViewScript : CanvasPage, IOneVideoPlayPlane
{
    private const float PictureWidth = 1600, PictureHeight = 820;

    private IStreamVideoPlayer? _player;
    private bool _settingSlider;

    public RawImage VideoImage { get; private set; } = null!;
    public Button PlayBtn2 { get; private set; } = null!;
    public Button VideoCloseBtn { get; private set; } = null!;
    public Slider SeekSlider { get; private set; } = null!;
    public Slider BuffSlider { get; private set; } = null!;
    public Label ProgressTimeText { get; private set; } = null!;
    public Label DurationTimeText { get; private set; } = null!;
    public Widget ControlPlane { get; private set; } = null!;
    public Widget BufferingSpinner { get; private set; } = null!;
    public Widget PauseIcon { get; private set; } = null!;
    public Label CannotPlayText { get; private set; } = null!;

    /// <summary>The player behind the plane, once a video was opened.</summary>
    public IStreamVideoPlayer? Player => _player;

    /// <summary>Builds the plane: a full-screen dark cover with the picture, the control bar and the close button.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("OneVideoPlayPlane", new Color(0, 0, 0, 235));
        var s = root.AddBehaviour(new OneVideoPlayViewScript());

        s.VideoImage = root.Add(new RawImage("VideoImage") { Color = Color.White });
        s.VideoImage.Place(0, 70, PictureWidth, PictureHeight);
        s.VideoImage.Clicked += _ => s.TogglePlay();
        s.CannotPlayText = root.Add(Theme.KeyLabel("VideoCannotPlay", 44, Theme.TextDim));
        s.CannotPlayText.Place(0, 70, 1400, 120);
        s.CannotPlayText.Visible = false;
        var spinner = root.Add(new Panel("VideoBufferingSpinner", Theme.Accent) { RadialFill = true, FillAmount = 0.75f });
        spinner.Place(0, 70, 120, 120);
        spinner.AddBehaviour(new ImgLoopRotateScript { speed = 360 });
        s.BufferingSpinner = spinner;

        var bar = root.Add(new Panel("ControlPlane", new Color(30, 34, 48, 230)) { CornerRadius = 20, BlocksPointer = true });
        bar.Anchor(0.5f, 0, 0, 70, PictureWidth, 110);
        s.ControlPlane = bar;
        s.PlayBtn2 = bar.Add(Button.WithLabel("PlayBtn2", "▶", 44, Theme.Primary));
        s.PlayBtn2.CornerRadius = 40;
        s.PlayBtn2.Place(-740, 0, 80, 80);
        // The pause sign is drawn as two bars: the fonts' pause characters differ from system to system.
        s.PauseIcon = s.PlayBtn2.Add(new Panel("PauseIcon", Color.Transparent));
        s.PauseIcon.Place(0, 0, 34, 36);
        s.PauseIcon.Add(new Panel("PauseBarLeft", Color.White) { CornerRadius = 3 }).Place(-10, 0, 10, 36);
        s.PauseIcon.Add(new Panel("PauseBarRight", Color.White) { CornerRadius = 3 }).Place(10, 0, 10, 36);
        s.ProgressTimeText = bar.Add(new Label("ProgressTimeText", "00 : 00", 34));
        s.ProgressTimeText.Place(-600, 0, 160, 60);
        s.BuffSlider = bar.Add(new Slider("BuffSlider") { TrackColor = new Color(70, 74, 90), FillColor = new Color(130, 136, 155), HandleColor = Color.Transparent, Interactable = false });
        s.BuffSlider.Place(60, -22, 1040, 8);
        s.SeekSlider = bar.Add(new Slider("SeekSlider") { FillColor = Theme.Accent });
        s.SeekSlider.Place(60, 0, 1040, 36);
        s.DurationTimeText = bar.Add(new Label("DurationTimeText", "00 : 00", 34));
        s.DurationTimeText.Place(680, 0, 160, 60);

        s.VideoCloseBtn = root.Add(Button.WithLabel("VideoCloseBtn", "✕", 44, Theme.SurfaceLight));
        s.VideoCloseBtn.CornerRadius = 40;
        s.VideoCloseBtn.Anchor(1, 1, -80, -70, 80, 80);
        s.SeekSlider.ValueChanged += s.SeekSlider_ValueChanged;
        return root;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        SetNormalText();
    }

    /// <summary>Plays the video at an absolute file path or an http(s) address.</summary>
    public void Open(string videoAddress)
    {
        Widget.Visible = true;
        SetNormalText();
        _player?.Dispose();
        _player = Host.Services.Get<IStreamVideoPlayerFactory>()?.Create();
        if (_player is null) Log.Info("video: this platform has no video player");
        _player?.Open(videoAddress, autoPlay: true);
        ShowState();
    }

    protected override void Update()
    {
        if (_player is null) return;
        _player.Update(Host.DeltaTime);
        ShowState();
    }

    private void ShowState()
    {
        var failed = _player is null || _player.Error is not null;
        CannotPlayText.Visible = failed;
        VideoImage.Visible = !failed && _player!.Frame is not null;
        BufferingSpinner.Visible = !failed && (_player!.IsBuffering || _player.Frame is null);
        if (failed || _player is null) return;

        if (_player.Frame is { } frame)
        {
            VideoImage.Texture = frame;
            var scale = MathF.Min(PictureWidth / frame.Width, PictureHeight / frame.Height);
            VideoImage.SizeDelta = new Vector2(frame.Width * scale, frame.Height * scale);
        }
        PlayBtn2.Label!.Text = _player.IsPlaying ? "" : "▶";
        PauseIcon.Visible = _player.IsPlaying;
        var length = _player.LengthMs;
        _settingSlider = true;
        SeekSlider.Value = length > 0 ? Math.Clamp(_player.TimeMs / (float)length, 0, 1) : 0;
        BuffSlider.Value = _player.BufferProgress;
        _settingSlider = false;
        ProgressTimeText.Text = ClockText(_player.TimeMs);
        DurationTimeText.Text = ClockText(length);
    }

    /// <summary>Whole minutes and the remaining whole seconds, "mm : ss".</summary>
    public static string ClockText(long milliseconds)
    {
        var seconds = Math.Max(0, milliseconds) / 1000;
        return $"{seconds / 60:00} : {seconds % 60:00}";
    }

    // Only the user's moves of the seek bar seek; the progress shown each frame sets it quietly.
    private void SeekSlider_ValueChanged(float value)
    {
        if (_settingSlider || _player is not { LengthMs: > 0 } player) return;
        player.Seek((long)(value * player.LengthMs));
    }

    private void TogglePlay()
    {
        if (_player is null) return;
        if (_player.IsPlaying) _player.Pause();
        else _player.Play();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "PlayBtn2":
                TogglePlay();
                break;
            case "VideoCloseBtn":
                CloseVideo();
                break;
        }
        RobotLink.MainScript.PlayClick();
    }

    /// <summary>Stops the video and destroys the plane.</summary>
    public void CloseVideo()
    {
        _player?.Dispose();
        _player = null;
        Widget.Destroy();
    }

    protected override void OnDestroy()
    {
        _player?.Dispose();
        _player = null;
    }
}
