using System.Globalization;
using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The upload page: a video (recorded now or chosen from the videos on this computer), a title with tags, an attached program, and the post.</summary>
/// <remarks>
/// <para>A chosen tag is written into the title as "#name "; deleting that text again unchooses the
/// tag (see <see cref="UploadTitle"/>). At most ten tags.</para>
/// <para>A video is checked before it is taken: a missing file, one that cannot be read (its length
/// unknown), one of 31 s or more and one filmed upright each get their tip, and the page keeps
/// what it had. The page shows a still of the taken video; its play button plays it in the
/// single-video plane.</para>
/// <para>The desktop has no phone gallery: "from the album" lists the MP4 files of the recordings
/// folder and of the desktop's videos folder (with its "hovrane" album), newest first.</para>
/// <para>Posting closes the page; the uploads go on behind it (the page lives as long as the main
/// scene), with a progress strip at the bottom of the screen and the outcome in a tip or message.</para>
/// </remarks>
public sealed class UpLoadVideoCanvasScript : CanvasPage
{
    /// <summary>The longest title.</summary>
    public const int TitleLimit = 100;

    /// <summary>Milliseconds from which a video is too long (a recording is at most 30 s).</summary>
    public const long TooLongMs = 31_000;

    /// <summary>The lowest the tag grid's content is.</summary>
    public const float ShowTagsRectMinHeight = 400;

    /// <summary>A tag cell.</summary>
    public static readonly Vector2 OneVideoTagRectMinSize = new(460, 120);

    private static readonly Vector2 StillSize = new(960, 540);
    private const float TagListWidth = 1400;

    private RoutineHandle? _tagCall;
    private RoutineHandle? _videoCheck;
    private RoutineHandle? _upload;
    private Widget _leftSide = null!;
    private Widget _rightSide = null!;
    private bool _editingTitle;

    public static UpLoadVideoCanvasScript? Instance { get; private set; }

    public Widget UpLoadVideoPlane { get; private set; } = null!;
    public Widget ChooseVideoPlane { get; private set; } = null!;
    public Widget ChooseTagPlane { get; private set; } = null!;
    public RawImage ShowVideoPlane { get; private set; } = null!;
    public Button SelectVideoBtnObj { get; private set; } = null!;
    public InputField VideoTitleInput { get; private set; } = null!;
    public Label TitleLangthText { get; private set; } = null!;
    public Widget ChooseActionBtnTipObj { get; private set; } = null!;
    public Label ChooseActionNameText { get; private set; } = null!;
    public ScrollView VideoTagRect { get; private set; } = null!;
    public ScrollView AlbumRect { get; private set; } = null!;
    public List<Button> VideoTagObjList { get; } = new();

    /// <summary>The chosen tags' names, in order.</summary>
    public List<string> TagList { get; } = new();

    /// <summary>The taken video; empty when none.</summary>
    public string VideoPath { get; private set; } = "";

    /// <summary>The attached program file; empty when none.</summary>
    public string ActionPath { get; private set; } = "";

    /// <summary>True while an upload runs (the page may be closed).</summary>
    public bool IsUploading => _upload?.IsRunning == true;

    /// <summary>Builds the page's layer, hidden: over the pages, under the dialogs (the recording plane opens over it).</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("UpLoadVideoCanvas", sortOrder: 58) { Visible = false };
        var page = canvas.AddBehaviour(new UpLoadVideoCanvasScript());
        var pageRoot = canvas.Add(Theme.Blocker("UpLoadVideoPage", Theme.Backdrop));
        pageRoot.CancelButton = Theme.ReturnButton(pageRoot, "UploadVideoReturnButton");
        pageRoot.Add(Theme.KeyLabel("UpLoadVideo", 52, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 800, 80);
        var root = pageRoot.Add(new Widget("UpLoadVideoPlane"));
        root.Stretch();
        page.UpLoadVideoPlane = root;

        var video = root.Add(new Panel("UploadVideoArea", Theme.Surface) { ClipChildren = true, CornerRadius = 16 });
        video.Anchor(0, 0.5f, 100, -20, StillSize.X, StillSize.Y, 0, 0.5f);
        page.ShowVideoPlane = video.Add(new RawImage("ShowVideoPlane") { Color = Color.White });
        page.ShowVideoPlane.Stretch();
        page.ShowVideoPlane.Visible = false;
        var play = page.ShowVideoPlane.Add(Button.WithLabel("UploadPreviewPlayButton", "▶", 80, new Color(0, 0, 0, 120)));
        play.CornerRadius = 70;
        play.Place(0, 0, 140, 140);
        page.SelectVideoBtnObj = video.Add(Theme.TextButton("OpenChooseVideoPlaneBtn", "ChooseVideo", 40, Theme.Primary));
        page.SelectVideoBtnObj.Place(0, 0, 420, 120);

        const float x = 1120;
        var titleLabel = root.Add(Theme.KeyLabel("VideoTitleLabel", 34, Theme.TextDim));
        titleLabel.Align = HorizontalAlign.Left;
        titleLabel.Anchor(0, 1, x, -230, 700, 50, 0, 0.5f);
        page.VideoTitleInput = root.Add(new InputField("VideoTitleInput", 34) { CharacterLimit = TitleLimit });
        page.VideoTitleInput.Anchor(0, 1, x, -310, 700, 90, 0, 0.5f);
        page.TitleLangthText = root.Add(new Label("TitleLangthText", "", 28) { Color = Theme.TextDim, Align = HorizontalAlign.Right });
        page.TitleLangthText.Anchor(0, 1, x, -385, 700, 40, 0, 0.5f);
        root.Add(Theme.TextButton("ChooseTagButton", "ChooseTags", 34, Theme.SurfaceLight)).Anchor(0, 1, x, -470, 330, 90, 0, 0.5f);
        var program = root.Add(Theme.TextButton("ChooseActionButton", null, 34, Theme.SurfaceLight));
        program.Anchor(0, 1, x, -600, 700, 100, 0, 0.5f);
        page.ChooseActionBtnTipObj = program.Add(Theme.KeyLabel("ChooseProgramHint", 34, Theme.TextDim));
        page.ChooseActionBtnTipObj.Stretch(10);
        page.ChooseActionNameText = program.Add(new Label("ChooseActionNameText", "", 34) { RichText = false });
        page.ChooseActionNameText.Stretch(10);
        root.Add(Theme.TextButton("PostButton", "PostVideo", 44, Theme.Accent)).Anchor(0, 1, x, -780, 700, 120, 0, 0.5f);

        page.ChooseVideoPlane = BuildChooseVideoPlane(canvas, page);
        page.ChooseTagPlane = BuildTagPlane(canvas, page);
        return canvas;
    }

    private static Widget BuildChooseVideoPlane(Widget canvas, UpLoadVideoCanvasScript page)
    {
        var blocker = canvas.Add(Theme.Blocker("ChooseVideoPlane"));
        var window = blocker.Add(new Panel("ChooseVideoWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1100, 900);
        window.Add(Theme.KeyLabel("ChooseVideo", 44, Theme.Accent)).Anchor(0.5f, 1, 0, -60, 700, 70);
        Theme.CornerCloseButton(window, "ChooseVideoPlaneCloseBtn");
        window.Add(Theme.TextButton("SelectVideoFromCamera", "VideoFromCamera", 36, Theme.Danger)).Anchor(0.5f, 1, -250, -170, 440, 100);
        window.Add(Theme.TextButton("SelectVideoFromAlbum", "VideoFromAlbum", 36, Theme.Primary)).Anchor(0.5f, 1, 250, -170, 440, 100);
        page.AlbumRect = window.Add(new ScrollView("AlbumRect"));
        page.AlbumRect.Anchor(0.5f, 1, 0, -250, 1000, 600, 0.5f, 1);
        blocker.Visible = false;
        return blocker;
    }

    private static Widget BuildTagPlane(Widget canvas, UpLoadVideoCanvasScript page)
    {
        var blocker = canvas.Add(Theme.Blocker("ChooseTagPlane"));
        var window = blocker.Add(new Panel("ChooseTagWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, TagListWidth + 100, 860);
        window.Add(Theme.KeyLabel("ChooseTags", 44, Theme.Accent)).Anchor(0.5f, 1, 0, -60, 700, 70);
        window.Add(Theme.TextButton("ChangeTagBtn", "ChangeTags", 32, Theme.SurfaceLight)).Anchor(0, 1, 60, -60, 260, 80, 0, 0.5f);
        blocker.CancelButton = Theme.CornerCloseButton(window, "ChooseTagPlaneCloseBtn");
        page.VideoTagRect = window.Add(new ScrollView("VideoTagRect"));
        page.VideoTagRect.Anchor(0.5f, 1, 0, -130, TagListWidth, 680, 0.5f, 1);
        page._leftSide = ViewTool.AddMarker(page.VideoTagRect.Content, "LSide", 0);
        page._rightSide = ViewTool.AddMarker(page.VideoTagRect.Content, "RSide", TagListWidth);
        blocker.Visible = false;
        return blocker;
    }

    protected override void Awake()
    {
        Instance = this;
        Widget.Visible = false;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        VideoTitleInput.ValueChanged += TitleChanged;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Opens an empty form.</summary>
    public override void Open() => Open("", "");

    /// <summary>Opens an empty form and takes <paramref name="videoPath"/> and <paramref name="actionPath"/> when given (a recording just made, a program of the library).</summary>
    public void Open(string videoPath, string actionPath)
    {
        Widget.Visible = true;
        UpLoadVideoPlane.Visible = true;
        ChooseVideoPlane.Visible = false;
        ChooseTagPlane.Visible = false;
        ShowVideoPlane.Visible = false;
        ShowVideoPlane.Texture = null;
        SelectVideoBtnObj.Visible = true;
        ChooseActionBtnTipObj.Visible = true;
        ChooseActionNameText.Text = "";
        (VideoPath, ActionPath) = ("", "");
        TagList.Clear();
        SetTitle("");
        if (videoPath.Length > 0) GetVideoPathCallBack(videoPath);
        if (actionPath.Length > 0) GetActionResult(actionPath);
        SetNormalText();
    }

    public override void Close()
    {
        _videoCheck?.Stop();
        _tagCall?.Stop();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Widget.Visible = false;
        TagList.Clear();
        SetTitle("");
    }

    // ---- the video ----

    /// <summary>Takes a video file once it is checked: present, readable, under 31 s and filmed in landscape.</summary>
    public void GetVideoPathCallBack(string path)
    {
        if (!File.Exists(path))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("VideoFileMissing");
            return;
        }
        _videoCheck?.Stop();
        _videoCheck = StartRoutine(CheckVideo(path));
    }

    private IEnumerator<Wait> CheckVideo(string path)
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        var probe = VideoFileProbe.ProbeAsync(path);
        yield return Wait.Until(() => probe.IsCompleted);
        var facts = probe.Result;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        _videoCheck = null;
        switch (VideoRefusal(facts))
        {
            case { } refusal:
                ViewToolsCanvasScript.ShowErrorOrMsg(refusal);
                yield break;
        }
        VideoPath = path;
        SelectVideoBtnObj.Visible = false;
        // Black until the still is read (and when it cannot be): an image without a picture draws its colour.
        ShowVideoPlane.Texture = null;
        ShowVideoPlane.Color = Color.Black;
        ShowVideoPlane.Visible = true;
        var still = VideoFileProbe.StillAsync(path, (int)StillSize.X, (int)StillSize.Y);
        yield return Wait.Until(() => still.IsCompleted);
        ShowVideoPlane.Texture = still.Result is { } rgba ? new Texture((int)StillSize.X, (int)StillSize.Y, rgba) : null;
        if (ShowVideoPlane.Texture is not null) ShowVideoPlane.Color = Color.White;
    }

    /// <summary>The tip key that refuses a video with these facts, or null when it is taken.</summary>
    public static string? VideoRefusal(VideoFileFacts? facts) => facts switch
    {
        null or { DurationMs: null } => "VideoUnreadable",
        { DurationMs: >= TooLongMs } => "-3",
        { RotationDegrees: not (0 or 180) } => "VideoUseLandscape",
        _ => null,
    };

    // ---- the program ----

    /// <summary>Attaches a program file (nothing when empty or missing).</summary>
    public void GetActionResult(string path)
    {
        if (path.Length == 0 || !File.Exists(path)) return;
        ChooseActionBtnTipObj.Visible = false;
        ChooseActionNameText.Text = Path.GetFileNameWithoutExtension(path);
        ActionPath = path;
    }

    // ---- the title and tags ----

    private void SetTitle(string title)
    {
        _editingTitle = true;
        VideoTitleInput.Text = title;
        _editingTitle = false;
        ShowLength();
    }

    private void ShowLength() =>
        TitleLangthText.Text = VideoTitleInput.Text.Length.ToString(CultureInfo.InvariantCulture) + "/" + TitleLimit.ToString(CultureInfo.InvariantCulture);

    private void TitleChanged(string title)
    {
        if (_editingTitle) return;
        var kept = UploadTitle.Edited(title, TagList);
        if (kept != title) SetTitle(kept);
        else ShowLength();
    }

    private void ChooseTags()
    {
        UpLoadVideoPlane.Visible = false;
        ChooseTagPlane.Visible = true;
        _tagCall?.Stop();
        LoadTags();
    }

    private void LoadTags()
    {
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _tagCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetVideoTagsUrl, TransmissionInfo.GetGeneralTransmissionInfo(), TagsResult));
    }

    private void TagsResult(ResultInfo? info)
    {
        _tagCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        foreach (var cell in VideoTagObjList) cell.Destroy();
        VideoTagObjList.Clear();
        foreach (var tag in info.tag_list)
            VideoTagObjList.Add(TagCell(tag));
        ViewTool.RectViewToNormal(VideoTagRect, VideoTagObjList.Cast<Widget>().ToList(), _rightSide, _leftSide,
            OneVideoTagRectMinSize.X, OneVideoTagRectMinSize.Y, ShowTagsRectMinHeight, 0, reset: true);
    }

    // A tag's cell: its name and how hot it is, both shown literally.
    private Button TagCell(VideoTagInfo tag)
    {
        var cell = VideoTagRect.Content.Add(new Button("OneVideoTagRect", Theme.SurfaceLight) { CornerRadius = 20 });
        cell.SizeDelta = OneVideoTagRectMinSize - new Vector2(30, 30);
        cell.Add(new Label("Content", "#" + tag.tag_name, 34) { RichText = false, Wrap = false, Align = HorizontalAlign.Left })
            .Anchor(0, 0.5f, 24, 0, 300, 60, 0, 0.5f);
        cell.Add(new Label("Num", tag.tag_hot ?? "", 28) { RichText = false, Color = Theme.Accent }).Anchor(1, 0.5f, -24, 0, 100, 50, 1, 0.5f);
        var name = tag.tag_name ?? "";
        cell.Clicked += _ => { TagClicked(name); MainScript.PlayClick(); };
        return cell;
    }

    private void TagClicked(string name)
    {
        ChooseTagPlane.Visible = false;
        UpLoadVideoPlane.Visible = true;
        if (name.Length == 0) return;
        if (UploadTitle.AddTag(VideoTitleInput.Text, TagList, name, TitleLimit) is { } title) SetTitle(title);
    }

    // ---- the album ----

    private void ListAlbum()
    {
        foreach (var row in AlbumRect.Content.Children.ToList()) row.Destroy();
        var files = AlbumVideos();
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var row = AlbumRect.Content.Add(Theme.TextButton("AlbumVideo", null, 30, Theme.SurfaceLight, Path.GetFileName(file)));
            row.Label!.RichText = false;
            row.Anchor(0.5f, 1, 0, -50 - i * 100, 960, 84);
            row.Clicked += _ =>
            {
                ChooseVideoPlane.Visible = false;
                GetVideoPathCallBack(file);
                MainScript.PlayClick();
            };
        }
        AlbumRect.Content.SizeDelta = new Vector2(AlbumRect.Content.SizeDelta.X, files.Count * 100);
        if (files.Count == 0) ViewToolsCanvasScript.ShowErrorOrMsg("NoVideosInAlbum");
    }

    /// <summary>The MP4 files of the recordings folder and the desktop's videos folder (and its "hovrane" album), newest first.</summary>
    public List<string> AlbumVideos()
    {
        var folders = new List<string> { VideoRecoderManager.RecordingsFolder };
        if (Host.Services.Get<IVideosFolder>()?.Find() is { } videos) folders.AddRange([videos, Path.Combine(videos, "hovrane")]);
        return folders.Where(Directory.Exists)
            .SelectMany(f => Directory.EnumerateFiles(f, "*.mp4"))
            .Select(f => new FileInfo(f))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => f.FullName)
            .ToList();
    }

    // ---- posting ----

    private void Post()
    {
        if (VideoPath.Length == 0)
        {
            ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("NoVideoTip"), I18nTextDatas.GetTextStr("UpLoadVideo"));
            return;
        }
        if (VideoTitleInput.Text.Trim().Length == 0)
        {
            ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("NoVideoTitle"), I18nTextDatas.GetTextStr("UpLoadVideo"));
            return;
        }
        if (IsUploading)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("UploadStillRunning");
            return;
        }
        var strip = UploadProgressStrip.Show();
        _upload = StartRoutine(VideoUploader.Upload(VideoPath, VideoTitleInput.Text, ActionPath, TagList.ToList(), strip));
        Close();
    }

    private void Back()
    {
        if (ChooseVideoPlane.Visible) ChooseVideoPlane.Visible = false;
        else if (ChooseTagPlane.Visible)
        {
            ChooseTagPlane.Visible = false;
            UpLoadVideoPlane.Visible = true;
        }
        else Close();
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "OpenChooseVideoPlaneBtn": ChooseVideoPlane.Visible = true; break;
            case "SelectVideoFromCamera":
                ChooseVideoPlane.Visible = false;
                ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.None, () => { }, "");
                break;
            case "SelectVideoFromAlbum": ListAlbum(); break;
            case "ChooseVideoPlaneCloseBtn": ChooseVideoPlane.Visible = false; break;
            case "ChooseTagButton": ChooseTags(); break;
            case "ChangeTagBtn" when _tagCall is not { IsRunning: true }: LoadTags(); break;
            case "ChooseTagPlaneCloseBtn": Back(); break;
            case "ChooseActionButton": ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.ReturnOneAction, GetActionResult); break;
            case "UploadPreviewPlayButton" when VideoPath.Length > 0: ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(VideoPath); break;
            case "PostButton": Post(); break;
            case "UploadVideoReturnButton": Back(); break;
        }
        MainScript.PlayClick();
    }
}
