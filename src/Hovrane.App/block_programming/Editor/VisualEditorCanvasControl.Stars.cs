using Hovrane.Challenges;
using Hovrane.Cloud;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.BlockProgramming;

// The dance palette with its star prices and purchases, and the music.
public sealed partial class VisualEditorCanvasControl
{
    /// <summary>The dances that cost a star, under both regions' names: the robot's catalogue is in the language of its region.</summary>
    public static readonly IReadOnlyList<string> AllNeedStarActionName =
        NeedStarList("太极\nTai Chi\n舞蹈一\nDance 1\n舞蹈二\nDance 2\n俯卧撑\nPush Up");

    private readonly List<PaletteItem> _danceItems = new();
    private readonly Dictionary<PaletteItem, string> _danceNames = new();
    private readonly StarLedger _ledger = new();
    private RoutineHandle? _starFetch;
    private PaletteItem? _buying;
    private Label _balanceText = null!;
    private Label _unlockName = null!;
    private Label _unlockTip = null!;

    /// <summary>Names of the dances the user has bought (the server's list, with purchases made since).</summary>
    public List<string> UseUpStarAction { get; } = new();

    /// <summary>How many of the listed dances are bought.</summary>
    public int CurrentUseUpStar { get; private set; }

    /// <summary>The balance shown.</summary>
    public int CurrentStarNum { get; private set; }

    /// <summary>The purchase panel.</summary>
    public Widget UseUpStarTipPlane { get; private set; } = null!;

    /// <summary>The not-enough-stars panel.</summary>
    public Widget NoStarLockTipPlane { get; private set; } = null!;

    /// <summary>The dance items in palette order: unlocked ones first.</summary>
    public IReadOnlyList<PaletteItem> DanceItems => _danceItems;

    /// <summary>The music attached, or null.</summary>
    public AudioClip? MusicClip => _bgm.Clip;

    /// <summary>The need-star list from its text: one name a line, trimmed, empty lines skipped.</summary>
    public static IReadOnlyList<string> NeedStarList(string text) =>
        text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();

    private void BuildStarPanels(Canvas canvas)
    {
        _balanceText = _paletteColumn.Add(new Label("CurrentStarNumText", "", 30) { Color = Theme.Accent });
        // Under the palettes, inside the column.
        _balanceText.Anchor(0.5f, 0, 0, 35, 300, 50);

        UseUpStarTipPlane = canvas.Add(Theme.Blocker("UseUpStarTipPlane"));
        var window = UseUpStarTipPlane.Add(new Panel("UseUpStarWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 900, 460);
        _unlockName = window.Add(new Label("UnLockActionName", "", 44) { Color = Theme.Accent });
        _unlockName.Anchor(0.5f, 1, 0, -80, 800, 70);
        _unlockTip = window.Add(new Label("UpLockActionTipText", "", 34));
        _unlockTip.Anchor(0.5f, 1, 0, -200, 800, 120);
        Theme.CornerCloseButton(window, "UseUpStarPlaneCloseBtn");
        window.Add(Theme.TextButton("UseUpStarPlaneConfirmButton", "BlockEditorUnlock", 36, Theme.Primary)).Anchor(0.5f, 0, 0, 60, 300, 90);
        UseUpStarTipPlane.Visible = false;

        NoStarLockTipPlane = canvas.Add(Theme.Blocker("NoStarLockTipPlane"));
        var noStars = NoStarLockTipPlane.Add(new Panel("NoStarLockWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        noStars.Place(0, 0, 900, 420);
        noStars.Add(Theme.KeyLabel("BlockEditorNoStars", 36)).Anchor(0.5f, 1, 0, -120, 800, 120);
        Theme.CornerCloseButton(noStars, "NoStarLockTipPlaneCloseBtn");
        noStars.Add(Theme.TextButton("ToProgrammingCanvasBtn", "BlockEditorEarnStars", 34, Theme.Primary)).Anchor(0.5f, 0, 0, 60, 360, 90);
        NoStarLockTipPlane.Visible = false;
    }

    // ---- the dance palette ----

    /// <summary>Rebuilds the dance palette: signed in, the robot's dances after the user's star records arrive; signed out, none.</summary>
    private void RebuildDancePalette()
    {
        _starFetch?.Stop();
        foreach (var item in _danceItems) item.Destroy();
        _danceItems.Clear();
        _danceNames.Clear();
        CurrentUseUpStar = 0;
        _balanceText.Text = "";
        Workspace.DanceChoices = [.. AppConfigInfo.ProActionNames.Where(n => n.Length > 0)];
        if (!AppConfigInfo.OnLine) return;
        _starFetch = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GameStarRecordURL,
            TransmissionInfo.GetGeneralTransmissionInfo(), StarRecordResult));
    }

    /// <summary>The star records: the purchases and earned stars decide which dances are unlocked and the balance.</summary>
    /// <remarks>Without an answer the dances are listed with no purchases and no stars, so nothing bought can be dragged until the next opening.</remarks>
    public void StarRecordResult(ResultInfo? info)
    {
        if (info?.code == UrlResultCode.URLResultSUCCESS) _ledger.Load(info);
        else
        {
            Log.Info($"block editor: no star records ({info?.code.ToString() ?? "no answer"})");
            _ledger.Load(new ResultInfo());
        }
        SetUseUpStarAction(info?.code == UrlResultCode.URLResultSUCCESS ? info.CostList : []);
        ShowDances();
    }

    /// <summary>Takes the user's purchases from the star records.</summary>
    public void SetUseUpStarAction(IEnumerable<UserUseStarInfo> purchases)
    {
        UseUpStarAction.Clear();
        UseUpStarAction.AddRange(purchases.Select(p => p.action_name ?? "").Where(n => n.Length > 0));
    }

    private void ShowDances()
    {
        var unlocked = new List<PaletteItem>();
        var locked = new List<PaletteItem>();
        var index = 0;
        foreach (var name in Workspace.DanceChoices)
        {
            var cost = AllNeedStarActionName.Contains(name) ? StarLedger.DanceCost : 0;
            var item = Item($"DanceItem{index++}", "", BlockType.DanceBlock, b => ((DanceBlockView)b).SetValue(name));
            item.Children.OfType<Label>().First().Text = RichText.Escape(cost > 0 ? $"★{cost}  {name}" : name);
            item.Clicked += _ => DanceItemClicked(item, name, cost);
            _danceNames[item] = name;
            if (cost > 0 && UseUpStarAction.Contains(name)) CurrentUseUpStar++;
            SetLocked(item, cost > 0 && !UseUpStarAction.Contains(name));
            (item.Locked ? locked : unlocked).Add(item);
        }
        _danceItems.AddRange(unlocked.Concat(locked));
        LayOut(PaletteContent(2), _danceItems);
        ShowBalance(_ledger.Earned - CurrentUseUpStar);
    }

    private static void SetLocked(PaletteItem item, bool locked)
    {
        item.Locked = locked;
        item.Color = locked ? Theme.Surface : Theme.SurfaceLight;
        item.Children.OfType<Label>().First().Color = locked ? Theme.TextDim : Theme.Text;
    }

    private static bool IsLockedDance(PaletteItem item) => item.Locked;

    private void ShowBalance(int stars)
    {
        CurrentStarNum = stars;
        _balanceText.Text = "★ " + stars;
    }

    // ---- buying a dance ----

    private void DanceItemClicked(PaletteItem item, string name, int cost)
    {
        if (!IsLockedDance(item) || IsBusy) return;
        _buying = item;
        _unlockName.Text = RichText.Escape(name);
        _unlockTip.Text = RichText.Escape(string.Format(I18nTextDatas.GetTextStr("UseUpStarTipText"), cost, name));
        UseUpStarTipPlane.Visible = true;
        MainScript.PlayClick();
    }

    private void ConfirmPurchase()
    {
        UseUpStarTipPlane.Visible = false;
        if (_buying is not { IsDestroyed: false } item) return;
        var name = _danceNames[item];
        var cost = AllNeedStarActionName.Contains(name) ? StarLedger.DanceCost : 0;
        if (CurrentStarNum < cost)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("UnableUnlock");
            NoStarLockTipPlane.Visible = true;
            return;
        }
        // Shown unlocked at once; the server's answer keeps or undoes it.
        ShowBalance(CurrentStarNum - cost);
        SetLocked(item, false);
        UseUpStarAction.Add(name);
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.StarCostURL,
            TransmissionInfo.StarCostTransmissionInfo(name, cost), info => StarCostResult(item, name, cost, info)));
    }

    /// <summary>The answer to a purchase: 1000 (bought) and 480 (bought before) keep the unlock; anything else, no answer included, locks the dance again and gives the star back.</summary>
    public void StarCostResult(PaletteItem item, string name, int cost, ResultInfo? info)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        if (info?.code is UrlResultCode.URLResultSUCCESS or UrlResultCode.UserStarIsUsed)
        {
            _ledger.RecordPurchase(name);
            return;
        }
        UseUpStarAction.Remove(name);
        ShowBalance(CurrentStarNum + cost);
        if (!item.IsDestroyed)
        {
            SetLocked(item, true);
            _danceItems.Remove(item);
            _danceItems.Add(item);
            LayOut(PaletteContent(2), _danceItems);
        }
        if (info is null) ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer);
        else if (info.code == UrlResultCode.UserStarNotEnough) ViewToolsCanvasScript.ShowErrorOrMsg("UnableUnlock");
        else ViewToolsCanvasScript.ShowErrorOrMsg(info.code);
    }

    // ---- music ----

    private void ToGetBgmBtnClick()
    {
        if (IsBusy) return;
        AutoSave();
        StopMusic();
        if (!ChooseAudioCanvasScript.Open(MusicChosen, MusicChooserClosed)) ViewToolsCanvasScript.ShowErrorOrMsg("ComingSoon");
    }

    private void MusicChosen(AudioClip clip, string path, string name)
    {
        _bgm.Attach(clip, path, name);
        RecordEdit();
    }

    // A recording deleted while the chooser was open must not stay attached.
    private void MusicChooserClosed()
    {
        if (_bgm.DropIfRecordingGone()) RecordEdit();
    }

    /// <summary>Restores the music of a loaded file: its recording written next to the other temporary music under the file's name, else its built-in key.</summary>
    public void SetLoadAudio(string filePath, byte[] bgAudioData, string bgAudioKey)
    {
        DropMusic();
        if (bgAudioData.Length > 0)
        {
            var name = SafeName.Clean(Path.GetFileNameWithoutExtension(filePath));
            var path = Path.Combine(AudioFileTempPath, (name.Length > 0 ? name : "music") + ".wav");
            if (Engine.Files.AtomicFile.WriteAllBytes(path, bgAudioData)) _bgm.AttachRecording(path, bgAudioKey);
            return;
        }
        if (bgAudioKey.Length > 0 && !_bgm.AttachBuiltIn(bgAudioKey)) Log.Info("block editor: the program's music is not a built-in track; dropped");
    }

    // Undo and redo put back the music of a state: a recording from its file, else a built-in key, else none.
    private void RestoreMusic(string path, string key)
    {
        DropMusic();
        if (path.Length > 0)
        {
            if (!_bgm.AttachRecording(path, key)) Log.Info("block editor: the music file of an undone step is gone or unreadable");
            return;
        }
        if (key.Length > 0) _bgm.AttachBuiltIn(key);
    }

    /// <summary>Stops and drops the music.</summary>
    public void DropMusic() => _bgm.Drop();

    private void PlayMusic() => _bgm.Play();

    private void StopMusic() => _bgm.Stop();
}
