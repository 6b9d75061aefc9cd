using System.Globalization;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

/// <summary>What a block's value may be: the slider's range and what a typed text becomes.</summary>
/// <param name="Min">The slider's lowest value.</param>
/// <param name="Max">The slider's highest value.</param>
/// <param name="Typed">The text kept for a typed text, given the text shown before it.</param>
public sealed record ValueRule(int Min, int Max, Func<string, string, string> Typed)
{
    /// <summary>A value typed in is kept when it is an integer, moved into the range; anything else puts back the value before.</summary>
    public static ValueRule Clamped(int min, int max) => new(min, max, (typed, previous) =>
        long.TryParse(typed.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? Math.Clamp(v, min, max).ToString(CultureInfo.InvariantCulture)
            : previous);
}

/// <summary>The value rules of the blocks.</summary>
public static class ValueRules
{
    /// <summary>Action speed, 1 to 100.</summary>
    public static readonly ValueRule Speed = ValueRule.Clamped(1, 100);

    /// <summary>Action delay in tenths of a second, 0 to 100.</summary>
    public static readonly ValueRule Delay = ValueRule.Clamped(0, 100);

    /// <summary>Command duration, 1 to 10.</summary>
    public static readonly ValueRule Duration = ValueRule.Clamped(1, 10);

    /// <summary>Loop count: the slider gives 2 to 20; a typed integer of at least 2 is kept, a smaller one becomes 2.</summary>
    public static readonly ValueRule LoopTimes = new(2, 20, (typed, previous) =>
        int.TryParse(typed.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
            ? Math.Max(2, v).ToString(CultureInfo.InvariantCulture)
            : previous);

    /// <summary>A joint row's offset: the joint's range; a typed integer is clamped into it.</summary>
    public static ValueRule Joint(int joint)
    {
        var (min, max) = AllJointRange.Of(joint);
        return new ValueRule(min, max, (typed, previous) => AllJointRange.MoveText(joint, typed, previous));
    }
}

/// <summary>A number on a block, typed in place; a press on it also opens a slider panel under the block with a minus and a plus button.</summary>
/// <remarks>The panel closes when the field is pressed again, the block is deselected or deleted;
/// the typed text is checked by the field's rule when the editing ends.</remarks>
public sealed class ValueField
{
    private readonly BlockView _block;
    private Panel? _panel;
    private Slider? _slider;

    public ValueField(BlockView block, string name, float x, float y, float width, ValueRule rule)
    {
        _block = block;
        Rule = rule;
        Field = block.Add(new InputField(name, 30) { CornerRadius = 8, CharacterLimit = 12 });
        Field.Anchor(0.5f, 1, x, y, width, 40, 0.5f, 1);
        Field.TextArea.Stretch(4);
        Field.EditEnded += typed => Field.Text = Rule.Typed(typed, _shown);
        Field.Clicked += _ => TogglePanel();
    }

    private string _shown = "";

    /// <summary>The text field on the block.</summary>
    public InputField Field { get; }

    /// <summary>The range and typing rule; a joint row changes it with its joint.</summary>
    public ValueRule Rule { get; set; }

    /// <summary>The value as the block shows it (and the record stores it).</summary>
    public string Text
    {
        get => Field.Text;
        set
        {
            _shown = value;
            Field.Text = value;
            if (_slider is not null) _slider.Value = Parse(value);
        }
    }

    /// <summary>Types a text as the user would and ends the edit, so the rule applies.</summary>
    public void Type(string typed) => Text = Rule.Typed(typed, _shown);

    /// <summary>Whether the slider panel is open.</summary>
    public bool PanelOpen => _panel is { IsDestroyed: false };

    /// <summary>Opens the slider panel, or closes it when open.</summary>
    public void TogglePanel()
    {
        if (PanelOpen) { ClosePanel(); return; }
        _block.HandleDown();
        // The panel lies on the surface above every block, under the field, so no block below covers it.
        var surface = _block.Workspace.Surface;
        var under = surface.CanvasToLocal(new System.Numerics.Vector2(Field.CanvasRect.Center.X, Field.CanvasRect.Bottom));
        _panel = surface.Add(new Panel(Field.Name + "Panel", Theme.Surface) { CornerRadius = 12, BlocksPointer = true });
        _panel.Anchor(0.5f, 0.5f, under.X, under.Y - 8, 380, 120, 0.5f, 1);
        var minus = _panel.Add(Button.WithLabel("SliderValueSubBtn", "−", 36, Theme.SurfaceLight));
        minus.Anchor(0, 0.5f, 40, 10, 60, 60);
        var plus = _panel.Add(Button.WithLabel("SliderValueAddBtn", "+", 36, Theme.SurfaceLight));
        plus.Anchor(1, 0.5f, -40, 10, 60, 60);
        _slider = _panel.Add(new Slider(Field.Name + "Slider", Rule.Min, Rule.Max, Parse(Text)) { WholeNumbers = true });
        _slider.Anchor(0.5f, 0.5f, 0, 10, 210, 30);
        _slider.ValueChanged += v => Text = ((int)v).ToString(CultureInfo.InvariantCulture);
        minus.Clicked += _ => _slider.Value -= 1;
        plus.Clicked += _ => _slider.Value += 1;
        var low = _panel.Add(new Label("SliderMinValueText", Rule.Min.ToString(CultureInfo.InvariantCulture), 24) { Color = Theme.TextDim });
        low.Anchor(0, 0, 130, 22, 90, 30);
        var high = _panel.Add(new Label("SliderMaxValueText", Rule.Max.ToString(CultureInfo.InvariantCulture), 24) { Color = Theme.TextDim });
        high.Anchor(1, 0, -130, 22, 90, 30);
    }

    /// <summary>Closes the slider panel.</summary>
    public void ClosePanel()
    {
        _panel?.Destroy();
        _panel = null;
        _slider = null;
    }

    private static int Parse(string text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
