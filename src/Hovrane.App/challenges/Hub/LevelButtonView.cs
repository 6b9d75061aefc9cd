using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>One level's row on the level map: its number, lock, title, caption and best stars.</summary>
/// <remarks>A locked level shows <see cref="LockSprite"/> with grey texts, an open one
/// <see cref="UnLockSprite"/> with white texts; the row follows the level's
/// <see cref="OneCheckPointScript.Changed"/>. Earned stars show in gold over three dim places.</remarks>
public sealed class LevelButtonView : Behaviour
{
    /// <summary>Height of one row.</summary>
    public const float RowHeight = 170;

    /// <summary>Grey of a locked level's texts.</summary>
    public static readonly Color TextLockColor = new(120, 126, 140);

    /// <summary>White of an open level's texts.</summary>
    public static readonly Color TextUnLockColor = Color.White;

    private static readonly Color StarColor = new(255, 200, 40);

    /// <summary>A closed padlock.</summary>
    public static Texture LockSprite { get; } = Padlock(open: false);

    /// <summary>An open padlock.</summary>
    public static Texture UnLockSprite { get; } = Padlock(open: true);

    /// <summary>The level shown.</summary>
    public OneCheckPointScript Level { get; private init; } = null!;

    /// <summary>The row's button.</summary>
    public Button mButton { get; private init; } = null!;

    /// <summary>The level's number.</summary>
    public Label NumText { get; private init; } = null!;

    /// <summary>The level's title.</summary>
    public Label NameText { get; private init; } = null!;

    /// <summary>The level's caption.</summary>
    public Label CaptionText { get; private init; } = null!;

    /// <summary>The lock picture.</summary>
    public Panel mImage { get; private init; } = null!;

    /// <summary>The three star icons, first to third.</summary>
    public Label[] StarIcons { get; private init; } = [];

    /// <summary>Builds a level's row; its button is named by the level's key.</summary>
    public static LevelButtonView Build(Widget parent, OneCheckPointScript level, float width)
    {
        var button = parent.Add(new Button(level.MNameKey, Theme.Surface) { CornerRadius = 24 });
        button.SizeDelta = new(width, RowHeight - 20);
        var num = button.Add(new Label("NumText", level.MNumber.ToString(), 64) { Wrap = false });
        num.Anchor(0, 0.5f, 70, 0, 100, 120);
        var image = button.Add(new Panel("LockImage", Color.White));
        image.Anchor(0, 0.5f, 190, 0, 96, 96);
        var name = button.Add(new Label("NameText", "", 44) { Align = HorizontalAlign.Left, Wrap = false });
        name.Anchor(0, 0.5f, 270, 26, width - 720, 60, 0);
        var caption = button.Add(new Label("CaptionText", "", 30) { Align = HorizontalAlign.Left, Wrap = false });
        caption.Anchor(0, 0.5f, 270, -32, width - 720, 44, 0);
        var stars = new Label[3];
        for (var i = 0; i < 3; i++)
        {
            var x = -330 + 110 * i;
            button.Add(new Label("StarPlace" + (i + 1), "★", 80) { Color = new Color(70, 76, 96), Wrap = false }).Anchor(1, 0.5f, x, 0, 100, 100);
            stars[i] = button.Add(new Label("StarIcon" + (i + 1), "★", 80) { Color = StarColor, Wrap = false });
            stars[i].Anchor(1, 0.5f, x, 0, 100, 100);
        }
        var view = button.AddBehaviour(new LevelButtonView
        {
            Level = level, mButton = button, NumText = num, NameText = name, CaptionText = caption, mImage = image, StarIcons = stars,
        });
        button.Clicked += _ => level.Click();
        level.Changed += view.Show;
        view.Show();
        view.SetCurrentNameText();
        return view;
    }

    protected override void OnDestroy() => Level.Changed -= Show;

    /// <summary>Shows the level's title and caption in the current language.</summary>
    public void SetCurrentNameText()
    {
        NameText.Text = I18nTextDatas.GetTextStr(Level.MNameKey);
        CaptionText.Text = I18nTextDatas.GetTextStr(Level.MNameKey + "_Caption");
    }

    /// <summary>Shows <paramref name="n"/> stars: icons 1..n for 1, 2 or 3, none otherwise.</summary>
    public void SetStarOnView(int n)
    {
        for (var i = 0; i < StarIcons.Length; i++) StarIcons[i].Visible = n is >= 1 and <= 3 && i < n;
    }

    /// <summary>Whether the row shows the level locked (its picture is the closed padlock).</summary>
    public bool ShowsLocked => mImage.Texture == LockSprite;

    private void Show()
    {
        var locked = Level.IsLock();
        mImage.Texture = locked ? LockSprite : UnLockSprite;
        NumText.Color = NameText.Color = CaptionText.Color = locked ? TextLockColor : TextUnLockColor;
        SetStarOnView(Level.MaxStar);
    }

    // A padlock: a body and a shackle (a half ring on two legs); open, the shackle is lifted and its right leg is out.
    private static Texture Padlock(bool open)
    {
        const int size = 96;
        var t = new Texture(size, size);
        var metal = open ? new Color(120, 210, 140) : new Color(150, 156, 172);
        var top = open ? 26f : 38f;
        var rightLegEnd = open ? top + 6 : 44;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var inBody = x is >= 16 and < 80 && y is >= 44 and < 90;
                var hole = Math.Abs(x - 48) < 5 && y is >= 58 and < 76;
                var dx = x - 48f;
                var dy = y - top;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var arc = dy <= 0 && r is >= 16 and < 25;
                var leftLeg = x is >= 23 and < 32 && y >= top && y < 44;
                var rightLeg = x is >= 64 and < 73 && y >= top && y < rightLegEnd;
                var c = inBody ? (hole ? Theme.Surface : metal) : arc || leftLeg || rightLeg ? metal : Color.Transparent;
                t.SetPixel(x, y, c);
            }
        return t;
    }
}
