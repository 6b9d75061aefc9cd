using System.Numerics;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The video catalogue: the popular tags in a column on the left, and the videos of the chosen tag or of a search as a grid of covers that grows page by page as it is scrolled.</summary>
/// <remarks>
/// <para>The feed's catalogue button opens it in the feed's place. Opening asks for the popular
/// tags and shows the first one's videos. A tag with a description shows it above a smaller grid.
/// A cover opens the feed on its video over the catalogue, and the feed's way back shows the
/// catalogue again; the catalogue's own way back shows the feed.</para>
/// <para>A tag asks for "#" and its name; a typed search is sent as typed (trimmed), so typing
/// "#dance" finds that tag's videos and "dance" the titles that hold the word. The search starts
/// on Enter or the search button, not when the field merely loses the focus: clicking a tag after
/// typing must not start two queries.</para>
/// <para>The next page comes when the turning mark at the grid's end scrolls into view; a page
/// that leaves the mark in view brings the next one at once, since the mark asks only as it comes
/// into view (and a grid shorter than its view cannot be scrolled). At the end of a grid that
/// scrolls, the mark says "NoMore" (and is no longer drawn); a grid that fits its view says nothing. The page counted is the one asked for, so an answer that repeats an older
/// page number cannot make the grid ask for the same page again and again.</para>
/// <para>Tag names, descriptions, titles and the typed text are shown literally; only the
/// page's own colour tags are markup. An empty tag list and a query with no videos each show a
/// message in place of the list.</para>
/// </remarks>
public sealed class AllVideoCanvasScript : CanvasPage
{
    /// <summary>The directory name of the catalogue.</summary>
    public const string PageName = "VideoCatalogue";

    /// <summary>The pitch of the tag buttons in their column.</summary>
    public const float OneTagRectHeight = 120;

    /// <summary>The lowest the tag column's content is.</summary>
    public const float ShowTagRectMinHeight = 655;

    /// <summary>The lowest the grid of a plain tag or a search is.</summary>
    public const float ShowRectMinHeight = 600;

    /// <summary>The lowest the grid under a tag's description is.</summary>
    public const float ShowHotRectMinHeight = 400;

    /// <summary>One cell of the grids.</summary>
    public static readonly Vector2 VideoRectMinSize = new(320, 240);

    private const float GridWidth = 1340;

    // Room under the last row for the turning mark that asks for the next page.
    private const float TriggerRoom = 80;

    private VideoGrid _normal = null!;
    private VideoGrid _hot = null!;
    private VideoGrid? _grid;
    private RoutineHandle? _tagsCall, _queryCall;

    public static AllVideoCanvasScript? Instance { get; private set; }

    public InputField SelectVideoInput { get; private set; } = null!;

    /// <summary>The panel of a tag with a description: the description above the grid.</summary>
    public Widget HotTagPlane { get; private set; } = null!;
    public Label HotTagCotentText { get; private set; } = null!;
    public ScrollView HotTagContentTextRect { get; private set; } = null!;
    public ScrollView HotTagVideoRect => _hot.View;

    /// <summary>The panel of a plain tag or a search: the grid alone.</summary>
    public Widget NormalTagPlane { get; private set; } = null!;
    public ScrollView NormalTagVideoRect => _normal.View;

    public ToLoadNextPageInfoListScript mToLoadNormalVideoInfosScript => _normal.Trigger;
    public ToLoadNextPageInfoListScript mToLoadHotVideoInfosScript => _hot.Trigger;

    /// <summary>What the shown grid holds: "Videos tagged #dance", "Titles with robot".</summary>
    public Label QueryHeadingText { get; private set; } = null!;

    /// <summary>Says that the server has no tags to offer.</summary>
    public Label NoTagsText { get; private set; } = null!;

    /// <summary>Says that the query found no videos.</summary>
    public Label NoVideosText { get; private set; } = null!;

    public ScrollView TagBtnsRect { get; private set; } = null!;

    /// <summary>The tag buttons, in the server's order.</summary>
    public List<OneSelectTagRectScript> tagBtnList { get; } = new();

    /// <summary>The cells of the shown grid, in order.</summary>
    public List<OneVideoPreviewRectScript> VideoRectList { get; } = new();

    /// <summary>The last page of the current query that was asked for and came back.</summary>
    public int CurrentPageNum { get; private set; }

    /// <summary>How many pages the current query has.</summary>
    public int PageCount { get; private set; }

    /// <summary>The current query as sent: "#name" for a tag, the typed text for a search; empty while there is none.</summary>
    public string CurrentSelectVideoKey { get; private set; } = "";

    /// <summary>Builds the page's layer, hidden: over the menu's pages, under the feed, which opens over it on a chosen video.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("AllVideoCanvas", sortOrder: 11) { Visible = false };
        var page = canvas.AddBehaviour(new AllVideoCanvasScript());
        canvas.Add(new Panel("AllVideoBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "VideoDetailsReturnButton");
        canvas.Add(Theme.KeyLabel("VideoCatalogue", 56, Theme.Accent)).Anchor(0, 1, 360, -80, 400, 100);

        page.SelectVideoInput = canvas.Add(new InputField("SelectVideoInput", 36) { CharacterLimit = 100, CornerRadius = 16 });
        page.SelectVideoInput.Anchor(0, 1, 1000, -80, 640, 84, 0, 0.5f);
        page.SelectVideoInput.Submitted += _ => page.Search();
        canvas.Add(Theme.TextButton("SelectVideoButton", "SearchVideos", 36, Theme.Accent)).Anchor(0, 1, 1660, -80, 200, 84, 0, 0.5f);

        page.TagBtnsRect = canvas.Add(new ScrollView("TagBtnsRect"));
        page.TagBtnsRect.Anchor(0, 1, 80, -180, 400, 860, 0, 1);
        page.NoTagsText = page.TagBtnsRect.Add(Theme.KeyLabel("NoTags", 34, Theme.TextDim));
        page.NoTagsText.Anchor(0.5f, 1, 0, -80, 380, 120);
        page.NoTagsText.Visible = false;

        page.QueryHeadingText = canvas.Add(new Label("QueryHeadingText", "", 38) { Align = HorizontalAlign.Left, Wrap = false });
        page.QueryHeadingText.Anchor(0, 1, 540, -180, GridWidth - 20, 60, 0, 1);

        page.NormalTagPlane = canvas.Add(new Widget("NormalTagPlane"));
        page.NormalTagPlane.Anchor(0, 1, 520, -250, GridWidth, 790, 0, 1);
        page._normal = VideoGrid.Create(page.NormalTagPlane, "NormalTagVideoRect", 790, ShowRectMinHeight, page.LoadMore);
        page._normal.View.Anchor(0.5f, 1, 0, 0, GridWidth, 790, 0.5f, 1);

        page.HotTagPlane = canvas.Add(new Widget("HotTagPlane"));
        page.HotTagPlane.Anchor(0, 1, 520, -250, GridWidth, 790, 0, 1);
        page.HotTagContentTextRect = page.HotTagPlane.Add(new ScrollView("HotTagContentTextRect"));
        page.HotTagContentTextRect.Anchor(0.5f, 1, 0, 0, GridWidth, 120, 0.5f, 1);
        page.HotTagCotentText = page.HotTagContentTextRect.Content.Add(new Label("HotTagCotentText", "", 32)
        {
            Align = HorizontalAlign.Left, VerticalAlign = VerticalAlign.Top, Color = Theme.TextDim,
        });
        page.HotTagCotentText.Anchor(0, 1, 20, -10, GridWidth - 40, 100, 0, 1);
        page._hot = VideoGrid.Create(page.HotTagPlane, "HotTagVideoRect", 650, ShowHotRectMinHeight, page.LoadMore);
        page._hot.View.Anchor(0.5f, 1, 0, -140, GridWidth, 650, 0.5f, 1);

        page.NoVideosText = canvas.Add(Theme.KeyLabel("NoVideosFound", 36, Theme.TextDim));
        page.NoVideosText.Anchor(0, 1, 520 + GridWidth / 2, -480, GridWidth, 80);
        page.NoVideosText.Visible = false;
        page.NormalTagPlane.Visible = page.HotTagPlane.Visible = false;
        return canvas;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageName, _ => Open());
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageName);
    }

    /// <summary>Shows the catalogue afresh: no query, no search text, and the popular tags asked for.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        SetNormalText();
        SelectVideoInput.Placeholder = I18nTextDatas.GetTextStr("SearchVideosHint");
        UserUseRecordScript.CurrentRecordType = UseTimeType.World;
        SelectVideoInput.Text = "";
        NormalTagPlane.Visible = HotTagPlane.Visible = false;
        _queryCall?.Stop();
        CurrentSelectVideoKey = "";
        ClearCells();
        _grid = null;
        QueryHeadingText.Text = "";
        NoVideosText.Visible = NoTagsText.Visible = false;
        foreach (var tag in tagBtnList) tag.Widget.Destroy();
        tagBtnList.Clear();
        LayOutTags();
        _tagsCall?.Stop();
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _tagsCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetVideoSearchTagUrl, TransmissionInfo.GetGeneralTransmissionInfo(), TagsArrived));
    }

    /// <summary>Hides the catalogue; a query or tag list still on its way is dropped.</summary>
    public override void Close()
    {
        if (_tagsCall?.IsRunning == true || _queryCall?.IsRunning == true) ShowMsgCanvasScript.Instance?.CloseWaiting();
        _tagsCall?.Stop();
        _queryCall?.Stop();
        Widget.Visible = false;
    }

    private void TagsArrived(ResultInfo? info)
    {
        _tagsCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("catalogue tags: " + (info?.msg ?? "no answer"));
        if (info?.code != UrlResultCode.URLResultSUCCESS) { FeedPictures.TipOnFailure(info); return; }
        // A tag without a name would query "#" alone: it is no tag.
        foreach (var tag in info.tag_list.Where(t => !string.IsNullOrEmpty(t.tag_name)))
            tagBtnList.Add(OneSelectTagRectScript.Create(TagBtnsRect.Content, tag, LeftBtnClick));
        LayOutTags();
        NoTagsText.Visible = tagBtnList.Count == 0;
        if (tagBtnList.Count == 0) return;
        var first = tagBtnList[0];
        LeftBtnClick(first.MVideoTagInfo.tag_name!, first.MVideoTagInfo.tag_content ?? "");
        first.mBLL.OnClick();
    }

    private void LayOutTags()
    {
        var content = TagBtnsRect.Content;
        content.SizeDelta = content.SizeDelta with { Y = Math.Max(ShowTagRectMinHeight, tagBtnList.Count * OneTagRectHeight) };
        TagBtnsRect.ScrollToTop();
        for (var i = 0; i < tagBtnList.Count; i++)
            tagBtnList[i].Widget.Anchor(0.5f, 1, 0, -(i + 0.5f) * OneTagRectHeight, OneSelectTagRectScript.Size.X, OneSelectTagRectScript.Size.Y);
    }

    /// <summary>Shows a tag's videos from their first page: under its description when it has one.</summary>
    public void LeftBtnClick(string tag, string tagContent)
    {
        var described = tagContent.Length > 0;
        if (described)
        {
            HotTagCotentText.Text = RichText.Escape(tagContent);
            HotTagCotentText.SizeDelta = HotTagCotentText.SizeDelta with { Y = HotTagCotentText.PreferredHeight };
            var text = HotTagContentTextRect.Content;
            text.SizeDelta = text.SizeDelta with { Y = HotTagCotentText.PreferredHeight + 20 };
            HotTagContentTextRect.ScrollToTop();
        }
        StartQuery("#" + tag, described ? _hot : _normal);
    }

    /// <summary>Searches for the typed text (trimmed, sent as typed); nothing for an empty text.</summary>
    public void Search()
    {
        var text = SelectVideoInput.Text.Trim();
        if (text.Length == 0) return;
        foreach (var tag in tagBtnList.Where(t => t.mBLL.IsOnLight())) tag.mBLL.SetNormalBtn();
        StartQuery(text, _normal);
    }

    private void StartQuery(string query, VideoGrid grid)
    {
        _queryCall?.Stop();
        CurrentSelectVideoKey = query;
        CurrentPageNum = PageCount = 0;
        ClearCells();
        _grid = grid;
        NormalTagPlane.Visible = grid == _normal;
        HotTagPlane.Visible = grid == _hot;
        NoVideosText.Visible = false;
        grid.View.ScrollToTop();
        QueryHeadingText.Text = Heading(query);
        LayOutCells();
        RequestPage(1);
    }

    // The query coloured as the feed colours tags, after the typed or server text is made literal.
    private static string Heading(string query)
    {
        var tag = query.Length > 1 && query[0] == '#';
        return I18nTextDatas.GetTextStr(tag ? "CatalogueTagVideos" : "CatalogueSearchVideos")
            + $" <color={FeedRules.TagColour}>{RichText.Escape(query)}</color>";
    }

    private void RequestPage(int page)
    {
        var grid = _grid!;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _queryCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetVideoQureyUrl,
            TransmissionInfo.GetVideoQureyTransmissionInfo(CurrentSelectVideoKey, page), info => QueryArrived(grid, page, info)));
    }

    private void QueryArrived(VideoGrid grid, int page, ResultInfo? info)
    {
        _queryCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info?.code != UrlResultCode.URLResultSUCCESS) { FeedPictures.TipOnFailure(info); return; }
        CurrentPageNum = page;
        PageCount = info.num_pages;
        if (grid == _normal && info.vod_list.Count == 0) ViewToolsCanvasScript.ShowErrorOrMsg("NoMore");
        foreach (var video in info.vod_list)
        {
            var cell = OneVideoPreviewRectScript.Create(grid.View.Content, video, VideoRectMinSize - new Vector2(16, 12), OpenVideo);
            // Named by the title without the blank a title's last tag leaves, so automation finds it.
            if (video.video_name?.Trim() is { Length: > 0 } title) cell.Widget.Name = title;
            VideoRectList.Add(cell);
        }
        LayOutCells();
        NoVideosText.Visible = VideoRectList.Count == 0;
        // The mark asks only when it comes into view: one still in view after this page would never ask.
        if (CurrentPageNum < PageCount && MarkInView(grid)) RequestPage(CurrentPageNum + 1);
    }

    private static void OpenVideo(VideoInfo video)
    {
        if (!string.IsNullOrEmpty(video.video_id)) WorldCanvasScripts.Instance?.OpenAndShowVideo(video.video_id);
    }

    private void ClearCells()
    {
        foreach (var cell in VideoRectList) cell.Widget.Destroy();
        VideoRectList.Clear();
    }

    private void LayOutCells()
    {
        if (_grid is not { } grid) return;
        ViewTool.RectViewToNormal(grid.View, VideoRectList.Select(c => c.Widget).ToList(), grid.Right, grid.Left,
            VideoRectMinSize.X, VideoRectMinSize.Y, grid.MinHeight, TriggerRoom, reset: false);
        var mark = grid.Trigger.Widget;
        mark.Anchor(0.5f, 1, 0, -(grid.View.Content.SizeDelta.Y - TriggerRoom / 2), 60, 60);
        // The mark turns only while pages are left; at the end it stays in place, undrawn, to say "NoMore".
        ((Panel)mark).Color = CurrentPageNum < PageCount ? Theme.Accent : Color.Transparent;
    }

    private static bool MarkInView(VideoGrid grid) => grid.View.CanvasRect.Intersect(grid.Trigger.Widget.CanvasRect).Height > 0;

    // True when the grid's content is taller than its view, so that its end is reached by scrolling.
    private static bool Scrolls(VideoGrid grid) => grid.View.Content.CanvasRect.Height > grid.View.CanvasRect.Height + 1;

    private void LoadMore(VideoGrid grid)
    {
        if (!IsShown || CurrentSelectVideoKey.Length == 0 || grid != _grid || VideoRectList.Count == 0 || _queryCall?.IsRunning == true) return;
        if (CurrentPageNum < PageCount) RequestPage(CurrentPageNum + 1);
        else if (Scrolls(grid)) ViewToolsCanvasScript.ShowErrorOrMsg("NoMore");
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "SelectVideoButton": Search(); break;
            case "VideoDetailsReturnButton": Back(); break;
        }
        MainScript.PlayClick();
    }

    private void Back()
    {
        Close();
        if (WorldCanvasScripts.Instance is { IsShown: false } feed) feed.Open();
    }

    /// <summary>One grid of covers with its layout markers and its turning mark.</summary>
    private sealed class VideoGrid
    {
        public ScrollView View { get; private init; } = null!;
        public Widget Left { get; private init; } = null!;
        public Widget Right { get; private init; } = null!;
        public ToLoadNextPageInfoListScript Trigger { get; private init; } = null!;
        public float MinHeight { get; private init; }

        public static VideoGrid Create(Widget panel, string name, float height, float minHeight, Action<VideoGrid> loadMore)
        {
            var view = panel.Add(new ScrollView(name));
            view.SizeDelta = new Vector2(GridWidth, height);
            var mark = view.Content.Add(new Panel("LoadMoreVideos", Theme.Accent) { RadialFill = true, FillAmount = 0.75f });
            mark.SizeDelta = new Vector2(60, 60);
            var grid = new VideoGrid
            {
                View = view,
                Left = ViewTool.AddMarker(view.Content, "LSide", 0),
                Right = ViewTool.AddMarker(view.Content, "RSide", GridWidth),
                Trigger = mark.AddBehaviour(new ToLoadNextPageInfoListScript { NormalRect = view }),
                MinHeight = minHeight,
            };
            grid.Trigger.ToLoadAction += () => loadMore(grid);
            return grid;
        }
    }
}
