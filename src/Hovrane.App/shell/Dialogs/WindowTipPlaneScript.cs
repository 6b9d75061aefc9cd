using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>A modal message window (one button) or question window (two buttons).</summary>
/// <remarks>The buttons work from the window's first frame on. The close button destroys the
/// window without a callback; the others run their callback once, then destroy the window.
/// Esc works as the close button and Enter as the confirm (or right) button, as on any desktop dialog.</remarks>
public sealed class WindowTipPlaneScript : Behaviour
{
    public Label TitleText { get; private set; } = null!;
    public Label ContentText { get; private set; } = null!;
    public Button CloseBtn { get; private set; } = null!;
    public Button ConfirmBtn { get; private set; } = null!;
    public Label ConfirmBtnText { get; private set; } = null!;
    public Button LeftBtn { get; private set; } = null!;
    public Label LeftBtnText { get; private set; } = null!;
    public Button RightBtn { get; private set; } = null!;
    public Label RightBtnText { get; private set; } = null!;

    public Action? ConfirmBtnClickAction { get; set; }
    public Action? LeftBtnClickAction { get; set; }
    public Action? RightBtnClickAction { get; set; }

    /// <summary>Builds a fresh window over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("WindowTipPlane");
        var window = root.Add(new Panel("WindowTipWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1100, 640);
        var s = root.AddBehaviour(new WindowTipPlaneScript());
        s.TitleText = window.Add(new Label("TitleText", "", 52) { Color = Theme.Accent });
        s.TitleText.Anchor(0.5f, 1, 0, -70, 900, 90);
        s.ContentText = window.Add(new Label("ContentText", "", 42));
        s.ContentText.Anchor(0.5f, 0.5f, 0, 20, 960, 300);
        s.CloseBtn = Theme.CornerCloseButton(window, "CloseBtn");
        root.CancelButton = s.CloseBtn;
        (s.ConfirmBtn, s.ConfirmBtnText) = Bottom(window, "ConfirmBtn", 0, Theme.Primary);
        (s.LeftBtn, s.LeftBtnText) = Bottom(window, "LeftBtn", -250, Theme.SurfaceLight);
        (s.RightBtn, s.RightBtnText) = Bottom(window, "RightBtn", 250, Theme.Primary);
        return root;
    }

    private static (Button, Label) Bottom(Widget window, string name, float x, Color color)
    {
        var b = window.Add(Button.WithLabel(name, "", 42, color));
        b.CornerRadius = 30;
        b.Anchor(0.5f, 0, x, 90, 420, 110);
        return (b, b.Label!);
    }

    /// <summary>Shows the window with one confirm button.</summary>
    public void ShowMessage(string content, string title, string confirmText, Action? confirm)
    {
        TitleText.Text = title;
        ContentText.Text = content;
        ConfirmBtnText.Text = confirmText;
        ConfirmBtnClickAction = confirm;
        LeftBtn.Visible = RightBtn.Visible = false;
        ConfirmBtn.Visible = true;
        Widget.SubmitButton = ConfirmBtn;
    }

    /// <summary>Shows the window with a left and a right button.</summary>
    public void ShowQuestion(string content, string title, string leftText, string rightText, Action? left, Action? right)
    {
        TitleText.Text = title;
        ContentText.Text = content;
        LeftBtnText.Text = leftText;
        RightBtnText.Text = rightText;
        LeftBtnClickAction = left;
        RightBtnClickAction = right;
        ConfirmBtn.Visible = false;
        LeftBtn.Visible = RightBtn.Visible = true;
        Widget.SubmitButton = RightBtn;
    }

    protected override void Start()
    {
        CloseBtn.Clicked += _ => Widget.Destroy();
        ConfirmBtn.Clicked += _ => Run(() => ConfirmBtnClickAction, () => ConfirmBtnClickAction = null);
        LeftBtn.Clicked += _ => Run(() => LeftBtnClickAction, () => LeftBtnClickAction = null);
        RightBtn.Clicked += _ => Run(() => RightBtnClickAction, () => RightBtnClickAction = null);
    }

    private void Run(Func<Action?> get, Action clear)
    {
        get()?.Invoke();
        clear();
        Widget.Destroy();
    }
}
