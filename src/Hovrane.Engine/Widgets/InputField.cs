using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Platform;

namespace Hovrane.Engine.Widgets;

/// <summary>A single-line text field: typing, caret, selection, clipboard, password masking, a character limit.</summary>
/// <remarks>
/// Enter ends the editing (<see cref="EditEnded"/>) and submits, then the form's submit button is
/// pressed; the field keeps the focus, so a refused form can be corrected at once, as in any
/// desktop form. Losing the focus ends editing too, unless nothing changed since Enter. Text set from code raises <see cref="ValueChanged"/> too, as users of such fields
/// expect. The text is clipped to the field and scrolls sideways so the caret stays in view. A
/// press places the caret at the nearest character; arrows, Home and End move it, with Shift
/// they extend the selection, and Ctrl+A selects everything. Ctrl+C, Ctrl+X and Ctrl+V copy, cut
/// and paste the selection; a password field never gives its text to the clipboard.
/// </remarks>
public class InputField : Panel
{
    private const float Padding = 16;
    private const float CaretWidth = 3;
    private static readonly Color SelectionColor = new(160, 200, 255);

    private string _text = "";
    private bool _focused;
    private int _caret;
    private int _anchor;
    private float _scroll;
    private string? _endedText;

    public InputField(string name = "", float fontSize = 40) : base(name, new Color(255, 255, 255))
    {
        TextArea = Add(new Widget(name + "TextArea") { ClipChildren = true });
        TextArea.Stretch(Padding);
        TextLabel = TextArea.Add(new Label(name + "Text", "", fontSize) { Color = Color.Black, Align = HorizontalAlign.Left, Wrap = false, RichText = false });
        TextLabel.AnchorMin = Vector2.Zero;
        TextLabel.AnchorMax = new Vector2(0, 1);
        TextLabel.Pivot = new Vector2(0, 0.5f);
        PlaceholderLabel = TextArea.Add(new Label(name + "Placeholder", "", fontSize) { Color = new Color(150, 150, 150), Align = HorizontalAlign.Left, Wrap = false, RichText = false });
        PlaceholderLabel.Stretch();
    }

    /// <summary>The clipped area inside the field's padding that holds the text.</summary>
    public Widget TextArea { get; }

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
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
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
    public int Caret => _caret;

    /// <summary>The selected characters as (start, length); length 0 when nothing is selected.</summary>
    public (int Start, int Length) Selection => (Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    /// <summary>How far the text is scrolled to the left, in canvas units, to keep the caret in view.</summary>
    public float ScrollOffset => _scroll;

    public bool IsFocused => _focused;

    public event Action<string>? ValueChanged;
    public event Action<string>? EditEnded;
    public event Action<string>? Submitted;

    public override bool Focusable => true;
    public override bool HandlesClick => true;
    public override PointerCursor Cursor => PointerCursor.Text;
    public override string? ShownText => Shown;

    private string Shown => IsPassword ? new string('•', _text.Length) : _text;

    /// <summary>Places the caret (and clears the selection, or extends it with <paramref name="select"/>).</summary>
    public void MoveCaret(int position, bool select = false)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!select) _anchor = _caret;
    }

    /// <summary>Selects every character.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        _focused = focused;
        if (focused)
        {
            MoveCaret(_text.Length);
            _endedText = null;
        }
        else if (_text != _endedText) EditEnded?.Invoke(_text);
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        if (_focused) MoveCaret(IndexAt(e.Position.X));
        base.OnPointerDown(e);
    }

    protected internal override void OnText(string text)
    {
        var clean = new string(text.Where(c => !char.IsControl(c)).ToArray());
        if (clean.Length == 0) return;
        var (start, length) = Selection;
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - length) : int.MaxValue;
        if (room <= 0) return;
        if (clean.Length > room) clean = clean[..room];
        Replace(start, length, clean);
    }

    protected internal override bool OnKey(Key key, KeyModifiers modifiers)
    {
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var ctrl = (modifiers & KeyModifiers.Control) != 0;
        var (start, length) = Selection;
        switch (key)
        {
            case Key.Backspace when length > 0:
            case Key.Delete when length > 0:
                Replace(start, length, "");
                return true;
            case Key.Backspace when _caret > 0:
                var before = Step(_caret, -1);
                Replace(before, _caret - before, "");
                return true;
            case Key.Delete when _caret < _text.Length:
                Replace(_caret, Step(_caret, 1) - _caret, "");
                return true;
            case Key.Left:
                MoveCaret(length > 0 && !shift ? start : Step(_caret, -1), shift);
                return true;
            case Key.Right:
                MoveCaret(length > 0 && !shift ? start + length : Step(_caret, 1), shift);
                return true;
            case Key.Home:
                MoveCaret(0, shift);
                return true;
            case Key.End:
                MoveCaret(_text.Length, shift);
                return true;
            case Key.A when ctrl:
                SelectAll();
                return true;
            case Key.C when ctrl:
                if (length > 0 && !IsPassword) Clipboard?.SetText(_text.Substring(start, length));
                return true;
            case Key.X when ctrl:
                if (length > 0 && !IsPassword)
                {
                    Clipboard?.SetText(_text.Substring(start, length));
                    Replace(start, length, "");
                }
                return true;
            case Key.V when ctrl:
                if (Clipboard?.GetText() is { } pasted) OnText(pasted.Replace("\r\n", " ").Replace('\n', ' '));
                return true;
            case Key.Enter:
                _endedText = _text;
                EditEnded?.Invoke(_text);
                Submitted?.Invoke(_text);
                return false;
            default:
                return key is Key.Backspace or Key.Delete;
        }
    }

    protected internal override void EmitDraw(DrawList list, RectF rect, float alpha, RectF clip)
    {
        var shown = Shown;
        TextLabel.Text = shown;
        PlaceholderLabel.Visible = _text.Length == 0 && !_focused;
        var area = TextArea.CanvasRect;
        var caretX = Width(shown[..Math.Min(_caret, shown.Length)]);
        ScrollToCaret(caretX, area.Width);
        TextLabel.AnchoredPosition = new Vector2(-_scroll, 0);
        TextLabel.SizeDelta = new Vector2(Width(shown) + CaretWidth, 0);
        base.EmitDraw(list, rect, alpha, clip);
        // A window over the field holds its focus back: no frame or caret meanwhile.
        if (!_focused || Host?.Input.Focused != this) return;
        list.Add(new DrawCommand { Kind = DrawKind.Frame, Rect = rect, Clip = clip, Color = new Color(60, 130, 230).WithAlpha(alpha), Thickness = 4, CornerRadius = CornerRadius });
        var inner = clip.Intersect(area);
        var left = area.X - _scroll;
        var (start, length) = Selection;
        if (length > 0)
        {
            var x0 = left + Width(shown[..start]);
            var x1 = left + Width(shown[..(start + length)]);
            list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = new RectF(x0, rect.Y + rect.Height * 0.2f, x1 - x0, rect.Height * 0.6f), Clip = inner, Color = SelectionColor.WithAlpha(alpha) });
        }
        var blink = (Host?.Clock.Seconds ?? 0) % 1.0 < 0.6;
        if (blink)
            list.Add(new DrawCommand { Kind = DrawKind.Quad, Rect = new RectF(left + caretX, rect.Y + rect.Height * 0.2f, CaretWidth, rect.Height * 0.6f), Clip = inner, Color = Color.Black.WithAlpha(alpha) });
    }

    /// <summary>Scrolls as little as possible so the caret is inside the visible width, and no further right than the text needs.</summary>
    private void ScrollToCaret(float caretX, float visibleWidth)
    {
        var room = Math.Max(0, visibleWidth - CaretWidth);
        if (caretX - _scroll > room) _scroll = caretX - room;
        if (caretX < _scroll) _scroll = caretX;
        var textWidth = Width(Shown);
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, textWidth - room));
    }

    /// <summary>The character boundary nearest to a canvas x.</summary>
    private int IndexAt(float x)
    {
        var shown = Shown;
        var local = x - (TextArea.CanvasRect.X - _scroll);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i = i < shown.Length ? Step(i, 1) : i + 1)
        {
            var d = Math.Abs(Width(shown[..i]) - local);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    /// <summary>The next character boundary from <paramref name="i"/> in a direction, keeping surrogate pairs whole.</summary>
    private int Step(int i, int direction)
    {
        var next = Math.Clamp(i + direction, 0, _text.Length);
        if (next > 0 && next < _text.Length && char.IsSurrogatePair(_text[next - 1], _text[next])) next += direction;
        return next;
    }

    private void Replace(int start, int length, string with)
    {
        var v = _text.Remove(start, length).Insert(start, with);
        Text = v;
        MoveCaret(Math.Min(start + with.Length, _text.Length));
    }

    private IClipboard? Clipboard => Host?.Services.Get<IClipboard>();

    /// <summary>The width of a text at the field's font size.</summary>
    /// <remarks>Every frame draws the field with the widths of its text and of the part before the
    /// caret, which rarely change; the last few answers are kept, so a page of many fields lays out
    /// no text while nobody types.</remarks>
    private float Width(string s)
    {
        if (s.Length == 0) return 0;
        var engine = Host?.Text ?? NullTextEngine.Instance;
        var key = (s, TextLabel.ShownFontSize, engine, engine.Generation);
        foreach (var (k, width) in _widths)
            if (k == key) return width;
        var measured = engine.Layout(s, new TextFormat(key.ShownFontSize, Wrap: false, Rich: false), float.PositiveInfinity).Width;
        _widths[_nextWidth] = (key, measured);
        _nextWidth = (_nextWidth + 1) % _widths.Length;
        return measured;
    }

    private readonly ((string text, float size, ITextEngine engine, int generation) key, float width)[] _widths = new ((string, float, ITextEngine, int), float)[4];
    private int _nextWidth;

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
}
