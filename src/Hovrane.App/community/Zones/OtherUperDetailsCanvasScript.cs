using System.Numerics;
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>Another user's zone: that user's avatar, name and badge over the grid of their videos, which grows page by page.</summary>
/// <remarks>
/// <para>It opens from the feed's uploader avatar and from the user rows of the own zone, over the
/// own zone; its back button returns to whichever was there (the feed when nothing else is shown).
/// A video cell opens the feed over it on that video.</para>
/// <para>A record with no user id (an uploader the server did not name) shows an empty zone and
/// asks the server nothing.</para>
/// </remarks>
public sealed class OtherUperDetailsCanvasScript : CanvasPage
{
    /// <summary>The lowest the grid's content is.</summary>
    public const float ShowRectMinHeight = 560;

    /// <summary>The grid's cell.</summary>
    public static readonly Vector2 VideoRectMinSize = new(350, 300);

    private const float ListWidth = 1760;
    private const float ListHeight = 760;
    private Widget _lSide = null!, _rSide = null!;
    private RoutineHandle? _videoCall;
    private Texture? _defaultAvatar;
    private Label _empty = null!;

    public static OtherUperDetailsCanvasScript? Instance { get; private set; }

    public Panel UserIcon { get; private set; } = null!;
    public Label UserNameText { get; private set; } = null!;
    public Widget UserRankObj { get; private set; } = null!;
    public ScrollView VideosRect { get; private set; } = null!;
    public ToLoadNextPageInfoListScript mToLoadVideoScript { get; private set; } = null!;
    public List<OneVideoPreviewRectScript> VideoRectList { get; } = new();

    /// <summary>The user shown, or null while closed.</summary>
    public OtherUserInfo? CurrentOtherUper { get; private set; }

    public int CurrentUperVideoPageNum { get; private set; }
    public int UperVideoPageCount { get; private set; }

    /// <summary>True while a page of videos is being asked for.</summary>
    public bool IsLoading => _videoCall?.IsRunning == true;

    /// <summary>Builds the page's layer, hidden: over the own zone, under the feed.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("OtherUperDetailsCanvas", sortOrder: 11) { Visible = false };
        var page = canvas.AddBehaviour(new OtherUperDetailsCanvasScript());
        canvas.Add(new Panel("OtherUperDetailsBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "OtherUperDetailsCanvasReturnButton");
        canvas.Add(Theme.KeyLabel("ZoneOtherTitle", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 600, 100);
        (page.UserIcon, page.UserNameText, page.UserRankObj) = ZoneHeader.Add(canvas, "OtherUper");
        page._defaultAvatar = page.UserIcon.Texture;

        var list = canvas.Add(new ScrollView("VideosRect") { ClipChildren = true });
        list.Anchor(0.5f, 0, 0, 40 + ListHeight / 2, ListWidth, ListHeight);
        page.VideosRect = list;
        page._lSide = ViewTool.AddMarker(list.Content, "VideoRectLSide", 0);
        page._rSide = ViewTool.AddMarker(list.Content, "VideoRectRSide", ListWidth);
        page.mToLoadVideoScript = ZoneLists.AddTrigger(list, "LoadMoreUperVideos");
        page._empty = ZoneLists.AddEmptyNote(list);
        return canvas;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        mToLoadVideoScript.ToLoadAction += LoadMore;
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows a user's zone with the avatar picture the caller already has (or the default) and asks for the first page of their videos.</summary>
    public void Open(Texture? avatar, OtherUserInfo user)
    {
        Widget.Visible = true;
        CurrentOtherUper = user;
        UserIcon.Texture = avatar is null ? _defaultAvatar : UserInfoCanvasScript.Disc(avatar);
        UserIcon.Color = avatar is null ? Theme.SurfaceLight : Color.White;
        UserNameText.Text = RichText.Escape(user.uper_name);
        UserRankObj.Visible = user.auth_level == 1;
        foreach (var cell in VideoRectList) cell.Widget.Destroy();
        VideoRectList.Clear();
        CurrentUperVideoPageNum = UperVideoPageCount = 0;
        VideosRect.ScrollToTop();
        LayOut();
        StopCall();
        SetNormalText();
        if (!string.IsNullOrEmpty(user.uper_id)) RequestPage(1);
    }

    public override void Open()
    {
        if (CurrentOtherUper is { } user) Open(null, user);
    }

    /// <summary>Hides the page, drops a page being asked for and forgets the user.</summary>
    public override void Close()
    {
        StopCall();
        Widget.Visible = false;
        CurrentOtherUper = null;
    }

    private void StopCall()
    {
        if (_videoCall?.IsRunning == true) ShowMsgCanvasScript.Instance?.CloseWaiting();
        _videoCall?.Stop();
        _videoCall = null;
    }

    protected override void MBtnClick(string name)
    {
        if (name == "OtherUperDetailsCanvasReturnButton") Return();
        else Log.Info("no action for button " + name);
        MainScript.PlayClick();
    }

    private void Return()
    {
        var ownZoneShown = UperDetailsCanvasScript.Instance?.IsShown == true;
        if (!ownZoneShown && WorldCanvasScripts.Instance is { IsShown: false } feed) feed.Open();
        Close();
    }

    private void RequestPage(int page)
    {
        var user = CurrentOtherUper!;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _videoCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.UperZoneUrl, TransmissionInfo.UperZoneTransmissionInfo(user.uper_id, page),
            info => PageArrived(user, info)));
    }

    private void PageArrived(OtherUserInfo user, ResultInfo? info)
    {
        _videoCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("uploader zone: " + (info?.msg ?? "no answer"));
        if (!ZoneLists.Succeeded(info) || user != CurrentOtherUper) return;
        CurrentUperVideoPageNum = info!.page;
        UperVideoPageCount = info.num_pages;
        foreach (var video in info.vod_list)
            VideoRectList.Add(OneVideoPreviewRectScript.Create(VideosRect.Content, video, VideoRectMinSize - new Vector2(30, 30), ZoneLists.OpenVideo));
        LayOut();
    }

    private void LayOut()
    {
        ViewTool.RectViewToNormal(VideosRect, VideoRectList.Select(c => c.Widget).ToList(), _rSide, _lSide,
            VideoRectMinSize.X, VideoRectMinSize.Y, ShowRectMinHeight, 0, reset: false);
        ZoneLists.PlaceTrigger(mToLoadVideoScript, VideosRect, CurrentUperVideoPageNum < UperVideoPageCount);
        _empty.Visible = CurrentUperVideoPageNum >= 1 && VideoRectList.Count == 0;
    }

    /// <summary>What the grid's turning mark does: the next page, or "NoMore" after the last; nothing while a page is on its way or no user is known.</summary>
    public void LoadMore()
    {
        if (!IsShown || IsLoading || string.IsNullOrEmpty(CurrentOtherUper?.uper_id)) return;
        if (CurrentUperVideoPageNum >= UperVideoPageCount) { ViewToolsCanvasScript.ShowErrorOrMsg("NoMore"); return; }
        RequestPage(CurrentUperVideoPageNum + 1);
    }
}
