using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A tab button that stays highlighted once chosen; one button of the whole app is highlighted at a time.</summary>
public sealed class BtnLongLight : Behaviour
{
    /// <summary>The highlighted button of the whole app, or null.</summary>
    public static BtnLongLight? currentBtn { get; private set; }

    public Panel mImage { get; set; } = null!;
    public Label? mText { get; set; }

    /// <summary>Highlight by alpha (opaque white vs transparent) rather than by swapping pictures.</summary>
    public bool IsUseAlpha { get; set; } = true;
    public Texture? NormalSprite { get; set; }
    public Texture? HLSprite { get; set; }

    /// <summary>Whether the label changes colour with the highlight.</summary>
    public bool IsUseTextColor { get; set; } = true;
    public Color mTextNormalColor { get; set; } = Color.White;
    public Color mTextLightColor { get; set; } = Color.White;

    protected override void Awake()
    {
        mImage ??= (Panel)Widget;
        mText ??= Widget.Descendants().OfType<Label>().FirstOrDefault();
        Widget.Clicked += _ => StartRoutine(HighlightSoon());
        Paint(false);
    }

    protected override void OnDestroy()
    {
        if (currentBtn == this) currentBtn = null;
    }

    private IEnumerator<Wait> HighlightSoon()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        OnClick();
    }

    /// <summary>Highlights this button, returning the previous one to normal.</summary>
    public void OnClick()
    {
        if (currentBtn == this) return;
        currentBtn?.SetNormalBtn();
        currentBtn = this;
        Paint(true);
    }

    /// <summary>Returns this button to normal.</summary>
    public void SetNormalBtn()
    {
        if (currentBtn == this) currentBtn = null;
        Paint(false);
    }

    /// <summary>True when this is the highlighted button.</summary>
    public bool IsOnLight() => currentBtn == this;

    /// <summary>Returns the highlighted button, if any, to normal.</summary>
    public static void ClearShowClick() => currentBtn?.SetNormalBtn();

    private void Paint(bool lit)
    {
        if (IsUseAlpha) mImage.Color = lit ? Color.White : Color.White with { A = 0 };
        else mImage.Texture = lit ? HLSprite : NormalSprite;
        if (IsUseTextColor && mText is not null) mText.Color = lit ? mTextLightColor : mTextNormalColor;
    }
}
