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

    // The row's buttons in their order from the left, with their widths; the rename, effect and
    // delete buttons are left out on built-in rows.
    private (Button button, float width)[] _buttons = [];
    private float _buttonsLeft = Width;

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
        row.BtnPlane = root.Add(new Widget("BtnPlane"));
        row.BtnPlane.Stretch();
        row.PlayButton = row.BtnPlane.Add(Button.WithLabel("PlayButton", "▶", 36, Theme.Primary, "PlayButtonText"));
        row.PlayButton.CornerRadius = 36;
        row._buttons =
        [
            (row.PlayButton, 72),
            (row.BtnPlane.Add(Theme.TextButton("AddButton", "UseThisMusic", 26, Theme.Accent)), 96),
            (row.BtnPlane.Add(Theme.TextButton("ToChangeAudioFileName", "Rename", 26, Theme.SurfaceLight)), 136),
            (row.BtnPlane.Add(Theme.TextButton("ToAudioEffect", "VoiceEffectShort", 26, Theme.SurfaceLight)), 120),
            (row.BtnPlane.Add(Theme.TextButton("DeleteButton", "Delete", 26, Theme.Danger)), 116),
        ];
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
        LayOutButtons();
        ShowName();
    }

    // Buttons from the right edge leftwards, built-in rows without rename, effect and delete.
    private void LayOutButtons()
    {
        const float gap = 10;
        var x = Width - 20f;
        for (var i = _buttons.Length - 1; i >= 0; i--)
        {
            var (button, width) = _buttons[i];
            button.Visible = i < 2 || !IsBuiltIn;
            if (!button.Visible) continue;
            button.Anchor(0, 0.5f, x - width / 2, 0, width, 76);
            x -= width + gap;
        }
        _buttonsLeft = x;
    }

    // The whole row's width for the name, or what the buttons leave while they show; cut with "..."
    // where it no longer fits (by characters: a name need not break at a space).
    private void ShowName()
    {
        var width = (BtnPlane.Visible ? _buttonsLeft : Width - 20) - 36;
        NameText.Anchor(0, 0.5f, 30, 0, width, 80, px: 0);
        var name = IsBuiltIn ? I18nTextDatas.GetTextStr(AudioNameKey) : AudioNameKey;
        NameText.Text = RichText.Escape(name);
        for (var n = name.Length - 1; n >= 0 && NameText.PreferredWidth > width; n--)
            NameText.Text = RichText.Escape(name[..n]) + "...";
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
        ShowName();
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
        ShowName();
    }
}
