using System.Numerics;
using Hovrane.Accounts;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The signed-in user's zone: avatar, name, stars and badge over five tabs: own videos, liked videos, followed users with suggested creators, followers and notices.</summary>
/// <remarks>
/// <para>Each opening starts again on the own videos; each tab starts again from its first page.
/// Tapping the tab already shown does nothing. Grids and user lists grow by the turning mark at
/// their end; the notices are one list with no further pages, so the mark does nothing there.</para>
/// <para>The mark shows while pages remain, and also when the list is longer than its view, so
/// scrolling to the end of a finished list says so ("NoMore") while a short list that fits stays
/// quiet.</para>
/// <para>A follow change shows at once and changes the row's record; a failed answer only gives its
/// tip. On the followed tab a change reloads the followed and the suggested users, since a user
/// moves between the two.</para>
/// <para>Video cells and notices open the feed over the zone on their video; the feed's back button
/// returns here.</para>
/// </remarks>
public sealed class UperDetailsCanvasScript : CanvasPage
{
    /// <summary>The directory name of the page.</summary>
    public const string PageName = "OwnZone";

    /// <summary>The main list's grid cell for videos.</summary>
    public static readonly Vector2 OneVideoRectMinSize = new(360, 240);

    /// <summary>The user lists' cell.</summary>
    public static readonly Vector2 OneUserInfoRectMinSize = new(500, 160);

    private const float FollowListMinHeight = 430;
    private const float SuggestionsMinHeight = 200;
    private const float ListWidth = 1760;
    private const float ListHeight = 700;
    private const float FollowListWidth = 1100;
    private const float SuggestionsWidth = 560;
    private static readonly (string name, string key)[] TabButtons =
    [
        ("PostsButton", "ZonePosts"), ("LikesButton", "ZoneLikes"), ("FollowButton", "ZoneFollow"),
        ("FollowersButton", "ZoneFollowers"), ("MessagesButton", "ZoneMessages"),
    ];

    private BtnLongLight[] _tabLights = [];
    private Widget _lSide = null!, _rSide = null!, _followL = null!, _followR = null!, _suggestL = null!, _suggestR = null!;
    private RoutineHandle? _listCall, _recomCall;
    private Texture? _defaultAvatar;
    private Label _emptyMain = null!, _emptyFollowed = null!;

    public static UperDetailsCanvasScript? Instance { get; private set; }

    public Panel UserIcon { get; private set; } = null!;
    public Label UserNameText { get; private set; } = null!;
    public Label StarNumText { get; private set; } = null!;
    public Widget UserRankObj { get; private set; } = null!;

    /// <summary>The list area of every tab but the followed users.</summary>
    public ScrollView UperInfosScrollRect { get; private set; } = null!;

    /// <summary>The followed users' panel: their list and the suggested creators.</summary>
    public Widget FollowUserPlane { get; private set; } = null!;
    public ScrollView UperInfosScrollRect02 { get; private set; } = null!;
    public ScrollView SuggestionsOtherUserPlane { get; private set; } = null!;

    public ToLoadNextPageInfoListScript mToLoadUperInfoScript { get; private set; } = null!;
    public ToLoadNextPageInfoListScript mFollowperInfoScript { get; private set; } = null!;

    public List<OneVideoPreviewRectScript> UserVideoRectList { get; } = new();
    public List<OneVideoPreviewRectScript> LikeVideoRectList { get; } = new();
    public List<OtherUserInfoRectScript> FansRectList { get; } = new();
    public List<OtherUserInfoRectScript> FollowRectList { get; } = new();
    public List<UserMsgInfoRectScript> UsreMsgRectList { get; } = new();
    public List<OtherUserInfoRectScript> RecommendUserInfoList { get; } = new();

    /// <summary>The last page loaded of the list shown, and how many it has.</summary>
    public int CurrentPageNum { get; private set; }
    public int PageCount { get; private set; }

    /// <summary>The tab shown.</summary>
    public ZoneTab ShowType { get; private set; }

    /// <summary>True while a list of the page is being asked for.</summary>
    public bool IsLoading => _listCall?.IsRunning == true || _recomCall?.IsRunning == true;

    /// <summary>Builds the page's layer, hidden: under the feed, which opens over it on a chosen video.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("UperDetailsCanvas", sortOrder: 11) { Visible = false };
        var page = canvas.AddBehaviour(new UperDetailsCanvasScript());
        canvas.Add(new Panel("UperDetailsBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "UperDetailsCanvasReturnButton");
        canvas.Add(Theme.KeyLabel("ZoneTitle", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 600, 100);
        (page.UserIcon, page.UserNameText, page.UserRankObj) = ZoneHeader.Add(canvas, "User");
        page._defaultAvatar = page.UserIcon.Texture;
        page.StarNumText = canvas.Add(new Label("StarNumText", "", 40) { Align = HorizontalAlign.Right, Color = Theme.Accent, Wrap = false });
        page.StarNumText.Anchor(1, 1, -100, -80, 500, 60, 1, 0.5f);

        page._tabLights = Theme.TabRow(canvas, TabButtons);
        for (var i = 0; i < page._tabLights.Length; i++)
            page._tabLights[i].Widget.Anchor(0.5f, 1, -720 + 360 * i, -230, 330, 96);

        var list = canvas.Add(new ScrollView("UperInfosScrollRect") { ClipChildren = true });
        list.Anchor(0.5f, 0, 0, 40 + ListHeight / 2, ListWidth, ListHeight);
        page.UperInfosScrollRect = list;
        page._lSide = ViewTool.AddMarker(list.Content, "LSide", 0);
        page._rSide = ViewTool.AddMarker(list.Content, "RSide", ListWidth);
        page.mToLoadUperInfoScript = ZoneLists.AddTrigger(list, "LoadMoreZoneList");
        page._emptyMain = ZoneLists.AddEmptyNote(list);

        page.FollowUserPlane = canvas.Add(new Widget("FollowUserPlane"));
        page.FollowUserPlane.Anchor(0.5f, 0, 0, 40 + ListHeight / 2, ListWidth, ListHeight);
        var followed = page.FollowUserPlane.Add(new ScrollView("UperInfosScrollRect02") { ClipChildren = true });
        followed.Anchor(0, 0.5f, FollowListWidth / 2, 0, FollowListWidth, ListHeight);
        page.UperInfosScrollRect02 = followed;
        page._followL = ViewTool.AddMarker(followed.Content, "FollowLSide", 0);
        page._followR = ViewTool.AddMarker(followed.Content, "FollowRSide", FollowListWidth);
        page.mFollowperInfoScript = ZoneLists.AddTrigger(followed, "LoadMoreFollowed");
        page._emptyFollowed = ZoneLists.AddEmptyNote(followed);

        var side = page.FollowUserPlane.Add(new Panel("SuggestionsPanel", Theme.Surface) { CornerRadius = 24 });
        side.Anchor(1, 0.5f, -SuggestionsWidth / 2 - 10, 0, SuggestionsWidth + 20, ListHeight);
        side.Add(Theme.KeyLabel("ZoneSuggested", 36, Theme.TextDim)).Anchor(0.5f, 1, 0, -40, SuggestionsWidth, 60);
        var suggestions = side.Add(new ScrollView("SuggestionsOtherUserPlane") { ClipChildren = true });
        suggestions.Anchor(0.5f, 1, 0, -80, SuggestionsWidth, ListHeight - 100, 0.5f, 1);
        page.SuggestionsOtherUserPlane = suggestions;
        page._suggestL = ViewTool.AddMarker(suggestions.Content, "SuggestLSide", 0);
        page._suggestR = ViewTool.AddMarker(suggestions.Content, "SuggestRSide", SuggestionsWidth);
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
        mToLoadUperInfoScript.ToLoadAction += LoadMoreMain;
        mFollowperInfoScript.ToLoadAction += LoadMoreFollowed;
        UperInfosScrollRect.Visible = false;
        FollowUserPlane.Visible = false;
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageName);
    }

    /// <summary>Shows the zone of the signed-in user on the own videos.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        var user = AppConfigInfo.UserInfo;
        var avatar = UserInfoCanvasScript.Instance?.currentTexture;
        UserIcon.Texture = avatar is null ? _defaultAvatar : UserInfoCanvasScript.Disc(avatar);
        UserIcon.Color = UserIcon.Texture is null ? Theme.SurfaceLight : Color.White;
        UserNameText.Text = RichText.Escape(user.username);
        UserRankObj.Visible = user.auth_level == 1;
        SetNormalText();
        StarNumText.Text = string.Format(I18nTextDatas.GetTextStr("ZoneStars"), ProgrammingCanvasScript.Instance?.StarNum ?? 0);
        UserUseRecordScript.CurrentRecordType = UseTimeType.World;
        _tabLights[(int)ZoneTab.Posts].SetNormalBtn();
        SelectTab(ZoneTab.Posts);
    }

    /// <summary>Hides the page; a list being asked for is dropped.</summary>
    public override void Close()
    {
        StopCalls();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Widget.Visible = false;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "PostsButton": SelectTab(ZoneTab.Posts); break;
            case "LikesButton": SelectTab(ZoneTab.Likes); break;
            case "FollowButton": SelectTab(ZoneTab.Follow); break;
            case "FollowersButton": SelectTab(ZoneTab.Followers); break;
            case "MessagesButton": SelectTab(ZoneTab.Messages); break;
            case "UperDetailsCanvasReturnButton": Return(); break;
            default: Log.Info("no action for button " + name); break;
        }
        MainScript.PlayClick();
    }

    private void Return()
    {
        if (WorldCanvasScripts.Instance is { IsShown: false } feed) feed.Open();
        Close();
    }

    /// <summary>Shows a tab from its first page; the tab already shown is left as it is.</summary>
    public void SelectTab(ZoneTab tab)
    {
        ShowType = tab;
        var light = _tabLights[(int)tab];
        if (light.IsOnLight()) return;
        light.OnClick();
        var follow = tab == ZoneTab.Follow;
        FollowUserPlane.Visible = follow;
        UperInfosScrollRect.Visible = !follow;
        StopCalls();
        ClearLists();
        RecommendUserInfoListClear();
        (follow ? UperInfosScrollRect02 : UperInfosScrollRect).ScrollToTop();
        LayOut();
        if (tab == ZoneTab.Messages) RequestNotices();
        else RequestPage(tab, 1);
        if (follow) RequestSuggestions();
    }

    private void StopCalls()
    {
        _listCall?.Stop();
        _recomCall?.Stop();
        _listCall = _recomCall = null;
    }

    private void ClearLists()
    {
        foreach (var cell in UserVideoRectList.Concat(LikeVideoRectList)) cell.Widget.Destroy();
        foreach (var row in FansRectList.Concat(FollowRectList)) row.Widget.Destroy();
        foreach (var row in UsreMsgRectList) row.Widget.Destroy();
        UserVideoRectList.Clear();
        LikeVideoRectList.Clear();
        FansRectList.Clear();
        FollowRectList.Clear();
        UsreMsgRectList.Clear();
        CurrentPageNum = PageCount = 0;
    }

    private void RecommendUserInfoListClear()
    {
        foreach (var row in RecommendUserInfoList) row.Widget.Destroy();
        RecommendUserInfoList.Clear();
    }

    private static string PageUrl(ZoneTab tab) => tab switch
    {
        ZoneTab.Posts => NetUrls.GetSelfVodListUrl,
        ZoneTab.Likes => NetUrls.GetLikeVideosUrl,
        ZoneTab.Follow => NetUrls.GetFollowUserInfoUrl,
        _ => NetUrls.GetFansUserInfoUrl,
    };

    private void RequestPage(ZoneTab tab, int page)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _listCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(PageUrl(tab), TransmissionInfo.GetHaveMulPageDataTransmissionInfo(page),
            info => PageArrived(tab, info)));
    }

    private void RequestSuggestions()
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _recomCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetRecomUpersUrl, TransmissionInfo.GetGeneralTransmissionInfo(),
            SuggestionsArrived));
    }

    private void RequestNotices()
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _listCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetUserNoticeListUrl, TransmissionInfo.GetGeneralTransmissionInfo(),
            NoticesArrived));
    }

    // The two lists of the followed tab come back apart; the cover goes when both are in.
    private bool Answered(ResultInfo? info, string what)
    {
        if (!IsLoading) ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info(what + ": " + (info?.msg ?? "no answer"));
        return ZoneLists.Succeeded(info);
    }

    private void PageArrived(ZoneTab tab, ResultInfo? info)
    {
        _listCall = null;
        if (!Answered(info, "zone list") || tab != ShowType) return;
        CurrentPageNum = info!.page;
        PageCount = info.num_pages;
        switch (tab)
        {
            case ZoneTab.Posts: UserVideoRectList.AddRange(info.vod_list.Select(VideoCell)); break;
            case ZoneTab.Likes: LikeVideoRectList.AddRange(info.vod_list.Select(VideoCell)); break;
            case ZoneTab.Follow: FollowRectList.AddRange(info.user_list.Select(u => UserRow(UperInfosScrollRect02, u))); break;
            case ZoneTab.Followers: FansRectList.AddRange(info.user_list.Select(u => UserRow(UperInfosScrollRect, u))); break;
        }
        LayOut();
    }

    private void SuggestionsArrived(ResultInfo? info)
    {
        _recomCall = null;
        if (!Answered(info, "suggested creators") || ShowType != ZoneTab.Follow) return;
        RecommendUserInfoList.AddRange(info!.user_list.Select(u => UserRow(SuggestionsOtherUserPlane, u)));
        ViewTool.RectViewToNormal(SuggestionsOtherUserPlane, RecommendUserInfoList.Select(r => r.Widget).ToList(), _suggestR, _suggestL,
            OneUserInfoRectMinSize.X, OneUserInfoRectMinSize.Y, SuggestionsMinHeight, 0, reset: true);
    }

    private void NoticesArrived(ResultInfo? info)
    {
        _listCall = null;
        if (!Answered(info, "notices") || ShowType != ZoneTab.Messages) return;
        if (info!.NoticeList.Count > 0)
        {
            // Kept in the user file as the newest notice the user has seen.
            AppConfigInfo.UserInfo.Last_notice_id = info.NoticeList[0].notice_id;
            AppConfigInfo.InfoInFile();
        }
        CurrentPageNum = PageCount = 1;
        var size = new Vector2(ListWidth - 60, ZoneRules.OneUserMsgRectHeight - 20);
        UsreMsgRectList.AddRange(info.NoticeList.Select(n => UserMsgInfoRectScript.Create(UperInfosScrollRect.Content, n, size, OpenNotice, DeleteUserNotice)));
        LayOut();
    }

    private OneVideoPreviewRectScript VideoCell(VideoInfo video) =>
        OneVideoPreviewRectScript.Create(UperInfosScrollRect.Content, video, OneVideoRectMinSize - new Vector2(30, 30), ZoneLists.OpenVideo);

    private OtherUserInfoRectScript UserRow(ScrollView list, OtherUserInfo user) =>
        OtherUserInfoRectScript.Create(list.Content, user, OneUserInfoRectMinSize - new Vector2(20, 20), OpenOtherZone, ChangeFollowType);

    private void LayOut()
    {
        switch (ShowType)
        {
            case ZoneTab.Posts:
            case ZoneTab.Likes:
                var cells = (ShowType == ZoneTab.Posts ? UserVideoRectList : LikeVideoRectList).Select(c => c.Widget).ToList();
                ViewTool.RectViewToNormal(UperInfosScrollRect, cells, _rSide, _lSide,
                    OneVideoRectMinSize.X, OneVideoRectMinSize.Y, ZoneRules.ShowRectMinHeight, 0, reset: false);
                break;
            case ZoneTab.Followers:
                ViewTool.RectViewToNormal(UperInfosScrollRect, FansRectList.Select(r => r.Widget).ToList(), _rSide, _lSide,
                    OneUserInfoRectMinSize.X, OneUserInfoRectMinSize.Y, ZoneRules.ShowRectMinHeight, 0, reset: false);
                break;
            case ZoneTab.Follow:
                ViewTool.RectViewToNormal(UperInfosScrollRect02, FollowRectList.Select(r => r.Widget).ToList(), _followR, _followL,
                    OneUserInfoRectMinSize.X, OneUserInfoRectMinSize.Y, FollowListMinHeight, 0, reset: false);
                break;
            case ZoneTab.Messages:
                LayOutNotices();
                break;
        }
        var follow = ShowType == ZoneTab.Follow;
        // "Nothing here yet" once the first page came back empty.
        var shown = ShowType switch
        {
            ZoneTab.Posts => UserVideoRectList.Count,
            ZoneTab.Likes => LikeVideoRectList.Count,
            ZoneTab.Follow => FollowRectList.Count,
            ZoneTab.Followers => FansRectList.Count,
            _ => UsreMsgRectList.Count,
        };
        _emptyMain.Visible = !follow && CurrentPageNum >= 1 && shown == 0;
        _emptyFollowed.Visible = follow && CurrentPageNum >= 1 && shown == 0;
        mToLoadUperInfoScript.Widget.Visible = mFollowperInfoScript.Widget.Visible = false;
        var pagesRemain = CurrentPageNum < PageCount;
        if (follow) ZoneLists.PlaceTrigger(mFollowperInfoScript, UperInfosScrollRect02, pagesRemain);
        else if (ZoneRules.PagesMainList(ShowType)) ZoneLists.PlaceTrigger(mToLoadUperInfoScript, UperInfosScrollRect, pagesRemain);
    }

    private void LayOutNotices()
    {
        var content = UperInfosScrollRect.Content;
        content.SizeDelta = content.SizeDelta with { Y = ZoneRules.NoticeColumnHeight(UsreMsgRectList.Count) };
        for (var i = 0; i < UsreMsgRectList.Count; i++)
        {
            var row = UsreMsgRectList[i].Widget;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 1);
            row.AnchoredPosition = new Vector2(0, ZoneRules.NoticeRowY(i));
        }
    }

    /// <summary>What the main list's turning mark does: the next page of the shown tab, or "NoMore" after the last; nothing on the tabs that do not page there.</summary>
    public void LoadMoreMain()
    {
        // The tab comes first: the notices and the followed users have no further pages in this list.
        if (!IsShown || !ZoneRules.PagesMainList(ShowType) || _listCall?.IsRunning == true) return;
        if (CurrentPageNum >= PageCount) { ViewToolsCanvasScript.ShowErrorOrMsg("NoMore"); return; }
        RequestPage(ShowType, CurrentPageNum + 1);
    }

    private void LoadMoreFollowed()
    {
        if (!IsShown || ShowType != ZoneTab.Follow || _listCall?.IsRunning == true) return;
        if (CurrentPageNum >= PageCount) { ViewToolsCanvasScript.ShowErrorOrMsg("NoMore"); return; }
        RequestPage(ZoneTab.Follow, CurrentPageNum + 1);
    }

    private void OpenOtherZone(OtherUserInfoRectScript row) => OtherUperDetailsCanvasScript.Instance?.Open(row.mTexture2D, row.OtherUserInfo);

    /// <summary>Follows or unfollows the row's user; unfollowing asks first.</summary>
    public void ChangeFollowType(OtherUserInfoRectScript row)
    {
        if (!FeedRules.IsFollowing(row.OtherUserInfo.follow))
        {
            SendFollowChange(row);
            return;
        }
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane2(I18nTextDatas.GetTextStr("ConfirmToUnfollow"), I18nTextDatas.GetTextStr("Follow"),
            rightText: I18nTextDatas.GetTextStr("Confirm"), right: () => SendFollowChange(row));
    }

    private void SendFollowChange(OtherUserInfoRectScript row)
    {
        if (row.IsDestroyed) return;
        row.ChangeFollowType(info =>
        {
            if (!ZoneLists.Succeeded(info)) return;
            if (!IsShown || ShowType != ZoneTab.Follow) return;
            StopCalls();
            ClearLists();
            RecommendUserInfoListClear();
            LayOut();
            RequestPage(ZoneTab.Follow, 1);
            RequestSuggestions();
        });
    }

    private void OpenNotice(UserMsgInfoRectScript row)
    {
        if (!string.IsNullOrEmpty(row.MUserMsgInfo.video_id)) WorldCanvasScripts.Instance?.OpenAndShowVideo(row.MUserMsgInfo.video_id);
    }

    /// <summary>Asks whether to delete a notice, and deletes it on the server and from the list when confirmed.</summary>
    public void DeleteUserNotice(UserMsgInfoRectScript row) =>
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("DeleteMsgTip"), I18nTextDatas.GetTextStr("Delete"),
            I18nTextDatas.GetTextStr("Ok"), () => SendDelete(row));

    private void SendDelete(UserMsgInfoRectScript row)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.DeleteUserNoticUrl,
            TransmissionInfo.DeleteUserNoticeTransmissionInfo(row.MUserMsgInfo.notice_id), info =>
            {
                ShowMsgCanvasScript.Instance?.CloseWaiting();
                if (!ZoneLists.Succeeded(info)) return;
                if (!UsreMsgRectList.Remove(row)) return;
                row.Widget.Destroy();
                LayOut();
                ViewToolsCanvasScript.ShowErrorOrMsg("DeleteTip001");
            }));
    }
}
