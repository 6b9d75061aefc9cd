using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>A clickable panel, usually with a label child; lightens under the mouse, darkens while pressed.</summary>
/// <remarks>Tab reaches buttons and Enter or Space presses the focused one; a ring shows that
/// focus. A mouse press does not take the focus, so a field keeps it while a button is clicked.</remarks>
public class Button : Panel
{
    private bool _pressed;
    private bool _hovered;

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
    public override bool Focusable => true;
    public override bool FocusOnPress => false;
    public override PointerCursor Cursor => PointerCursor.Hand;

    /// <summary>True while the mouse is over the button.</summary>
    public bool IsHovered => _hovered;

    protected internal override void OnHoverChanged(bool hovered) => _hovered = hovered;

    protected internal override bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        InputRouter.Press(this);
        return true;
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        base.EmitDraw(list, rect, alpha, clip);
        EmitFocusRing(list, rect, alpha, clip);
    }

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
            if (_pressed) return new Color((byte)(c.R * 0.75f), (byte)(c.G * 0.75f), (byte)(c.B * 0.75f), c.A);
            return _hovered ? new Color(Lighter(c.R), Lighter(c.G), Lighter(c.B), c.A) : c;
        }
    }

    private static byte Lighter(byte v) => (byte)(v + (255 - v) * 0.2f);
}
