using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Platform;

namespace Hovrane.Engine.Widgets;

/// <summary>A single-line text field: typing, caret, password masking, a character limit, paste.</summary>
/// <remarks>Enter submits (and ends editing); losing the focus ends editing. Text set from code
/// raises <see cref="ValueChanged"/> too, as users of such fields expect.</remarks>
public class InputField : Panel
{
    private string _text = "";
    private bool _focused;

    public InputField(string name = "", float fontSize = 40) : base(name, new Color(255, 255, 255))
    {
        TextLabel = Add(new Label(name + "Text", "", fontSize) { Color = Color.Black, Align = HorizontalAlign.Left, Wrap = false, RichText = false });
        TextLabel.Stretch(16);
        PlaceholderLabel = Add(new Label(name + "Placeholder", "", fontSize) { Color = new Color(150, 150, 150), Align = HorizontalAlign.Left, Wrap = false, RichText = false });
        PlaceholderLabel.Stretch(16);
    }

    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Label TextLabel { get; }

    /// <summary>The label shown while the field is empty.</summary>
    public Label PlaceholderLabel { get; }

    public string Text
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            Caret = Math.Min(Caret, _text.Length);
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>The placeholder text.</summary>
    public string Placeholder
    {
        get => PlaceholderLabel.Text;
        set => PlaceholderLabel.Text = value;
    }

    /// <summary>Shows dots instead of the characters.</summary>
    public bool IsPassword { get; set; }

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Caret position, in characters from the start.</summary>
    public int Caret { get; private set; }

    public bool IsFocused => _focused;

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;
    public event Action<string>? Submitted;

    public override bool Focusable => true;
    public override bool HandlesClick => true;
    public override string? ShownText => IsPassword ? new string('•', _text.Length) : _text;

    protected internal override void OnFocusChanged(bool focused)
    {
        _focused = focused;
        if (focused) Caret = _text.Length;
        else EditEnded?.Invoke(_text);
    }

    protected internal override void OnText(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        if (clean.Length > room) clean = clean[..room];
        var caret = Caret;
        Text = _text.Insert(caret, clean);
        Caret = caret + clean.Length;
    }

    protected internal override void OnKey(Key key, KeyModifiers modifiers)
    {
        switch (key)
        {
            case Key.Backspace when Caret > 0:
                var c = Caret;
                Text = _text.Remove(c - 1, 1);
                Caret = c - 1;
                break;
            case Key.Delete when Caret < _text.Length:
                var d = Caret;
                Text = _text.Remove(d, 1);
                Caret = d;
                break;
            case Key.Left: Caret = Math.Max(0, Caret - 1); break;
            case Key.Right: Caret = Math.Min(_text.Length, Caret + 1); break;
            case Key.Home: Caret = 0; break;
            case Key.End: Caret = _text.Length; break;
            case Key.V when (modifiers & KeyModifiers.Control) != 0:
                if (Host?.Services.Get<IClipboard>()?.GetText() is { } pasted) OnText(pasted.Replace('\n', ' '));
                break;
            case Key.C when (modifiers & KeyModifiers.Control) != 0 && !IsPassword:
                Host?.Services.Get<IClipboard>()?.SetText(_text);
                break;
            case Key.Enter:
                Submitted?.Invoke(_text);
                Host?.Input.SetFocus(null);
                break;
        }
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        TextLabel.Text = IsPassword ? new string('•', _text.Length) : _text;
        PlaceholderLabel.Visible = _text.Length == 0 && !_focused;
        base.EmitDraw(list, rect, alpha, clip);
        if (!_focused) return;
        list.Add(new DrawCommand { Kind = DrawKind.Frame, Rect = rect, Clip = clip, Color = new Color(60, 130, 230).WithAlpha(alpha), Thickness = 4 });
        var shown = TextLabel.Text[..Math.Min(Caret, TextLabel.Text.Length)];
        var x = TextLabel.CanvasRect.X + (shown.Length == 0 ? 0 : TextWidth(shown));
        var blink = (Host?.Clock.Seconds ?? 0) % 1.0 < 0.6;
        if (blink)
            list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = new RectF(x, rect.Y + rect.Height * 0.2f, 3, rect.Height * 0.6f), Clip = clip, Color = Color.Black.WithAlpha(alpha) });
    }

    private float TextWidth(string s) =>
        (Host?.Text ?? NullTextEngine.Instance).Layout(s, new TextFormat(TextLabel.FontSize, Wrap: false, Rich: false), float.PositiveInfinity).Width;

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
}
