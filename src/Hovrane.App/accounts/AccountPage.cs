using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>A page of the account screens: a <see cref="CanvasPage"/> with localized placeholders and small builders.</summary>
/// <remarks>Buttons and texts are listed explicitly, because input fields and drop-downs hold labels
/// and buttons of their own that are not the page's.</remarks>
public abstract class AccountPage : CanvasPage
{
    private readonly List<(InputField Field, string Key)> _placeholders = new();

    public override void SetNormalText()
    {
        base.SetNormalText();
        foreach (var (field, key) in _placeholders) field.Placeholder = I18nTextDatas.GetTextStr(key);
    }

    /// <summary>False, with the "VarCodeEmpty" tip, when no code was typed.</summary>
    /// <remarks>An empty code is never sent: the server would count it as a wrong guess and use up
    /// the code's tries.</remarks>
    protected static bool CodeTyped(string code)
    {
        if (code.Length > 0) return true;
        ViewToolsCanvasScript.ShowErrorOrMsg("VarCodeEmpty");
        return false;
    }

    /// <summary>Adds a text input with a localized placeholder to <paramref name="parent"/>.</summary>
    protected InputField AddInput(Widget parent, string name, string placeholderKey, float x, float y, float width = 760, bool password = false)
    {
        var field = parent.Add(new InputField(name, 40) { CornerRadius = 16, IsPassword = password });
        field.Place(x, y, width, 100);
        _placeholders.Add((field, placeholderKey));
        return field;
    }

    /// <summary>Adds a button with a localized caption and lists it in <see cref="CanvasPage.Buttons"/>.</summary>
    protected Button AddButton(Widget parent, string name, string key, float x, float y, float width = 760, float height = 100,
        Color? color = null, float size = 40)
    {
        var button = parent.Add(Theme.TextButton(name, key, size, color));
        button.Place(x, y, width, height);
        Buttons.Add(button);
        Texts.AddRange(button.Descendants().OfType<Label>());
        return button;
    }

    /// <summary>Adds a label named by its text key and lists it in <see cref="CanvasPage.Texts"/>.</summary>
    protected Label AddText(Widget parent, string key, float x, float y, float width = 760, float height = 70, float size = 36, Color? color = null)
    {
        var label = parent.Add(Theme.KeyLabel(key, size, color));
        label.Place(x, y, width, height);
        Texts.Add(label);
        return label;
    }

    /// <summary>Adds a row button with a localized caption on the left and returns the label for its value on the right.</summary>
    protected Label AddChoice(Widget parent, string name, string key, float x, float y, float width = 760)
    {
        var row = parent.Add(new Button(name, Theme.SurfaceLight) { CornerRadius = 16 });
        row.Place(x, y, width, 100);
        Buttons.Add(row);
        var caption = row.Add(Theme.KeyLabel(key, 38));
        caption.Anchor(0, 0.5f, 30, 0, width - 460, 90, 0, 0.5f);
        caption.Align = HorizontalAlign.Left;
        Texts.Add(caption);
        var value = row.Add(new Label(name + "Value", "", 38) { Align = HorizontalAlign.Right, Color = Theme.TextDim });
        value.Anchor(1, 0.5f, -30, 0, width - 360, 60, 1, 0.5f);
        return value;
    }

    /// <summary>Adds a plain panel that groups the widgets of one step.</summary>
    protected static Widget AddStep(Widget parent, string name)
    {
        var step = parent.Add(new Widget(name));
        step.Stretch();
        return step;
    }

    /// <summary>A rounded card in the middle of the layer that holds a page's content.</summary>
    protected static Panel AddCard(Widget layer, string name, float width = 1000, float height = 900)
    {
        var card = layer.Add(new Panel(name, Theme.Surface) { CornerRadius = 32, BlocksPointer = true });
        card.Place(0, 0, width, height);
        return card;
    }
}
