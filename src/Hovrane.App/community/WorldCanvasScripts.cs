using System.Numerics;
using Hovrane.Accounts;
using Hovrane.ActionLibrary;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Input;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The community feed: one video at a time in a vertical swipe strip, with its title, likes, comments, uploader, sharing, saving and its attached program.</summary>
/// <remarks>
/// <para>The strip holds three slots (previous above, current, next below); a drag moves them, and
/// the slot nearest the centre when the drag ends (or as soon as another slot passes the centre)
/// glides there in 0.8 s. On the desktop the wheel and the Up and Down keys swipe too (down or
/// the wheel turned down brings the next video). The strip never moves to an empty slot: a feed
/// of one video springs back. Swipes wait until every slot's video has opened.</para>
/// <para>Likes and follows change what is shown (and the records) at once; a failed answer only
/// gives its tip. Titles, tag names, comments and names come from users and are shown literally,
/// the title's tags coloured.</para>
/// <para>Share puts the video's address on the clipboard with a tip (the desktop has no share
/// sheet). A saved video goes into "Movie" of the data folder and is copied into the desktop's
/// videos folder. The attached program goes into the action library under a free name; one
/// download at a time, so a second tap while the first runs does nothing.</para>
/// <para>The uploader's avatar opens the uploader's zone (the own zone for the user's own video),
/// the zone button the own zone; the feed closes under them, and a zone opens the feed over itself
/// on a chosen video, so the back button then returns to the zone. The catalogue button opens the
/// video catalogue in the feed's place; a video chosen there opens here over it
/// (<see cref="OpenAndShowVideo"/>), and going back shows the catalogue. The upload button opens
/// the upload page over the feed, its video paused.</para>
/// </remarks>
public sealed class WorldCanvasScripts : CanvasPage
{
    /// <summary>The lowest the comment list's content is.</summary>
    public const float ShowVideoReplyInfoRectMinHeight = 580;

    /// <summary>Room between two comments.</summary>
    public const float ReplyInfoRectRang = 20;

    /// <summary>How long a slot glides to the centre.</summary>
    public const double GlideSeconds = 0.8;

    private const float StripY = -50;
    private static readonly Vector2 StripSize = new(1000, 900);

    private readonly FeedLoop _loop = new();
    private readonly VideoViewScript[] _slots = new VideoViewScript[3];
    private Widget _strip = null!;
    private Slider _seek = null!;
    private bool _settingSeek;
    private bool _dragBegun;
    private int _dragStartSlot;
    private RoutineHandle? _likeCall, _followCall, _replyListCall, _rowFill, _programCall, _batchCall, _saveCall;
    private Texture? _defaultAvatar;

    public static WorldCanvasScripts? Instance { get; private set; }

    /// <summary>The feed loop, back stack and what each slot shows.</summary>
    public FeedLoop Loop => _loop;

    /// <summary>The slots in strip order: 0 above, 1 centre, 2 below.</summary>
    public IReadOnlyList<VideoViewScript> Slots => _slots;

    /// <summary>True while no slot glides, so a swipe may begin.</summary>
    public bool canDrage { get; private set; } = true;

    public VideoInfo? CurrentVideoInfo { get; private set; }
    public OtherUserInfo? CurrentVideoUperInfo { get; private set; }

    public Label currentVideoNameText { get; private set; } = null!;
    public Label currentLikeNumText { get; private set; } = null!;
    public Label VideoUperNameText { get; private set; } = null!;
    public Label currentreplyNumText { get; private set; } = null!;
    public Button ThumbsUpButton { get; private set; } = null!;
    public Button FollowTypeIcon { get; private set; } = null!;
    public Button VideoUperIconImg { get; private set; } = null!;
    public Widget UperBadge { get; private set; } = null!;
    public Button ActionDownloadBtnObj { get; private set; } = null!;
    public Label ActionDownloadName { get; private set; } = null!;
    public Widget VideoReplyPlane { get; private set; } = null!;
    public InputField VideoReplyInput { get; private set; } = null!;
    public ScrollView AllVideoReplyRect { get; private set; } = null!;

    /// <summary>Says that a video has no comments yet, once its first page came back empty.</summary>
    public Label NoRepliesText { get; private set; } = null!;
    public ToLoadNextPageInfoListScript mToLoadVideoReplyInfosScript { get; private set; } = null!;

    /// <summary>The comment rows, in display order.</summary>
    public List<VideoReplyInfoRectScript> AllReplyRectList { get; } = new();

    public int CurrentReplyInfoPageNum { get; private set; }
    public int ReplyInfoPageCount { get; private set; }

    /// <summary>Where saved videos go: "Movie" in the data folder.</summary>
    public string VideoDownLoadPath { get; private set; } = "";

    /// <summary>The last saved video's path in the data folder, and its copy in the videos folder (or null).</summary>
    public (string Saved, string? Copy)? LastSavedVideo { get; private set; }

    /// <summary>True while the current video is liked on screen.</summary>
    public bool ShowsLiked => ThumbsUpButton.Color == FeedPictures.LikedColour;

    /// <summary>True while the follow button shows the uploader as followed.</summary>
    public bool ShowsFollowing => FollowTypeIcon.Color == Theme.SurfaceLight;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("WorldCanvas", sortOrder: 12) { Visible = false };
        var page = canvas.AddBehaviour(new WorldCanvasScripts());
        canvas.Add(new Panel("WorldBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "WorldCanvasReturnButton");
        canvas.Add(Theme.KeyLabel("Community", 56, Theme.Accent)).Anchor(0, 1, 360, -80, 400, 100);
        canvas.Add(Theme.TextButton("ToSelectVideosButton", "VideoCatalogue", 34, Theme.SurfaceLight)).Anchor(0, 1, 740, -80, 300, 84);

        page._strip = canvas.Add(new Panel("VideoStrip", Color.Black) { ClipChildren = true, BlocksPointer = true });
        page._strip.Place(0, StripY, StripSize.X, StripSize.Y);
        for (var i = 0; i < 3; i++) page._slots[i] = VideoViewScript.Create(page._strip, "VideoSlot" + i, StripSize);
        page._strip.DragStarted += page.BeginDrag;
        page._strip.Dragged += page.Drag;
        page._strip.DragEnded += _ => page.EndDrag();
        page._strip.Scrolled += e => page.Step(e.Delta.Y < 0);
        page._seek = canvas.Add(new Slider("FeedSeekSlider") { FillColor = Theme.Accent });
        page._seek.Place(0, StripY - StripSize.Y / 2 + 30, StripSize.X - 60, 30);
        page._seek.ValueChanged += v => { if (!page._settingSeek) page._slots[1].SeekTo(v); };

        page.currentVideoNameText = canvas.Add(new Label("CurrentVideoNameText", "", 40) { Align = HorizontalAlign.Left, VerticalAlign = VerticalAlign.Top });
        page.currentVideoNameText.Anchor(0.5f, 0.5f, -710, 200, 380, 500, 0.5f, 1);
        page.VideoUperNameText = canvas.Add(new Label("VideoUperNameText", "", 34) { Align = HorizontalAlign.Left, Color = Theme.TextDim, Wrap = false });
        page.VideoUperNameText.Anchor(0.5f, 0.5f, -710, 260, 380, 50);

        canvas.Add(Theme.TextButton("ToUserZoneButton", "ZoneTitle", 36, Theme.SurfaceLight)).Anchor(1, 1, -180, -80, 260, 90);
        canvas.Add(Theme.TextButton("ToUploadVideoButton", "UpLoadVideo", 34, Theme.Accent)).Anchor(1, 1, -480, -80, 300, 90);
        BuildSideBar(canvas, page);
        page.VideoReplyPlane = canvas.Add(BuildReplyPanel(page));
        return canvas;
    }

    private static void BuildSideBar(Canvas canvas, WorldCanvasScripts page)
    {
        const float x = 700;
        page.VideoUperIconImg = canvas.Add(new Button("NowVideoauthorIcon", Theme.SurfaceLight) { CornerRadius = 60 });
        page.VideoUperIconImg.Place(x, 360, 120, 120);
        page.UperBadge = canvas.Add(new Panel("UperBadge", Theme.Accent) { CornerRadius = 14 });
        page.UperBadge.Place(x + 45, 315, 28, 28);
        page.FollowTypeIcon = canvas.Add(Theme.TextButton("FollowingTypeIcon", null, 30, Theme.Accent, "+"));
        page.FollowTypeIcon.CornerRadius = 24;
        page.FollowTypeIcon.Place(x, 280, 200, 54);

        page.ThumbsUpButton = AddRound(canvas, "ThumbsUpButton", "♥", x, 160);
        page.currentLikeNumText = canvas.Add(new Label("currentLikeNumText", "", 32) { Wrap = false });
        page.currentLikeNumText.Place(x, 95, 200, 40);
        AddRound(canvas, "VideoReplyOpenButton", "✎", x, 10);
        page.currentreplyNumText = canvas.Add(new Label("currentreplyNumText", "", 32) { Wrap = false });
        page.currentreplyNumText.Place(x, -55, 200, 40);
        AddRound(canvas, "ShareButton", "↗", x, -140);
        canvas.Add(Theme.KeyLabel("ShareVideo", 28, Theme.TextDim)).Place(x, -205, 220, 40);
        AddRound(canvas, "DownLoadVideoButton", "⇩", x, -290);
        canvas.Add(Theme.KeyLabel("SaveVideo", 28, Theme.TextDim)).Place(x, -355, 220, 40);

        page.ActionDownloadBtnObj = canvas.Add(new Button("DownloadActionButton", Theme.Primary) { CornerRadius = 24 });
        page.ActionDownloadBtnObj.Place(x, -440, 320, 80);
        page.ActionDownloadName = page.ActionDownloadBtnObj.Add(new Label("ActionDownloadName", "", 30) { Wrap = false });
        page.ActionDownloadName.Place(0, 0, 300, 60);
    }

    private static Button AddRound(Widget parent, string name, string sign, float x, float y)
    {
        var b = parent.Add(Button.WithLabel(name, sign, 48, FeedPictures.NotLikedColour));
        b.CornerRadius = 50;
        b.Place(x, y, 100, 100);
        return b;
    }

    private static Widget BuildReplyPanel(WorldCanvasScripts page)
    {
        var root = Theme.Blocker("VideoReplyPlane");
        var window = root.Add(new Panel("VideoReplyWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1100, 980);
        window.Add(Theme.KeyLabel("Comments", 44, Theme.Accent)).Anchor(0.5f, 1, 0, -60, 600, 70);
        var close = Theme.CornerCloseButton(window, "ReplyPlaneCloseButton");
        root.CancelButton = close;

        var list = window.Add(new ScrollView("AllVideoReplyRect") { ClipChildren = true });
        list.Anchor(0.5f, 1, 0, -120, 1040, 700, 0.5f, 1);
        page.AllVideoReplyRect = list;
        page.NoRepliesText = window.Add(Theme.KeyLabel("NoComments", 36, Theme.TextDim));
        page.NoRepliesText.Anchor(0.5f, 1, 0, -300, 800, 60);
        page.NoRepliesText.Visible = false;
        var trigger = list.Content.Add(new Panel("LoadMoreReplies", Theme.Accent) { RadialFill = true, FillAmount = 0.75f });
        trigger.SizeDelta = new Vector2(60, 60);
        page.mToLoadVideoReplyInfosScript = trigger.AddBehaviour(new ToLoadNextPageInfoListScript { NormalRect = list });
        page.mToLoadVideoReplyInfosScript.ToLoadAction += page.LoadMoreReplies;

        page.VideoReplyInput = window.Add(new InputField("VideoReplyInput", 36) { CharacterLimit = 500, CornerRadius = 16 });
        page.VideoReplyInput.Anchor(0.5f, 0, -110, 80, 800, 90);
        var send = window.Add(Theme.TextButton("VideoReplyPlaneSendButton", "SendReply", 36, Theme.Accent));
        send.Anchor(0.5f, 0, 410, 80, 200, 90);
        window.SubmitButton = send;
        root.Visible = false;
        return root;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.CommunityFeed, _ => OpenNormal());
        _loop.SlotChanged += (i, video) => _slots[i].SetValue(video);
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        foreach (var slot in _slots) slot.InfoArrived += SlotInfoArrived;
        VideoDownLoadPath = Path.Combine(AppConfigInfo.DataDirectory, "Movie");
        Directory.CreateDirectory(VideoDownLoadPath);
        Host.Input.KeyPressed += KeyPressed;
        _defaultAvatar = VideoUperIconImg.Texture;
        PlaceSlots();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        Host.Input.KeyPressed -= KeyPressed;
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.CommunityFeed);
    }

    /// <summary>Shows the feed where it stands; the first opening (or one after a failed fetch) fetches the feed.</summary>
    /// <remarks>Not at start: a run that never opens the community asks the server nothing for it.</remarks>
    public void OpenNormal()
    {
        Widget.Visible = true;
        SetNormalText();
        VideoReplyPlane.Visible = false;
        UserUseRecordScript.CurrentRecordType = UseTimeType.World;
        if (_loop.Loop.Count == 0) PreloadingVideos();
        _slots[1].Play();
        SetMainPageInfo(_slots[1].MVideoInfo, _slots[1].UperInfo);
    }

    public override void Open() => OpenNormal();

    /// <summary>Shows the feed on one chosen video (from the catalogue, a zone or a notice); the slots around it keep their videos.</summary>
    /// <remarks>The centre slot asks for the video's record and plays it once it has opened. A video
    /// the feed's loop does not hold brings a batch for the next slot, so a swipe on finds a video.</remarks>
    public void OpenAndShowVideo(string videoId)
    {
        Widget.Visible = true;
        SetNormalText();
        VideoReplyPlane.Visible = false;
        UserUseRecordScript.CurrentRecordType = UseTimeType.World;
        SetMainPageInfo(null, null);
        if (_loop.ShowInCentre(new VideoInfo { video_id = videoId })) FetchBatch(forward: true);
    }

    /// <summary>Hides the page and pauses its videos.</summary>
    public override void Close()
    {
        foreach (var slot in _slots) slot.Pause();
        VideoReplyPlane.Visible = false;
        Widget.Visible = false;
    }

    /// <summary>Asks the server for a batch and fills the strip from it.</summary>
    public void PreloadingVideos() => AskForBatch(_loop.Preload);

    private void FetchBatch(bool forward) => AskForBatch(batch => _loop.BatchArrived(batch, forward));

    // One batch request at a time: a second swipe while one runs waits for its answer.
    private void AskForBatch(Action<List<VideoInfo>> take)
    {
        if (_batchCall?.IsRunning == true) return;
        _batchCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.VideoIndexPageUrl, TransmissionInfo.GetGeneralTransmissionInfo(), info =>
        {
            if (Batch(info) is { } batch) take(batch);
        }));
    }

    private static List<VideoInfo>? Batch(ResultInfo? info)
    {
        Log.Info("feed batch: " + (info?.msg ?? "no answer"));
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return null; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return null; }
        return info.vod_list.Count > 0 ? info.vod_list : null;
    }

    private void SlotInfoArrived(VideoViewScript slot)
    {
        if (slot != _slots[1]) return;
        SetMainPageInfo(slot.MVideoInfo, slot.UperInfo);
        if (IsShown && canDrage) slot.Play();
    }

    /// <summary>Shows a video and its uploader around the strip; nothing for no video.</summary>
    public void SetMainPageInfo(VideoInfo? video, OtherUserInfo? uploader)
    {
        CurrentVideoInfo = video;
        CurrentVideoUperInfo = uploader;
        if (video is null)
        {
            currentVideoNameText.Text = currentLikeNumText.Text = currentreplyNumText.Text = VideoUperNameText.Text = "";
            ActionDownloadBtnObj.Visible = FollowTypeIcon.Visible = UperBadge.Visible = false;
            return;
        }
        ThumbsUpButton.Color = video.video_like_status == "true" ? FeedPictures.LikedColour : FeedPictures.NotLikedColour;
        currentVideoNameText.Text = FeedRules.TitleMarkup(video);
        currentLikeNumText.Text = RichText.Escape(video.like_number);
        currentreplyNumText.Text = RichText.Escape(video.com_number);
        var program = FeedRules.ProgramOf(video.action_file_name);
        ActionDownloadBtnObj.Visible = program is not null;
        ActionDownloadName.Text = RichText.Escape(program?.Name);

        var known = !string.IsNullOrEmpty(uploader?.uper_id);
        VideoUperNameText.Text = RichText.Escape(uploader?.uper_name);
        FollowTypeIcon.Visible = known && uploader!.uper_id != AppConfigInfo.UserInfo.user_id;
        ShowFollow(uploader?.follow);
        UperBadge.Visible = known && uploader!.auth_level == 1;
        VideoUperIconImg.Texture = _defaultAvatar;
        VideoUperIconImg.Color = Theme.SurfaceLight;
        if (!string.IsNullOrEmpty(uploader?.icon_url))
        {
            var forVideo = video;
            StartRoutine(HovraneClientNetBase.ConnectAndWait(uploader.icon_url, null, null, answer =>
            {
                if (CurrentVideoInfo != forVideo || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
                VideoUperIconImg.Texture = texture;
                VideoUperIconImg.Color = Color.White;
            }));
        }
    }

    private void ShowFollow(string? relation)
    {
        var following = FeedRules.IsFollowing(relation);
        FollowTypeIcon.Color = following ? Theme.SurfaceLight : Theme.Accent;
        FollowTypeIcon.Label!.Text = I18nTextDatas.GetTextStr(following ? "Following" : "FollowUper");
    }

    protected override void Update()
    {
        var slot = _slots[1];
        _settingSeek = true;
        _seek.Value = slot.CurrentProgress;
        _settingSeek = false;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ThumbsUpButton": Like(); break;
            case "FollowingTypeIcon": Follow(); break;
            case "VideoReplyOpenButton": OpenReplies(); break;
            case "VideoReplyPlaneSendButton": SendReply(); break;
            case "ReplyPlaneCloseButton": VideoReplyPlane.Visible = false; break;
            case "ShareButton": Share(); break;
            case "DownLoadVideoButton": SaveVideo(); break;
            case "DownloadActionButton": DownloadProgram(); break;
            case "NowVideoauthorIcon": OpenUploaderZone(); break;
            case "ToUserZoneButton": OpenOwnZone(); break;
            case "ToSelectVideosButton": AllVideoCanvasScript.Instance?.Open(); Close(); break;
            case "ToUploadVideoButton":
                _slots[1].Pause();
                UpLoadVideoCanvasScript.Instance?.Open();
                break;
            case "WorldCanvasReturnButton": Return(); break;
        }
        MainScript.PlayClick();
    }

    private void Return()
    {
        if (VideoReplyPlane.Visible) { VideoReplyPlane.Visible = false; return; }
        Close();
    }

    private void OpenOwnZone()
    {
        OtherUperDetailsCanvasScript.Instance?.Close();
        UperDetailsCanvasScript.Instance?.Open();
        Close();
    }

    private void OpenUploaderZone()
    {
        if (CurrentVideoUperInfo is not { uper_id.Length: > 0 } uploader) return;
        if (uploader.uper_id == AppConfigInfo.UserInfo.user_id) { OpenOwnZone(); return; }
        UperDetailsCanvasScript.Instance?.Close();
        var avatar = VideoUperIconImg.Texture == _defaultAvatar ? null : VideoUperIconImg.Texture;
        OtherUperDetailsCanvasScript.Instance?.Open(avatar, uploader);
        Close();
    }

    // ---- Swiping ----

    private void PlaceSlots()
    {
        var h = _strip.SizeDelta.Y;
        for (var i = 0; i < 3; i++)
        {
            _slots[i].Widget.SizeDelta = _strip.SizeDelta;
            _slots[i].Widget.AnchoredPosition = new Vector2(0, h * (1 - i));
        }
    }

    private bool AllReady => _slots.All(s => s.IsReadey);

    private void BeginDrag(PointerEvent e)
    {
        if (!canDrage || !AllReady) return;
        _dragBegun = true;
        _dragStartSlot = NearestSlot();
        foreach (var slot in _slots) slot.Pause();
    }

    private void Drag(PointerEvent e)
    {
        if (!_dragBegun) return;
        // Pointer y grows downward; the slots' positions grow upward.
        var move = FeedRules.DragGain(-e.Delta.Y);
        foreach (var slot in _slots) slot.Widget.AnchoredPosition += new Vector2(0, move);
        var nearest = NearestSlot();
        if (nearest != _dragStartSlot)
        {
            _dragBegun = false;
            StartRoutine(MoveRectToCenter(nearest));
        }
    }

    // A drag that never began (or already ended by passing the centre) ends with nothing to do.
    private void EndDrag()
    {
        if (!_dragBegun) return;
        _dragBegun = false;
        StartRoutine(MoveRectToCenter(NearestSlot()));
    }

    /// <summary>Swipes one video on (the next, or the previous), as the wheel and the arrow keys do.</summary>
    public void Step(bool forward)
    {
        if (!IsShown || !canDrage || !AllReady || VideoReplyPlane.Visible) return;
        foreach (var slot in _slots) slot.Pause();
        StartRoutine(MoveRectToCenter(forward ? 2 : 0));
    }

    private void KeyPressed(Key key, KeyModifiers modifiers)
    {
        if (!IsShown || Host.Input.FrontModal is not null) return;
        if (key == Key.Down) Step(forward: true);
        else if (key == Key.Up) Step(forward: false);
    }

    private int NearestSlot()
    {
        var best = 1;
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(_slots[i].Widget.AnchoredPosition.Y) < MathF.Abs(_slots[best].Widget.AnchoredPosition.Y)) best = i;
        return best;
    }

    /// <summary>Glides a slot to the centre; reaching the slot above or below makes its video current.</summary>
    public IEnumerator<Wait> MoveRectToCenter(int target)
    {
        // An empty slot is never shown: the strip springs back.
        if (_slots[target].MVideoInfo is null) target = 1;
        canDrage = false;
        var start = Host.Clock.Seconds;
        yield return Wait.NextFrame;
        while (true)
        {
            var t = (Host.Clock.Seconds - start) / GlideSeconds;
            var offset = -_slots[target].Widget.AnchoredPosition.Y;
            if (t >= 1) break;
            foreach (var slot in _slots) slot.Widget.AnchoredPosition += new Vector2(0, offset * (float)t);
            yield return Wait.NextFrame;
        }
        if (target == 2) SwapSlots(1, 2);
        else if (target == 0) SwapSlots(0, 1);
        PlaceSlots();
        if (target == 2 && _loop.SwapForward()) FetchBatch(forward: true);
        if (target == 0 && _loop.SwapBack()) FetchBatch(forward: false);
        SetMainPageInfo(_slots[1].MVideoInfo, _slots[1].UperInfo);
        _slots[1].Play();
        canDrage = true;
    }

    private void SwapSlots(int a, int b) => (_slots[a], _slots[b]) = (_slots[b], _slots[a]);

    // ---- Likes and follows ----

    private void Like()
    {
        if (CurrentVideoInfo is not { } video || _likeCall?.IsRunning == true) return;
        var like = !ShowsLiked;
        ThumbsUpButton.Color = like ? FeedPictures.LikedColour : FeedPictures.NotLikedColour;
        video.video_like_status = like ? "true" : "false";
        if (FeedRules.Count(currentLikeNumText.Text) is { } n)
        {
            video.like_number = (n + (like ? 1 : -1)).ToString();
            currentLikeNumText.Text = video.like_number;
        }
        _likeCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SetVideoLikeStateUrl,
            TransmissionInfo.SetVideoLikeStateTransmissionInfo(video.video_id, video.video_like_status), FeedPictures.TipOnFailure));
    }

    private void Follow()
    {
        if (CurrentVideoUperInfo is not { uper_id.Length: > 0 } uploader || _followCall?.IsRunning == true) return;
        if (uploader.uper_id == AppConfigInfo.UserInfo.user_id) return;
        if (FeedRules.ToggledFollow(uploader.follow) is not { } next) return;
        // The record changes with the look, so the next tap undoes this one.
        uploader.follow = next.Relation;
        ShowFollow(next.Relation);
        _followCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SetFollowUperStateUrl,
            TransmissionInfo.SetFollowUperTransmissionInfo(uploader.uper_id, next.Follow ? "true" : "false"), FeedPictures.TipOnFailure));
    }

    // ---- Comments ----

    private void OpenReplies()
    {
        if (CurrentVideoInfo is null) return;
        VideoReplyPlane.Visible = true;
        VideoReplyInput.Text = "";
        RequestReplies(1);
    }

    private void ClearRows()
    {
        // A list still being filled from the last answer must stop, or its rows would join the new list.
        _rowFill?.Stop();
        _rowFill = null;
        foreach (var row in AllReplyRectList) row.Widget.Destroy();
        AllReplyRectList.Clear();
        AllVideoReplyRect.ScrollToTop();
        LayOutRows();
    }

    private void RequestReplies(int page)
    {
        NoRepliesText.Visible = false;
        if (page == 1) ClearRows();
        _replyListCall?.Stop();
        var video = CurrentVideoInfo!;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _replyListCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetVideoReplyInfoListUrl,
            TransmissionInfo.GetVideoReplyInfosTransmissionInfo(video.video_id, page), info => RepliesArrived(video, info)));
    }

    private void RepliesArrived(VideoInfo video, ResultInfo? info)
    {
        _replyListCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        if (video != CurrentVideoInfo) return;
        CurrentReplyInfoPageNum = info.page;
        ReplyInfoPageCount = info.num_pages;
        NoRepliesText.Visible = AllReplyRectList.Count == 0 && info.com_list.Count == 0;
        _rowFill?.Stop();
        _rowFill = StartRoutine(AddRows(info.com_list));
    }

    private IEnumerator<Wait> AddRows(List<ReplyInfo> replies)
    {
        foreach (var reply in replies)
        {
            AllReplyRectList.Add(VideoReplyInfoRectScript.Create(AllVideoReplyRect.Content, reply));
            LayOutRows();
            yield return Wait.NextFrame;
        }
        _rowFill = null;
    }

    private void LayOutRows()
    {
        var y = 0f;
        foreach (var row in AllReplyRectList)
        {
            var h = row.Widget.SizeDelta.Y;
            row.Widget.Anchor(0.5f, 1, 0, -(y + h / 2), row.Widget.SizeDelta.X, h);
            y += h + ReplyInfoRectRang;
        }
        // The turning mark shows only while pages are left to load: at the last page it would turn forever.
        var trigger = mToLoadVideoReplyInfosScript.Widget;
        trigger.Anchor(0.5f, 1, 0, -(y + 40), 60, 60);
        trigger.Visible = CurrentReplyInfoPageNum < ReplyInfoPageCount;
        var content = AllVideoReplyRect.Content;
        content.SizeDelta = content.SizeDelta with { Y = Math.Max(ShowVideoReplyInfoRectMinHeight, y + 80) };
    }

    private void LoadMoreReplies()
    {
        if (!VideoReplyPlane.Visible || CurrentVideoInfo is null || _replyListCall?.IsRunning == true || _rowFill?.IsRunning == true) return;
        if (CurrentReplyInfoPageNum < ReplyInfoPageCount) RequestReplies(CurrentReplyInfoPageNum + 1);
    }

    private void SendReply()
    {
        var text = VideoReplyInput.Text.Trim();
        if (text.Length == 0 || CurrentVideoInfo is not { } video) return;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SendReplyAboutVideoUrl,
            TransmissionInfo.SendVideoReplyTransmissionInfo(video.video_id, text), info =>
            {
                ShowMsgCanvasScript.Instance?.CloseWaiting();
                if (info is null || info.code != UrlResultCode.URLResultSUCCESS) { FeedPictures.TipOnFailure(info); return; }
                VideoReplyInput.Text = "";
                if (FeedRules.Count(currentreplyNumText.Text) is { } n)
                {
                    video.com_number = (n + 1).ToString();
                    currentreplyNumText.Text = video.com_number;
                }
                if (video == CurrentVideoInfo && VideoReplyPlane.Visible) RequestReplies(1);
            }));
    }

    // ---- Share, save, program ----

    private void Share()
    {
        if (CurrentVideoInfo is not { video_url.Length: > 0 } video) return;
        if (Host.Services.Get<IClipboard>() is not { } clipboard)
        {
            Log.Info("no clipboard to share the video's address with");
            return;
        }
        clipboard.SetText(video.video_url);
        ViewToolsCanvasScript.ShowErrorOrMsg("VideoAddressCopied");
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.UpShareURL,
            TransmissionInfo.UpShareTransmissionInfo(AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token, "video"), null));
    }

    private void SaveVideo()
    {
        if (CurrentVideoInfo is not { video_url.Length: > 0 } video || _saveCall?.IsRunning == true) return;
        _saveCall = StartRoutine(SaveVideoRoutine(video.video_url));
    }

    private IEnumerator<Wait> SaveVideoRoutine(string url)
    {
        Directory.CreateDirectory(VideoDownLoadPath);
        var name = FeedRules.SavedVideoName(Host.Clock.Now);
        var path = Path.Combine(VideoDownLoadPath, name);
        ViewToolsCanvasScript.ShowErrorOrMsg("StartDownloading");
        var saved = false;
        yield return Wait.For(StartRoutine(HovraneClientNetBase.DownloadToFile(url, path, ok => saved = ok)));
        if (!saved) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); yield break; }
        var copy = CopyToVideosFolder(path, name);
        LastSavedVideo = (path, copy);
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(RichText.Escape(copy ?? path) + "\n" + I18nTextDatas.GetTextStr("DownloadFileDone"),
            I18nTextDatas.GetTextStr("DownloadVideo"));
    }

    private string? CopyToVideosFolder(string path, string name)
    {
        if (Host.Services.Get<IVideosFolder>()?.Find() is not { } folder) return null;
        var copy = Path.Combine(folder, name);
        try
        {
            File.Copy(path, copy, overwrite: false);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("saved video not copied to the videos folder: " + e.Message);
            return null;
        }
    }

    private void DownloadProgram()
    {
        if (CurrentVideoInfo is not { } video || FeedRules.ProgramOf(video.action_file_name) is null) return;
        // One download at a time: a second tap while one runs would pick the same free name.
        if (_programCall?.IsRunning == true) return;
        _programCall = StartRoutine(DownloadProgramRoutine(video));
    }

    private IEnumerator<Wait> DownloadProgramRoutine(VideoInfo video)
    {
        ResultInfo? info = null;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        yield return Wait.For(StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetVideoActionUrl,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(video.video_id), answer => info = answer)));
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info is null || info.code != UrlResultCode.URLResultSUCCESS) { FeedPictures.TipOnFailure(info); yield break; }
        if (FeedRules.ProgramOf(info.action_file_name) is not { } program || string.IsNullOrEmpty(info.action_file)) yield break;
        var kind = program.Extension == "mad" ? ActionRectType.ManualAction : ActionRectType.VisualAction;
        if (ProgramStorage.FreePathFor(kind, program.Name) is not { } path)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
            yield break;
        }
        ViewToolsCanvasScript.ShowErrorOrMsg("StartDownloading");
        var saved = false;
        yield return Wait.For(StartRoutine(HovraneClientNetBase.DownloadToFile(info.action_file, path, ok => saved = ok)));
        if (!saved) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); yield break; }
        var manual = kind == ActionRectType.ManualAction;
        if (manual) ActionCanvasScript.Instance?.AddOneManualActionToUI(path);
        else ActionCanvasScript.Instance?.AddOneVisualActionToUI(path);
        AskToUse(Path.GetFileNameWithoutExtension(path), manual);
    }

    private void AskToUse(string name, bool manual)
    {
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane2(RichText.Escape(name) + "\n" + I18nTextDatas.GetTextStr("DownloadFileDone"),
            I18nTextDatas.GetTextStr(manual ? "ManualProgramming" : "VisualProgramming"),
            I18nTextDatas.GetTextStr("ToUseNewAction"), I18nTextDatas.GetTextStr("DownloadMore"),
            left: () =>
            {
                if (MainScript.Instance?.IsConnected == true)
                {
                    // Leaving the community: none of its pages may stay over the library.
                    UperDetailsCanvasScript.Instance?.Close();
                    OtherUperDetailsCanvasScript.Instance?.Close();
                    Close();
                    AllVideoCanvasScript.Instance?.Close();
                    PageDirectory.Open(PageDirectory.ActionLibrary, manual ? 1 : 2);
                    return;
                }
                AskToUse(name, manual);
                var picker = ViewToolsCanvasScript.Instance?.OpenConnectRobotPlane();
                if (MainScript.Instance is { } main) main.ConnectBleScript = picker;
            });
    }
}
