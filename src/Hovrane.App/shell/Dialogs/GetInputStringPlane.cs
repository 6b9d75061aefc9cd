using System.Text;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The text input plane: one line of text, emoji and punctuation removed as the user types.</summary>
public sealed class GetInputStringPlane : CanvasPage
{
    /// <summary>Characters removed from the input, besides everything outside the Basic Multilingual Plane.</summary>
    public const string RemovedCharacters = "[]^-_*×―()（）$%~!@#…&￥—+=<>《》！?？:：•·、。，；,.;‘’“” \"`";

    public InputField StringInputField { get; private set; } = null!;
    public Label TitleText { get; private set; } = null!;

    /// <summary>Gets the confirmed text; cleared once answered.</summary>
    public Action<string>? ReturnString { get; private set; }

    /// <summary>Builds a fresh plane over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("InputStringPlane");
        var window = root.Add(new Panel("InputStringWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 80, 1100, 520);
        var page = root.AddBehaviour(new GetInputStringPlane());
        page.TitleText = window.Add(Theme.KeyLabel("InputTitle", 50, Theme.Accent));
        page.TitleText.Anchor(0.5f, 1, 0, -70, 900, 90);
        page.StringInputField = window.Add(new InputField("StringInputField", 44) { CornerRadius = 16 });
        page.StringInputField.Anchor(0.5f, 0.5f, 0, 20, 900, 110);
        var close = Theme.CornerCloseButton(window, "CloseButton");
        var confirm = window.Add(Theme.TextButton("InputStringPlaneConfirmButton", "Confirm", 42));
        confirm.Anchor(0.5f, 0, 0, 90, 420, 110);
        page.Buttons.Add(close);
        page.Buttons.Add(confirm);
        root.SubmitButton = confirm;
        root.CancelButton = close;
        page.Texts.Add(page.TitleText);
        page.Texts.AddRange(confirm.Descendants().OfType<Label>());
        return root;
    }

    /// <summary>Keeps the callback, puts the initial text in the field, applies texts, and shows a non-empty title.</summary>
    public void Open(Action<string> result, string initialText, string title)
    {
        ReturnString = result;
        SetNormalText();
        StringInputField.Text = Clean(initialText ?? "");
        if (!string.IsNullOrEmpty(title)) TitleText.Text = title;
    }

    /// <summary>The input with astral characters (emoji), U+FFFD and the removed set taken out, then trimmed.</summary>
    public static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsSurrogate(c) || c == '\uFFFD') continue;
            if (RemovedCharacters.Contains(c)) continue;
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    protected override void Start()
    {
        WireButtons();
        StringInputField.ValueChanged += OnChanged;
        Host.Input.SetFocus(StringInputField);
    }

    private void OnChanged(string text)
    {
        var clean = Clean(text);
        if (clean != text) StringInputField.Text = clean;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "InputStringPlaneConfirmButton":
                var answer = ReturnString;
                ReturnString = null;
                Widget.Destroy();
                answer?.Invoke(StringInputField.Text);
                break;
            case "CloseButton":
                ReturnString = null;
                Widget.Destroy();
                break;
        }
    }
}
