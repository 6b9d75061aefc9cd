/*
 * Builds the update prompt and serves as the view that an AppUpDateTipPlaneScript drives.
 * BuildLayer creates the widget tree and hands its plane, notes label and scroll area to the page;
 * Start then creates the script, wires the buttons and runs the script's routine. From there
 * button clicks go to the script by name, and the script acts on the widgets through the
 * IUpdatePromptView methods.
 */
using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The update prompt's widgets: release notes in a scroll area, a later and an update button.</summary>
/// <remarks>Hidden until the version check says this version is frozen; then it offers the store page.</remarks>
public sealed class UpdatePromptPlane : CanvasPage, IUpdatePromptView
{
    private AppUpDateTipPlaneScript _logic = null!;

    public Widget PlaneObj { get; private set; } = null!;
    public Label ContentText { get; private set; } = null!;
    public ScrollView ContentTextScrollRect { get; private set; } = null!;

    /// <summary>Builds the prompt's layer, above the pages and below the dialogs.</summary>
    public static Canvas BuildLayer()
    {
        // Order 90 puts the prompt over the guide's layer (80) and under the overlay with tips and
        // message windows (100).
        var canvas = new Canvas("AppUpDateTipCanvas", sortOrder: 90);
        var page = canvas.AddBehaviour(new UpdatePromptPlane());
        var plane = canvas.Add(Theme.Blocker("AppUpDateTipPlane"));
        var window = plane.Add(new Panel("AppUpDateTipWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1100, 760);
        var title = window.Add(Theme.KeyLabel("UpDateApp", 48, Theme.Accent));
        title.Anchor(0.5f, 1, 0, -80, 960, 100);
        var scroll = window.Add(new ScrollView("ContentTextScrollRect"));
        scroll.Anchor(0.5f, 0.5f, 0, 10, 960, 380);
        var notes = scroll.Content.Add(new Label("ContentText", "", 38) { Align = Engine.Drawing.HorizontalAlign.Left, VerticalAlign = Engine.Drawing.VerticalAlign.Top });
        // Anchored along the content's top edge with a width delta of 0, the label keeps the
        // content's width, and its top pivot makes it grow downwards.
        notes.AnchorMin = new Vector2(0, 1);
        notes.AnchorMax = new Vector2(1, 1);
        notes.Pivot = new Vector2(0.5f, 1);
        notes.SizeDelta = new Vector2(0, 380);
        var close = Theme.CornerCloseButton(window, "CloseBtn");
        var later = window.Add(Theme.TextButton("LeftBtn", "Cancel", 42, Theme.SurfaceLight));
        later.Anchor(0.5f, 0, -250, 90, 420, 110);
        var update = window.Add(Theme.TextButton("RightBtn", "Confirm", 42));
        update.Anchor(0.5f, 0, 250, 90, 420, 110);
        plane.SubmitButton = update;
        plane.CancelButton = close;
        page.PlaneObj = plane;
        page.ContentText = notes;
        page.ContentTextScrollRect = scroll;
        return canvas;
    }

    protected override void Start()
    {
        var browser = Host.Services.Get<IExternalBrowser>();
        // Without a browser service the callback does nothing.
        _logic = new AppUpDateTipPlaneScript(this, address => browser?.Open(address));
        CollectWidgets();
        WireButtons();
        SetNormalText();
        StartRoutine(_logic.Run());
    }

    /// <summary>
    /// The script receives the widget names given in BuildLayer, such as "LeftBtn", so renaming a
    /// button there changes what it gets.
    /// </summary>
    protected override void MBtnClick(string name) => _logic.MBtnClick(name);

    /// <remarks>Texts are applied again when the prompt shows, in case the language changed meanwhile.</remarks>
    public void SetPanelVisible(bool visible)
    {
        PlaneObj.Visible = visible;
        if (visible) SetNormalText();
    }

    public void SetNotes(string text) => ContentText.Text = text;

    public void BringToFront() => PlaneObj.BringToFront();

    /// <summary>
    /// Call after SetNotes, because the height is measured from the current text: a preferred
    /// height of 900 makes label and content 1000 high, leaving 620 to scroll in the 380 high area.
    /// </summary>
    public void FitNotesAndScrollTop()
    {
        ContentText.SizeDelta = new Vector2(ContentText.SizeDelta.X, ContentText.PreferredHeight + 100);
        ContentTextScrollRect.Content.SizeDelta = new Vector2(ContentTextScrollRect.Content.SizeDelta.X, ContentText.SizeDelta.Y);
        ContentTextScrollRect.ScrollToTop();
    }

    /// <summary>
    /// Removes the whole canvas, which carries this behaviour, and not just the plane.
    /// </summary>
    public void Destroy() => Widget.Destroy();
}
