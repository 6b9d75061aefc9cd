using System.Numerics;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A short tip that sizes itself to its text (at most <see cref="MaxW"/> wide) and goes away after 2.2 s.</summary>
/// <remarks>Tips are not queued: several can show at once. The tip lets clicks pass through to the page.</remarks>
public sealed class ShortTipPlaneScript : Behaviour
{
    /// <summary>The widest a tip gets, in layout units; longer texts wrap.</summary>
    public const float MaxW = 900;

    /// <summary>Seconds a tip stays up.</summary>
    public const double Lifetime = 2.2;

    /// <summary>The tip's frame.</summary>
    public Panel mRectTransform { get; private set; } = null!;

    /// <summary>The tip's text.</summary>
    public Label ContentText { get; private set; } = null!;

    /// <summary>Builds a fresh tip: a dark rounded frame near the bottom with a white label.</summary>
    public static Widget Build()
    {
        var frame = new Panel("ShortTipPlane", new Hovrane.Engine.Drawing.Color(20, 22, 30, 225)) { CornerRadius = 20 };
        frame.Place(0, -400, MaxW, 100);
        var label = frame.Add(new Label("ShortTipText", "", 40) { Wrap = true });
        label.Stretch(10);
        var tip = frame.AddBehaviour(new ShortTipPlaneScript());
        tip.mRectTransform = frame;
        tip.ContentText = label;
        return frame;
    }

    /// <summary>Sets the tip's text.</summary>
    public void SetText(string text) => ContentText.Text = text;

    protected override void Start()
    {
        var width = Math.Min(ContentText.PreferredWidth + 20, MaxW);
        var height = ContentText.Layout(width - 20).Height + 20;
        mRectTransform.SizeDelta = new Vector2(width, height);
        StartRoutine(CloseLater());
    }

    private IEnumerator<Wait> CloseLater()
    {
        yield return Wait.Seconds(Lifetime);
        Widget.Destroy();
    }
}
