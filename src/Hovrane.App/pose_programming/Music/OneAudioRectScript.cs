using Hovrane.Engine.Audio;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>One row of the music chooser: a built-in track or one of the user's recordings, with its buttons shown while it is selected.</summary>
/// <remarks>
/// <para>A built-in row holds its track from the start and shows its name's localized text. A
/// recording row knows its file and reads it only when the track is first needed (to play or to
/// hand over), keeping it from then on; its label is the file name, escaped, cut with "..." when
/// too long. The row's widget takes the name too, so scripts and tests reach a row by it.</para>
/// <para>One row of the app at most is <see cref="CurrentAudio"/>, the selected one: its background
/// turns white and its buttons show. Built-in rows have no rename, delete or effect buttons.</para>
/// </remarks>
public sealed class OneAudioRectScript : Behaviour
{
    /// <summary>Width of a row, layout units.</summary>
    public const float Width = 880;

    private static readonly Color SelectedColor = new(255, 255, 255, 48);
    private static readonly Color NormalColor = new(255, 255, 255, 0);

    /// <summary>The selected row, or null.</summary>
    public static OneAudioRectScript? CurrentAudio { get; private set; }

    /// <summary>The loaded track, or null until first needed.</summary>
    public AudioClip? MAudioClip { get; private set; }

    /// <summary>The recording's file path; empty for a built-in track.</summary>
    public string MAudioPath { get; private set; } = "";

    /// <summary>A built-in track's name (a text key) or a recording's file name without extension.</summary>
    public string AudioNameKey { get; private set; } = "";

    /// <summary>True for a built-in track.</summary>
    public bool IsBuiltIn => MAudioPath.Length == 0;

    /// <summary>The row's name label.</summary>
    public Label NameText { get; private set; } = null!;

    /// <summary>The row's background and its select button ("MainBTn").</summary>
    public Button BgImg { get; private set; } = null!;

    /// <summary>The row's buttons, shown only while it is selected.</summary>
    public Widget BtnPlane { get; private set; } = null!;

    /// <summary>The preview button; shows ■ while this row's track plays.</summary>
    public Button PlayButton { get; private set; } = null!;

    private Widget _recordingButtons = null!;

    /// <summary>Gets the row and the name of a pressed button.</summary>
    public Action<OneAudioRectScript, string>? Pressed { get; set; }

    /// <summary>Builds a row under <paramref name="parent"/>, unset.</summary>
    public static OneAudioRectScript Create(Widget parent)
    {
        var root = new Widget("OneAudioRect") { SizeDelta = new(Width, ChooseAudioCanvasScript.OneAudioRectHeight) };
        var row = root.AddBehaviour(new OneAudioRectScript());
        row.BgImg = root.Add(new Button("MainBTn", NormalColor) { CornerRadius = 18 });
        row.BgImg.Stretch(6);
        row.NameText = row.BgImg.Add(new Label("NameText", "", 36) { Align = HorizontalAlign.Left, Wrap = false });
        row.NameText.Anchor(0, 0.5f, 30, 0, 300, 80, px: 0);
        row.BtnPlane = root.Add(new Widget("BtnPlane"));
        row.BtnPlane.Anchor(1, 0.5f, -10, 0, 560, 100, px: 1);
        row.PlayButton = row.BtnPlane.Add(Button.WithLabel("PlayButton", "▶", 40, Theme.Primary));
        row.PlayButton.CornerRadius = 40;
        row.PlayButton.Anchor(0, 0.5f, 40, 0, 80, 80);
        row.BtnPlane.Add(Theme.TextButton("AddButton", "UseThisMusic", 32, Theme.Accent)).Anchor(0, 0.5f, 160, 0, 120, 80);
        row._recordingButtons = row.BtnPlane.Add(new Widget("RecordingButtons"));
        row._recordingButtons.Anchor(1, 0.5f, 0, 0, 330, 100, px: 1);
        row._recordingButtons.Add(Theme.TextButton("ToChangeAudioFileName", "Rename", 30, Theme.SurfaceLight)).Anchor(0, 0.5f, 55, 0, 100, 80);
        row._recordingButtons.Add(Theme.TextButton("ToAudioEffect", "VoiceEffect", 30, Theme.SurfaceLight)).Anchor(0, 0.5f, 165, 0, 110, 80);
        row._recordingButtons.Add(Theme.TextButton("DeleteButton", "Delete", 30, Theme.Danger)).Anchor(0, 0.5f, 275, 0, 100, 80);
        parent.Add(root);
        row.BtnPlane.Visible = false;
        return row;
    }

    protected override void Awake()
    {
        foreach (var b in Widget.Descendants().OfType<Button>())
        {
            var name = b.Name;
            b.Clicked += _ => Pressed?.Invoke(this, name);
        }
    }

    protected override void OnDestroy()
    {
        if (CurrentAudio == this) CurrentAudio = null;
        MAudioClip = null;
    }

    /// <summary>A recording read from its file when first needed.</summary>
    public void SetValue(string path)
    {
        MAudioPath = path;
        MAudioClip = null;
        AudioNameKey = Path.GetFileNameWithoutExtension(path);
        SetNormalText();
    }

    /// <summary>A built-in track; its name is its text key.</summary>
    public void SetValue(AudioClip track)
    {
        MAudioPath = "";
        MAudioClip = track;
        AudioNameKey = track.Name;
        SetNormalText();
    }

    /// <summary>A new recording, already in memory and written to <paramref name="path"/>.</summary>
    public void SetValue(AudioClip track, string path)
    {
        MAudioPath = path;
        AudioNameKey = Path.GetFileNameWithoutExtension(path);
        track.Name = AudioNameKey;
        MAudioClip = track;
        SetNormalText();
    }

    /// <summary>The row's track: the loaded one, or the recording's file decoded (and kept); null when that file cannot be read.</summary>
    public AudioClip? GetMusic()
    {
        if (MAudioClip is not null || IsBuiltIn) return MAudioClip;
        try
        {
            MAudioClip = WavFile.Decode(File.ReadAllBytes(MAudioPath), AudioNameKey);
            if (MAudioClip is null) Log.Info($"{MAudioPath} is not a 16-bit PCM WAV file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {MAudioPath}", e);
        }
        return MAudioClip;
    }

    /// <summary>Points a recording row at its file's new place after a rename.</summary>
    public void Moved(string path)
    {
        MAudioPath = path;
        AudioNameKey = Path.GetFileNameWithoutExtension(path);
        if (MAudioClip is not null) MAudioClip.Name = AudioNameKey;
        SetNormalText();
    }

    /// <summary>Labels the row: a built-in track's localized name, a recording's file name (escaped).</summary>
    public void SetNormalText()
    {
        Widget.Name = AudioNameKey;
        _recordingButtons.Visible = !IsBuiltIn;
        var name = IsBuiltIn ? I18nTextDatas.GetTextStr(AudioNameKey) : AudioNameKey;
        NameText.Text = RichText.Escape(name);
        var visible = NameText.VisibleCharacterCount;
        if (visible < name.Length) NameText.Text = RichText.Escape(name[..Math.Max(0, visible - 1)]) + "...";
    }

    /// <summary>Shows whether this row's track is the one playing.</summary>
    public void ShowPlaying(bool playing) => PlayButton.Label!.Text = playing ? "■" : "▶";

    /// <summary>Selects this row: the previous one returns to normal; nothing when it is already selected.</summary>
    public void Select()
    {
        if (CurrentAudio == this) return;
        CurrentAudio?.SetNormalLook();
        CurrentAudio = this;
        BgImg.Color = SelectedColor;
        BtnPlane.Visible = true;
    }

    /// <summary>Returns the selected row to normal and clears the selection.</summary>
    public static void Clear()
    {
        CurrentAudio?.SetNormalLook();
        CurrentAudio = null;
    }

    private void SetNormalLook()
    {
        BgImg.Color = NormalColor;
        BtnPlane.Visible = false;
    }
}
