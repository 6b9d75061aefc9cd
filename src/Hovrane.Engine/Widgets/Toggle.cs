using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>An on/off box; its <see cref="Checkmark"/> child shows while on.</summary>
public class Toggle : Panel
{
    private bool _isOn;

    public Toggle(string name = "", bool isOn = false) : base(name, new Color(255, 255, 255))
    {
        Checkmark = Add(new Panel(name + "Checkmark", new Color(60, 130, 230)));
        Checkmark.Stretch(8);
        _isOn = isOn;
        Checkmark.Visible = isOn;
    }

    /// <summary>The mark shown while the toggle is on.</summary>
    public Panel Checkmark { get; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            Checkmark.Visible = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? ValueChanged;

    public override bool HandlesClick => true;
    public override bool Focusable => true;
    public override bool FocusOnPress => false;
    public override PointerCursor Cursor => PointerCursor.Hand;

    /// <summary>Space flips the focused toggle; Enter is left to the form.</summary>
    protected internal override bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Space) return false;
        InputRouter.Press(this);
        return true;
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        base.EmitDraw(list, rect, alpha, clip);
        EmitFocusRing(list, rect, alpha, clip);
    }

    protected internal override void OnClick(PointerEvent e)
    {
        IsOn = !IsOn;
        base.OnClick(e);
    }
}
