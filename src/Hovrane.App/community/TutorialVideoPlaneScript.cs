using System.Numerics;
using Hovrane.Accounts;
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

/// <summary>The tutorial videos of the current language as a grid of covers; a cover plays its video in the single-video plane.</summary>
/// <remarks>Each opening asks the server again (the language may have changed) and replaces the
/// cells shown before. It needs no sign-in. It opens from the main menu's course entry and from
/// the help section of the settings page.</remarks>
public sealed class TutorialVideoPlaneScript : CanvasPage
{
    /// <summary>The directory name of the list.</summary>
    public const string PageName = "TutorialVideos";

    /// <summary>The lowest the grid's content is.</summary>
    public const float ShowRectMinHeight = 720;

    /// <summary>The grid's cell.</summary>
    public static readonly Vector2 OneVideoRectMinSize = new(400, 340);

    private const float ListWidth = 1600;
    private Widget _leftSide = null!;
    private Widget _rightSide = null!;
    private RoutineHandle? _listCall;

    public static TutorialVideoPlaneScript? Instance { get; private set; }

    /// <summary>The cells, in order.</summary>
    public List<OneVideoPreviewRectScript> TutorialVideoObjList { get; } = new();

    public ScrollView TutorialVideoRect { get; private set; } = null!;

    /// <summary>Builds the list's layer, hidden: over the pages, under the dialogs (the video plane shows over it).</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("TutorialVideoCanvas", sortOrder: 60) { Visible = false };
        var page = canvas.AddBehaviour(new TutorialVideoPlaneScript());
        var root = canvas.Add(Theme.Blocker("TutorialVideoPlane"));
        var window = root.Add(new Panel("TutorialVideoWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, ListWidth + 80, 960);
        window.Add(Theme.KeyLabel("TutorialVideos", 48, Theme.Accent)).Anchor(0.5f, 1, 0, -70, 800, 80);
        root.CancelButton = Theme.CornerCloseButton(window, "TutorialCloseButton");
        var list = window.Add(new ScrollView("TutorialVideoRect") { ClipChildren = true });
        list.Anchor(0.5f, 1, 0, -140, ListWidth, 780, 0.5f, 1);
        page.TutorialVideoRect = list;
        page._leftSide = ViewTool.AddMarker(list.Content, "LSide", 0);
        page._rightSide = ViewTool.AddMarker(list.Content, "RSide", ListWidth);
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
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageName);
    }

    /// <summary>Shows the list and asks for the current language's videos.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        SetNormalText();
        foreach (var cell in TutorialVideoObjList) cell.Widget.Destroy();
        TutorialVideoObjList.Clear();
        LayOut();
        _listCall?.Stop();
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        var index = I18nTextDatas.CurrentLanguageTextData?.Index ?? "-1";
        _listCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetTechVideosUrl, TransmissionInfo.TeachVideoTransmissionInfo(index), ListArrived));
    }

    public override void Close()
    {
        _listCall?.Stop();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Widget.Visible = false;
    }

    private void ListArrived(ResultInfo? info)
    {
        _listCall = null;
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("tutorials: " + (info?.msg ?? "no answer"));
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        foreach (var video in info.teach_vod_list)
            TutorialVideoObjList.Add(OneVideoPreviewRectScript.Create(TutorialVideoRect.Content, video, OneVideoRectMinSize - new Vector2(30, 30), Play));
        LayOut();
    }

    private static void Play(VideoInfo video)
    {
        if (!string.IsNullOrEmpty(video.video_url)) ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(video.video_url);
    }

    private void LayOut() =>
        ViewTool.RectViewToNormal(TutorialVideoRect, TutorialVideoObjList.Select(c => c.Widget).ToList(), _rightSide, _leftSide,
            OneVideoRectMinSize.X, OneVideoRectMinSize.Y, ShowRectMinHeight, 0, reset: true);

    protected override void MBtnClick(string name)
    {
        if (name == "TutorialCloseButton") Close();
        MainScript.PlayClick();
    }
}

/// <summary>One video's cover cell: the cover, the title, the like count and a mark when a program is attached; a tap hands the video on.</summary>
/// <remarks>The title is the uploader's text and is shown literally; a cover that does not decode leaves the plain tile.</remarks>
public sealed class OneVideoPreviewRectScript : Behaviour
{
    public VideoInfo MVideoInfo { get; private set; } = new();
    public Panel CoverImg { get; private set; } = null!;
    public Label VideoNameText { get; private set; } = null!;
    public Label LikeNumText { get; private set; } = null!;
    public Widget ProgramMark { get; private set; } = null!;

    /// <summary>Builds a cell for a video under <paramref name="parent"/>.</summary>
    public static OneVideoPreviewRectScript Create(Widget parent, VideoInfo video, Vector2 size, Action<VideoInfo> tapped)
    {
        var root = parent.Add(new Button("OneVideoPreviewRect", Theme.SurfaceLight) { CornerRadius = 18 });
        root.SizeDelta = size;
        var cell = root.AddBehaviour(new OneVideoPreviewRectScript());
        cell.MVideoInfo = video;
        cell.CoverImg = root.Add(new Panel("CoverImg", Theme.Surface) { CornerRadius = 12 });
        // The covers are 16:9: as close to that as the room above the title allows.
        cell.CoverImg.Anchor(0.5f, 1, 0, -10, size.X - 20, MathF.Min(size.Y - 80, (size.X - 20) * 9 / 16), 0.5f, 1);
        cell.VideoNameText = root.Add(new Label("VideoNameText", RichText.Escape(video.video_name), 28) { Align = HorizontalAlign.Left, Wrap = false });
        cell.VideoNameText.Anchor(0, 0, size.X / 2, 40, size.X - 40, 50);
        cell.LikeNumText = cell.CoverImg.Add(new Label("LikeNumText", "♥ " + RichText.Escape(video.like_number), 26) { Wrap = false });
        cell.LikeNumText.Anchor(1, 0, -60, 30, 100, 44);
        cell.ProgramMark = cell.CoverImg.Add(new Panel("ProgramMark", Theme.Primary) { CornerRadius = 12 });
        cell.ProgramMark.Anchor(1, 1, -30, -30, 36, 36);
        cell.ProgramMark.Visible = FeedRules.ProgramOf(video.action_file_name) is not null;
        // Named after the video, so automation can find a cell by what it shows.
        root.Name = video.video_name ?? "OneVideoPreviewRect";
        ViewTool.SetTextWithEllipsis(cell.VideoNameText, cell.VideoNameText.Text);
        root.Clicked += _ => { tapped(video); MainScript.PlayClick(); };
        if (!string.IsNullOrEmpty(video.cover_url))
            cell.StartRoutine(HovraneClientNetBase.ConnectAndWait(video.cover_url, null, null, cell.CoverArrived));
        return cell;
    }

    private void CoverArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
        CoverImg.Texture = texture;
        CoverImg.Color = Color.White;
    }
}
