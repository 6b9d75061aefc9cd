using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The first-use guide: a few full-screen pages over the main menu that point out its parts, advanced by clicks.</summary>
/// <remarks>
/// <para>The sign-in page sets <see cref="NeedShow"/> on a first start (no user file yet) and after
/// an update; the guide of the main scene opens half a second after the menu's first frames when
/// it is set, and not at all otherwise. The settings can turn the guide off
/// (<c>ShowFirstUseGuide</c>), as the window tests do so that their clicks reach the menu.</para>
/// <para>A click anywhere, Space, Enter or the right arrow key shows the next page; Esc or the
/// skip button ends the guide at once. Once it ends, <see cref="NeedShow"/> is cleared and the
/// guide removes itself, so it shows once a run however often the main scene is loaded.</para>
/// </remarks>
public sealed class GuideCanvasScript : CanvasPage
{
    /// <summary>Whether the guide should open over the main menu.</summary>
    public static bool NeedShow { get; set; }

    /// <summary>The pages, in order.</summary>
    public List<Widget> GuidePageList { get; } = new();

    /// <summary>The widget whose clicks advance the guide: the whole layer.</summary>
    public Panel ClickCatcher { get; private set; } = null!;

    /// <summary>Builds the guide's layer, hidden, with its pages.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("GuideCanvas", sortOrder: 80) { Visible = false };
        var s = canvas.AddBehaviour(new GuideCanvasScript());
        s.ClickCatcher = canvas.Add(Theme.Blocker("GuideClickCatcher", Color.Transparent));
        s.ClickCatcher.Clicked += _ => s.NextPage();
        s.ClickCatcher.SubmitButton = s.ClickCatcher;
        var safe = s.ClickCatcher.Add(new Widget("GuideSafeArea"));
        safe.Stretch();
        safe.AddBehaviour(new SafeAreaPlaneScript());

        // Each page dims the menu, lights one part of it, and explains that part in a card.
        // Places follow the main menu's layout: the connect button top left, the six entries in
        // two rows, the settings button top right.
        (string key, float x, float y, float w, float h, float cardY)[] pages =
        [
            ("GuideWelcome", 0, 0, 0, 0, 0),
            ("GuideConnect", -730, 460, 400, 120, 180),
            ("GuidePlay", 0, 110, 1540, 270, -220),
            ("GuideOnline", 0, -190, 1540, 270, 250),
            ("GuideSettings", 790, 460, 280, 120, 180),
        ];
        for (var i = 0; i < pages.Length; i++)
            s.GuidePageList.Add(AddPage(safe, pages[i], i + 1, pages.Length));

        var skip = safe.Add(Theme.TextButton("GuideSkipButton", "GuideSkip", 36, Theme.SurfaceLight));
        skip.Anchor(1, 0, -180, 80, 260, 90);
        s.ClickCatcher.CancelButton = skip;
        return canvas;
    }

    private static Widget AddPage(Widget parent, (string key, float x, float y, float w, float h, float cardY) page, int number, int count)
    {
        var root = parent.Add(new Panel("GuidePage" + number, page.w > 0 ? Color.Transparent : Dim));
        root.Stretch();
        if (page.w > 0) AddSpotlight(root, page.x, page.y, page.w, page.h);
        var card = root.Add(new Panel("GuideCard", Theme.Surface) { CornerRadius = 28 });
        card.Place(0, page.cardY, 1100, 340);
        var title = card.Add(Theme.KeyLabel(page.key + "Title", 52, Theme.Accent));
        title.Anchor(0.5f, 1, 0, -60, 1000, 80);
        var text = card.Add(Theme.KeyLabel(page.key + "Text", 36));
        text.Anchor(0.5f, 0.5f, 0, 0, 1000, 150);
        var next = card.Add(Theme.KeyLabel(number == count ? "GuideLastHint" : "GuideNextHint", 30, Theme.TextDim));
        next.Anchor(0, 0, 50, 40, 700, 50, 0);
        next.Align = HorizontalAlign.Left;
        card.Add(new Label("GuidePageNumber", $"{number} / {count}", 30) { Color = Theme.TextDim }).Anchor(1, 0, -90, 40, 140, 50);
        root.Visible = false;
        return root;
    }

    private static readonly Color Dim = new(0, 0, 0, 175);

    // Dims everything but one rectangle (centre x, y; canvas units, y up): four dim panels around
    // it, large enough to reach past the canvas into any letterbox bars; an accent frame marks it.
    private static void AddSpotlight(Widget page, float x, float y, float w, float h)
    {
        const float Far = 3000;
        float left = x - w / 2, right = x + w / 2, bottom = y - h / 2, top = y + h / 2;
        page.Add(new Panel("GuideDimTop", Dim)).Place(0, top + Far / 2, 2 * Far, Far);
        page.Add(new Panel("GuideDimBottom", Dim)).Place(0, bottom - Far / 2, 2 * Far, Far);
        page.Add(new Panel("GuideDimLeft", Dim)).Place(left - Far / 2, y, Far, h);
        page.Add(new Panel("GuideDimRight", Dim)).Place(right + Far / 2, y, Far, h);
        const float Line = 6;
        page.Add(new Panel("GuideFrameTop", Theme.Accent)).Place(x, top + Line / 2, w + 2 * Line, Line);
        page.Add(new Panel("GuideFrameBottom", Theme.Accent)).Place(x, bottom - Line / 2, w + 2 * Line, Line);
        page.Add(new Panel("GuideFrameLeft", Theme.Accent)).Place(left - Line / 2, y, Line, h);
        page.Add(new Panel("GuideFrameRight", Theme.Accent)).Place(right + Line / 2, y, Line, h);
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        Host.Input.KeyPressed += Input_KeyPressed;
        StartRoutine(OpenWhenAsked());
    }

    protected override void OnDestroy()
    {
        if (Widget.Host is { } host) host.Input.KeyPressed -= Input_KeyPressed;
    }

    // The menu settles first: its first frames have run and half a second has passed.
    private IEnumerator<Wait> OpenWhenAsked()
    {
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        yield return Wait.NextFrame;
        yield return Wait.Seconds(0.5);
        if (NeedShow && InternationalizationControl.Instance?.Settings.ShowFirstUseGuide != false) Open();
    }

    /// <summary>Shows the guide on its first page.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        for (var i = 0; i < GuidePageList.Count; i++) GuidePageList[i].Visible = i == 0;
        SetNormalText();
    }

    /// <summary>The page showing now (1 for the first), 0 when none is.</summary>
    public int ShownPage => GuidePageList.FindIndex(p => p.Visible) + 1;

    /// <summary>Hides the page that shows and shows the next one; after the last, ends the guide.</summary>
    public void NextPage()
    {
        var shown = GuidePageList.FindIndex(p => p.Visible);
        if (shown >= 0) GuidePageList[shown].Visible = false;
        if (shown >= 0 && shown < GuidePageList.Count - 1) GuidePageList[shown + 1].Visible = true;
        else Finish();
        RobotLink.MainScript.PlayClick();
    }

    /// <summary>Ends the guide for this run and removes it.</summary>
    public void Finish()
    {
        NeedShow = false;
        Widget.Visible = false;
        Widget.Destroy();
    }

    // Space and the right arrow go on as a click does; Enter reaches the layer as its submit button.
    private void Input_KeyPressed(Key key, KeyModifiers modifiers)
    {
        if (IsDestroyed || !Widget.VisibleInTree || key is not (Key.Space or Key.Right)) return;
        // A window in front of the guide (a tip's question) keeps its keys.
        if (Host.Input.FrontModal != ClickCatcher) return;
        // A button the keyboard reached inside the guide (the skip button) takes Space itself.
        if (key == Key.Space && Host.Input.Focused is Button) return;
        NextPage();
    }

    protected override void MBtnClick(string name)
    {
        if (name == "GuideSkipButton") Finish();
    }
}
