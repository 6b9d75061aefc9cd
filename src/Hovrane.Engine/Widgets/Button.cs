using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>A clickable panel, usually with a label child; darkens while pressed.</summary>
public class Button : Panel
{
    private bool _pressed;

    public Button(string name = "", Color? color = null) : base(name, color ?? new Color(60, 130, 230)) { }

    /// <summary>Creates a button with a centred label of the given text and size.</summary>
    public static Button WithLabel(string name, string text, float size = 40, Color? color = null, string? labelName = null)
    {
        var b = new Button(name, color);
        b.Add(new Label(labelName ?? name + "Text", text, size)).Stretch(8);
        return b;
    }

    /// <summary>The first label inside the button, if any.</summary>
    public Label? Label => Descendants().OfType<Label>().FirstOrDefault();

    public override bool HandlesClick => true;

    public override string? ShownText => Label?.Text;

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _pressed = true;
        base.OnPointerDown(e);
    }

    protected internal override void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        base.OnPointerUp(e);
    }

    protected override Color DrawColor
    {
        get
        {
            var c = Color;
            if (!Interactable) return new Color((byte)(c.R / 2 + 64), (byte)(c.G / 2 + 64), (byte)(c.B / 2 + 64), c.A);
            return _pressed ? new Color((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A) : c;
        }
    }
}
