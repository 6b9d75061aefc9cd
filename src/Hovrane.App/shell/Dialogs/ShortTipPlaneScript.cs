using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A short tip that sizes itself to its text (at most <see cref="MaxW"/> wide) and goes away after 2.2 s.</summary>
/// <remarks>Tips are not queued: several can show at once, and the overlay stacks them (see
/// <see cref="TipStack"/>) so that none hides another; each keeps its own lifetime, counted from
/// its first frame. The tip is opaque, with a light rim, so it reads the same over any page. It
/// lets clicks pass through to the page.</remarks>
public sealed class ShortTipPlaneScript : Behaviour
{
    /// <summary>The widest a tip gets, in layout units; longer texts wrap.</summary>
    public const float MaxW = 900;

    /// <summary>Seconds a tip stays up.</summary>
    public const double Lifetime = 2.2;

    /// <summary>Width of the light rim around the tip's face.</summary>
    private const float Rim = 3;

    /// <summary>The tip's frame.</summary>
    public Panel mRectTransform { get; private set; } = null!;

    /// <summary>The tip's text.</summary>
    public Label ContentText { get; private set; } = null!;

    /// <summary>Builds a fresh tip: an opaque dark rounded face inside a light rim, with a white label.</summary>
    public static Widget Build()
    {
        var frame = new Panel("ShortTipPlane", Theme.TextDim) { CornerRadius = 20 + Rim };
        frame.Place(0, -400, MaxW, 100);
        var face = frame.Add(new Panel("ShortTipFace", new Color(14, 16, 24)) { CornerRadius = 20 });
        face.Stretch(Rim);
        var label = face.Add(new Label("ShortTipText", "", 40) { Wrap = true });
        label.Stretch(10 - Rim);
        var tip = frame.AddBehaviour(new ShortTipPlaneScript());
        tip.mRectTransform = frame;
        tip.ContentText = label;
        return frame;
    }

    /// <summary>Sets the tip's text and sizes the frame to it: (min(text width + 20, 900), text height + 20).</summary>
    /// <remarks>Sizing here rather than at the first frame lets the overlay stack a new tip
    /// correctly in the very frame it opens.</remarks>
    public void SetText(string text)
    {
        ContentText.Text = text;
        var width = Math.Min(ContentText.PreferredWidth + 20, MaxW);
        var height = ContentText.Layout(width - 20).Height + 20;
        mRectTransform.SizeDelta = new Vector2(width, height);
    }

    protected override void Start() => StartRoutine(CloseLater());

    private IEnumerator<Wait> CloseLater()
    {
        yield return Wait.Seconds(Lifetime);
        Widget.Destroy();
    }
}
