using System.Numerics;
using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>The download page: the server's official robot actions, manual programs and block programs, each with its video and a download button.</summary>
/// <remarks>
/// <para>Programs are downloaded into the action library's folders under a free name and listed
/// first there. Robot action files go straight into the robot through <see cref="RobotActionTransfer"/>,
/// shown in a transfer panel with its progress and a cancel button; the panel replaces the waiting
/// cover, so the user is never stranded behind it. A transfer that does not end in the robot listing
/// the new action says why, and the catalogue is left as it was.</para>
/// <para>Time counts as action-library time in the usage records: the page belongs to the library.</para>
/// <para>One download at a time per entry: its button ignores taps while it runs. A transfer into the
/// robot is one at a time for the whole page (the robot writes one file at a time).</para>
/// </remarks>
public sealed class DownloadActionFileCanvasScript : CanvasPage
{
    /// <summary>Smallest cell of the grid.</summary>
    public static readonly Vector2 OneVideoRectMinSize = new(350, 260);

    /// <summary>Smallest height of the grid's content.</summary>
    public const float ShowRectMinHeight = 680;

    private const float ListWidth = 1760;
    private const float ListHeight = 640;
    private static readonly int[] TabActionTypes = [3, 1, 2];

    private BtnLongLight[] _tabLights = [];
    private Widget _leftSide = null!;
    private Widget _rightSide = null!;
    private RoutineHandle? _listCall;
    private Label _transferText = null!;
    private Panel _transferBar = null!;

    /// <summary>The page of the live main scene, or null.</summary>
    public static DownloadActionFileCanvasScript? Instance { get; private set; }

    /// <summary>The entries of the open tab, in display order.</summary>
    public List<OneActionFileVideoRectScript> ActionFileVideoList { get; } = new();

    /// <summary>The open tab: 0 robot actions, 1 manual programs, 2 block programs.</summary>
    public int CurrentTab { get; private set; }

    /// <summary>Where the action library opens after a download: 0 robot tab, 1 manual, 2 block.</summary>
    public int ToActionType { get; private set; }

    /// <summary>The robot transfer under way, or the last one; null before the first.</summary>
    public RobotActionTransfer? Transfer { get; private set; }

    /// <summary>The scrolling grid.</summary>
    public ScrollView ShowScrollRect { get; private set; } = null!;

    /// <summary>The time sort button (program tabs only).</summary>
    public Button TimeSortBtn { get; private set; } = null!;

    /// <summary>The download-count sort button (program tabs only).</summary>
    public Button HotBtn { get; private set; } = null!;

    /// <summary>The transfer panel: progress and cancel.</summary>
    public Widget TransferPlane { get; private set; } = null!;

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("DownloadActionFileCanvas", sortOrder: 11);
        var page = canvas.AddBehaviour(new DownloadActionFileCanvasScript());
        canvas.Add(new Panel("DownloadBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "DownLoadActionCanvasReturnBtn");
        canvas.Add(Theme.KeyLabel("DownloadAction", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 700, 100);

        page._tabLights = Theme.TabRow(canvas, ("RobotActionButton", "RobotActionTab"), ("ManualActionBtn", "ManualActionTab"), ("VisualActionBtn", "VisualActionTab"));
        page.TimeSortBtn = canvas.Add(Theme.TextButton("TimeSortBtn", "SortByTime", 34, Theme.Surface));
        page.TimeSortBtn.Anchor(1, 1, -400, -300, 240, 70);
        page.HotBtn = canvas.Add(Theme.TextButton("HotDownloadSortBtn", "SortByDownloads", 34, Theme.Surface));
        page.HotBtn.Anchor(1, 1, -140, -300, 240, 70);

        var list = canvas.Add(new ScrollView("DownloadScrollRect") { ClipChildren = true });
        list.Anchor(0.5f, 0, 0, 40 + ListHeight / 2, ListWidth, ListHeight);
        page.ShowScrollRect = list;
        page._leftSide = ViewTool.AddMarker(list.Content, "RectLeftSide", 0);
        page._rightSide = ViewTool.AddMarker(list.Content, "RectRightSide", ListWidth);

        page.TransferPlane = canvas.Add(BuildTransferPanel(page));
        page.TransferPlane.Visible = false;
        canvas.Visible = false;
        return canvas;
    }

    private static Widget BuildTransferPanel(DownloadActionFileCanvasScript page)
    {
        var root = Theme.Blocker("TransferPlane");
        var window = root.Add(new Panel("TransferWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 800, 460);
        window.Add(Theme.KeyLabel("TransferToRobot", 44, Theme.Accent)).Anchor(0.5f, 1, 0, -70, 700, 70);
        page._transferText = window.Add(new Label("TransferProgressText", "", 36));
        page._transferText.Anchor(0.5f, 0.5f, 0, 40, 700, 60);
        window.Add(new Panel("TransferBarBack", Theme.SurfaceLight) { CornerRadius = 10 }).Anchor(0.5f, 0.5f, 0, -40, 640, 28);
        page._transferBar = window.Add(new Panel("TransferBar", Theme.Accent) { CornerRadius = 10 });
        page._transferBar.Anchor(0.5f, 0.5f, -320, -40, 0, 28);
        var cancel = window.Add(Theme.TextButton("TransferCancelBtn", "Cancel", 40, Theme.Danger));
        cancel.Place(0, -150, 320, 96);
        root.CancelButton = cancel;
        return root;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.ActionDownload, _ => Open());
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        Transfer?.Cancel();
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.ActionDownload);
    }

    /// <summary>Shows the page on the robot tab.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        UserUseRecordScript.CurrentRecordType = UseTimeType.Action;
        SetNormalText();
        SelectTab(0);
    }

    /// <summary>Hides the page; a transfer under way goes on, its panel shows again when the page reopens.</summary>
    public override void Close()
    {
        _listCall?.Stop();
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Widget.Visible = false;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "RobotActionButton": SelectTab(0); break;
            case "ManualActionBtn": SelectTab(1); break;
            case "VisualActionBtn": SelectTab(2); break;
            case "TimeSortBtn": Sort(byTime: true); break;
            case "HotDownloadSortBtn": Sort(byTime: false); break;
            case "TransferCancelBtn": Transfer?.Cancel(); break;
            case "DownLoadActionCanvasReturnBtn": Close(); break;
            default: Log.Info("未找到按钮 " + name + " 对应的方法"); break;
        }
        MainScript.PlayClick();
    }

    private void SelectTab(int tab)
    {
        CurrentTab = tab;
        _tabLights[tab].OnClick();
        TimeSortBtn.Visible = HotBtn.Visible = tab > 0;
        MarkSort(byTime: true);
        foreach (var entry in ActionFileVideoList) entry.Widget.Destroy();
        ActionFileVideoList.Clear();
        _listCall?.Stop();
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        var actionType = TabActionTypes[tab];
        _listCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetActionFileVideoListURL,
            TransmissionInfo.GetActionFileVideoListTransmissionInfo(actionType), info => GetActionFileVideoListResult(tab, info)));
    }

    private void GetActionFileVideoListResult(int tab, ResultInfo? info)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("official list: " + (info?.msg ?? "no answer"));
        if (tab != CurrentTab) return;
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(-1); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        foreach (var record in info.vod_list)
            ActionFileVideoList.Add(OneActionFileVideoRectScript.Create(ShowScrollRect.Content, record, DownloadBtnClick));
        LayOut();
    }

    private void LayOut() =>
        ViewTool.RectViewToNormal(ShowScrollRect, ActionFileVideoList.Select(e => e.Widget).ToList(), _rightSide, _leftSide,
            OneVideoRectMinSize.X, OneVideoRectMinSize.Y, ShowRectMinHeight, 0, reset: true);

    private void Sort(bool byTime)
    {
        var sorted = byTime
            ? ActionFileVideoList.OrderByDescending(e => e.MUploadTime).ToList()
            : ActionFileVideoList.OrderByDescending(e => e.MVideoInfo.download_count).ToList();
        ActionFileVideoList.Clear();
        ActionFileVideoList.AddRange(sorted);
        MarkSort(byTime);
        LayOut();
    }

    private void MarkSort(bool byTime)
    {
        TimeSortBtn.Color = byTime ? Color.White : Theme.Surface;
        HotBtn.Color = byTime ? Theme.Surface : Color.White;
        TimeSortBtn.Label.Color = byTime ? Theme.Backdrop : Theme.Text;
        HotBtn.Label.Color = byTime ? Theme.Text : Theme.Backdrop;
    }

    private void DownloadBtnClick(OneActionFileVideoRectScript entry)
    {
        entry.IsDownloading = true;
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetActionFileURL,
            TransmissionInfo.GetOneVideoInfoOrOtherTransmissionInfo(entry.MVideoInfo.video_id), info => GetActionFileResult(entry, info)));
    }

    private void GetActionFileResult(OneActionFileVideoRectScript entry, ResultInfo? info)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info is null || info.code != UrlResultCode.URLResultSUCCESS)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg(info?.code ?? -1);
            entry.IsDownloading = false;
            return;
        }
        Log.Info("official file: " + info.msg);
        var pieces = (info.action_file_name ?? "").Split('.');
        if (pieces.Length != 2 || string.IsNullOrEmpty(info.action_file))
        {
            entry.IsDownloading = false;
            return;
        }
        switch (pieces[1].Trim().ToLowerInvariant())
        {
            case "mad": StartRoutine(DownLoadFileAndSave(entry, ActionRectType.ManualAction, pieces[0], info.action_file)); break;
            case "vad": StartRoutine(DownLoadFileAndSave(entry, ActionRectType.VisualAction, pieces[0], info.action_file)); break;
            case "sh": StartRoutine(FetchAndTransfer(entry, info.action_file, info.action_file_name!)); break;
            default: entry.IsDownloading = false; break;
        }
    }

    private IEnumerator<Wait> DownLoadFileAndSave(OneActionFileVideoRectScript entry, ActionRectType kind, string name, string url)
    {
        try
        {
            if (ProgramStorage.FreePathFor(kind, name) is not { } path)
            {
                ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
                yield break;
            }
            ViewToolsCanvasScript.ShowErrorOrMsg("StartDownloading");
            var saved = false;
            yield return Wait.For(StartRoutine(HovraneClientNetBase.DownloadToFile(url, path, ok => saved = ok)));
            if (!saved)
            {
                ViewToolsCanvasScript.ShowErrorOrMsg(-1);
                yield break;
            }
            var manual = kind == ActionRectType.ManualAction;
            if (manual) ActionCanvasScript.Instance?.AddOneManualActionToUI(path);
            else ActionCanvasScript.Instance?.AddOneVisualActionToUI(path);
            ToActionType = manual ? 1 : 2;
            AskToUse(Path.GetFileNameWithoutExtension(path), manual ? "ManualProgramming" : "VisualProgramming");
        }
        finally
        {
            entry.IsDownloading = false;
        }
    }

    private IEnumerator<Wait> FetchAndTransfer(OneActionFileVideoRectScript entry, string url, string fileName)
    {
        try
        {
            if (Transfer is { IsFinished: false })
            {
                ViewToolsCanvasScript.ShowErrorOrMsg("TransferBusy");
                yield break;
            }
            byte[]? bytes = null;
            yield return Wait.For(StartRoutine(HovraneClientNetBase.ConnectAndWait(url, null, null, raw => bytes = raw?.Data)));
            if (bytes is null)
            {
                ViewToolsCanvasScript.ShowErrorOrMsg(-1);
                yield break;
            }
            yield return Wait.For(StartRoutine(RobotActionToRobot(bytes, fileName)));
        }
        finally
        {
            entry.IsDownloading = false;
        }
    }

    /// <summary>Writes one robot action file into the robot with the transfer panel up, and tells how it ended.</summary>
    public IEnumerator<Wait> RobotActionToRobot(byte[] fileBytes, string fileName)
    {
        var transfer = Transfer = RobotActionTransfer.Start(fileBytes, fileName);
        TransferPlane.Visible = true;
        while (!transfer.IsFinished)
        {
            transfer.Update();
            _transferText.Text = RichText.Escape(transfer.ActionName) + $"   {transfer.ChunksSent} / {transfer.ChunkCount}   {transfer.Percent}%";
            var width = 640 * transfer.Percent / 100f;
            _transferBar.Anchor(0.5f, 0.5f, -320 + width / 2, -40, width, 28);
            if (!transfer.IsFinished) yield return Wait.NextFrame;
        }
        TransferPlane.Visible = false;
        switch (transfer.Outcome)
        {
            case TransferOutcome.Done:
                ToActionType = 0;
                AskToUse(transfer.ActionName, "3DProgramming");
                break;
            case TransferOutcome.Cancelled:
                ViewToolsCanvasScript.ShowErrorOrMsg("TransferCancelled");
                break;
            default:
                ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr(FailureKey(transfer.Outcome!.Value)),
                    I18nTextDatas.GetTextStr("TransferToRobot"));
                break;
        }
    }

    /// <summary>The message key that tells the user why a transfer did not end in the robot.</summary>
    public static string FailureKey(TransferOutcome outcome) => outcome switch
    {
        TransferOutcome.LinkLost => "TransferLinkLost",
        TransferOutcome.NoAnswer => "TransferNoAnswer",
        TransferOutcome.NotListed => "TransferNotListed",
        TransferOutcome.BadName => "ActionNameEmpty",
        _ => "TransferCancelled",
    };

    private void AskToUse(string name, string titleKey)
    {
        ViewToolsCanvasScript.Instance?.OpenWindowTipPlane2(RichText.Escape(name) + "\n" + I18nTextDatas.GetTextStr("DownloadFileDone"),
            I18nTextDatas.GetTextStr(titleKey), I18nTextDatas.GetTextStr("ToUseNewAction"), I18nTextDatas.GetTextStr("DownloadMore"),
            left: () =>
            {
                PageDirectory.Open(PageDirectory.ActionLibrary, ToActionType);
                Close();
            });
        ViewToolsCanvasScript.ShowErrorOrMsg("DownloadFileDone");
    }
}
