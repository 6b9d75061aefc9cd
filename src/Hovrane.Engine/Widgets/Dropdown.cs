using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;

namespace Hovrane.Engine.Widgets;

/// <summary>A button that shows the chosen option and opens a list of options to pick from.</summary>
/// <remarks>The open list is laid over the whole layer with a transparent blocker, so a click
/// anywhere else closes it, as on any desktop; while open it takes the keyboard (Tab to a row,
/// Enter or Space to pick it, Esc to close).</remarks>
public class Dropdown : Button
{
    private readonly List<string> _options = new();
    private int _value;
    private Widget? _popup;

    public Dropdown(string name = "", float fontSize = 36) : base(name, new Color(240, 240, 245))
    {
        Caption = Add(new Label(name + "Label", "", fontSize) { Color = Color.Black, Align = HorizontalAlign.Left, Wrap = false });
        Caption.Stretch(16);
        FontSize = fontSize;
    }

    /// <summary>The label that shows the chosen option.</summary>
    public Label Caption { get; }

    public float FontSize { get; }

    /// <summary>Height of one row of the open list.</summary>
    public float RowHeight { get; set; } = 80;

    public IReadOnlyList<string> Options => _options;

    /// <summary>Replaces the options; the choice is kept when still in range.</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        _value = Math.Clamp(_value, 0, Math.Max(0, _options.Count - 1));
        Caption.Text = _options.Count > 0 ? _options[_value] : "";
    }

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => _value;
        set
        {
            if (_options.Count == 0) return;
            var v = Math.Clamp(value, 0, _options.Count - 1);
            Caption.Text = _options[v];
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>True while the list is open.</summary>
    public bool IsOpen => _popup is { IsDestroyed: false };

    public event Action<int>? ValueChanged;

    protected internal override void OnClick(PointerEvent e)
    {
        base.OnClick(e);
        if (IsOpen) Close(); else Open();
    }

    private void Open()
    {
        var layer = Root;
        var me = CanvasRect;
        // A modal blocker: Tab walks the rows, Enter or Space picks one, Esc or a click outside closes.
        var blocker = layer.Add(new Panel(Name + "Blocker", Color.Transparent) { BlocksPointer = true, Modal = true });
        blocker.Stretch();
        blocker.Clicked += _ => Close();
        blocker.CancelButton = blocker;
        var list = blocker.Add(new Panel(Name + "List", new Color(250, 250, 252)) { BlocksPointer = true });
        var height = RowHeight * _options.Count;
        list.Anchor(0, 1, me.X, -me.Bottom, me.Width, height, 0, 1);
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var row = list.Add(Button.WithLabel(Name + "Item" + i, _options[i], FontSize, i == _value ? new Color(200, 220, 250) : new Color(250, 250, 252)));
            row.Label!.Color = Color.Black;
            row.Anchor(0, 1, 0, -RowHeight * i, me.Width, RowHeight, 0, 1);
            row.Clicked += _ => { Value = index; Close(); };
        }
        _popup = blocker;
    }

    private void Close()
    {
        _popup?.Destroy();
        _popup = null;
    }

    protected override void OnDestroyed() => Close();
}
