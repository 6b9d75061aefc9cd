using System.Globalization;
using Hovrane.Cloud;
using Hovrane.Engine.Audio;
using Hovrane.Engine.Files;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.PoseProgramming;

/// <summary>The music chooser: built-in tracks and the user's recordings, previewed, recorded, renamed, deleted, and handed to the editor that opened it.</summary>
/// <remarks>
/// <para>Recordings are mono 16 kHz WAV files in the data directory's "Music" folder, named by the
/// user; a new one is stored under the localized "NewRecording" (then "(1)", "(2)", …). Names
/// pass <see cref="SafeName.Clean"/> before they become paths. A recording lasts at most
/// <see cref="MaxRecordingTime"/> seconds and stops by itself then.</para>
/// <para>The preview plays one track at a time: a press on play while anything plays only stops
/// it, the next press plays. Built-in tracks cannot be renamed or deleted. Deleting the selected
/// row clears the selection. Without a microphone the recording ends at once with a tip.</para>
/// <para>On a desktop there is no permission to ask for the microphone: the system's own settings
/// decide, and a refused microphone is a missing one.</para>
/// </remarks>
public sealed class ChooseAudioCanvasScript : CanvasPage
{
    /// <summary>The folder of recordings under the data directory.</summary>
    public const string musicPathBase = "Music";

    /// <summary>The extension of recording files.</summary>
    public const string musicExtension = ".wav";

    /// <summary>Height of a row.</summary>
    public const float OneAudioRectHeight = 120;

    /// <summary>Longest recording, seconds.</summary>
    public const int MaxRecordingTime = 90;

    private const float ListHeight = 600;
    private const float ColumnX = 470;

    private Action<AudioClip, string, string>? AddAudioResult;
    private Action? CloseResult;
    private RoutineHandle? _timer;
    private OneAudioRectScript? _playingRow;

    /// <summary>The chooser of the live main scene, or null.</summary>
    public static ChooseAudioCanvasScript? Instance { get; private set; }

    /// <summary>The folder recordings are kept in; empty until the chooser starts.</summary>
    public static string musicPath { get; private set; } = "";

    /// <summary>The built-in tracks, each named by its text key.</summary>
    public IReadOnlyList<AudioClip> NormalAudioClip { get; private set; } = [];

    /// <summary>Rows of the built-in list.</summary>
    public List<OneAudioRectScript> NormalAudioRectList { get; } = new();

    /// <summary>Rows of the recordings list, oldest first.</summary>
    public List<OneAudioRectScript> RecordingAudioRectList { get; } = new();

    /// <summary>The preview player.</summary>
    public AudioPlayer mAudioPlayer { get; private set; } = null!;

    /// <summary>The built-in list.</summary>
    public ScrollView NormalAudioList { get; private set; } = null!;

    /// <summary>The recordings list.</summary>
    public ScrollView RecordingAudioList { get; private set; } = null!;

    /// <summary>Starts and stops a recording; shows which it will do.</summary>
    public Button RecordingBeginAndEndButton { get; private set; } = null!;

    /// <summary>The running recording's time, "mm:ss".</summary>
    public Label RecordingTimeText { get; private set; } = null!;

    /// <summary>The question before a recording is deleted.</summary>
    public Widget DeleteConfirmPlane { get; private set; } = null!;

    /// <summary>True once both lists are filled.</summary>
    public bool ListsLoaded { get; private set; }

    /// <summary>True while a recording runs (from its start to the stop being asked).</summary>
    public bool IsRecording => _timer is { IsRunning: true };

    /// <summary>Opens the chooser of the live main scene; <paramref name="result"/> gets (track, path, name), the path empty for a built-in track.</summary>
    /// <returns>False when there is no chooser (no main scene).</returns>
    public static bool Open(Action<AudioClip, string, string>? result, Action? onClose)
    {
        if (Instance is not { } chooser) return false;
        chooser.OpenChooser(result, onClose);
        return true;
    }

    /// <summary>The built-in track named <paramref name="key"/>, or null.</summary>
    /// <remarks>Works before the chooser has started: a program loaded at once finds its music.</remarks>
    public static AudioClip? GetNormalAudioClip(string key) =>
        BuiltInTracks.Load(ContentDirectory).FirstOrDefault(c => c.Name == key);

    /// <summary>The first free recording path for a name: folder/name.wav, else name(1).wav, name(2).wav, …; an empty name is the localized "NewRecording".</summary>
    public static string CheckPath(string name)
    {
        var clean = SafeName.Clean(name);
        if (clean.Length == 0) clean = SafeName.Clean(I18nTextDatas.GetTextStr("NewRecording"));
        if (clean.Length == 0) clean = "NewRecording";
        var path = Path.Combine(musicPath, clean + musicExtension);
        for (var n = 1; File.Exists(path); n++)
            path = Path.Combine(musicPath, clean + "(" + n.ToString(CultureInfo.InvariantCulture) + ")" + musicExtension);
        return path;
    }

    private static string ContentDirectory => InternationalizationControl.Instance?.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Builds the chooser's layer, hidden, with the recorder beside it.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ChooseAudioCanvas", sortOrder: 50);
        var page = canvas.AddBehaviour(new ChooseAudioCanvasScript());
        canvas.AddBehaviour(new MicUnlimitedDuration());
        canvas.Add(new Panel("ChooseAudioBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, "ShooseAudioCanvasReturnBtn");
        canvas.Add(Theme.KeyLabel("BackgroundMusic", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 800, 100);

        page.NormalAudioList = AddList(canvas, "NormalAudioList", "BuiltInMusic", -ColumnX);
        page.RecordingAudioList = AddList(canvas, "RecordingAudioList", "MyRecordings", ColumnX);

        page.RecordingBeginAndEndButton = canvas.Add(Button.WithLabel("RecordingBeginAndEndButton", "", 38, Theme.Danger, "RecordingButtonText"));
        page.RecordingBeginAndEndButton.CornerRadius = 48;
        page.RecordingBeginAndEndButton.Anchor(0.5f, 0, ColumnX - 120, 110, 360, 96);
        page.RecordingTimeText = canvas.Add(new Label("RecordingTimeText", "", 44) { Color = Theme.Text });
        page.RecordingTimeText.Anchor(0.5f, 0, ColumnX + 170, 110, 200, 96);
        canvas.Add(Theme.KeyLabel("RecordingLimitTip", 30, Theme.TextDim)).Anchor(0.5f, 0, -ColumnX, 110, 880, 96);

        page.DeleteConfirmPlane = canvas.Add(BuildDeleteConfirmation());
        page.DeleteConfirmPlane.Visible = false;
        canvas.Visible = false;
        return canvas;
    }

    private static ScrollView AddList(Widget canvas, string name, string titleKey, float x)
    {
        canvas.Add(Theme.KeyLabel(titleKey, 42, Theme.TextDim)).Anchor(0.5f, 1, x, -210, OneAudioRectScript.Width, 70);
        var frame = canvas.Add(new Panel(name + "Frame", Theme.Surface) { CornerRadius = 24 });
        frame.Anchor(0.5f, 1, x, -260 - ListHeight / 2, OneAudioRectScript.Width + 20, ListHeight + 20);
        var list = frame.Add(new ScrollView(name) { ClipChildren = true });
        list.Anchor(0.5f, 0.5f, 0, 0, OneAudioRectScript.Width, ListHeight);
        return list;
    }

    private static Widget BuildDeleteConfirmation()
    {
        var root = Theme.Blocker("DeleteConfirmPlane");
        var window = root.Add(new Panel("DeleteConfirmWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 760, 420);
        window.Add(Theme.KeyLabel("DeleteRecordingTip", 42)).Anchor(0.5f, 0.5f, 0, 60, 640, 140);
        var close = Theme.CornerCloseButton(window, "DeleteConfirmPlaneCloseButton");
        window.Add(Theme.TextButton("DeleteConfirmButton", "Delete", 40, Theme.Danger)).Anchor(0.5f, 0, 0, 100, 360, 100);
        root.CancelButton = close;
        return root;
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        mAudioPlayer = new AudioPlayer(Host.Services.Get<IAudioDevice>(), Host.Clock);
        musicPath = Path.Combine(AppConfigInfo.DataDirectory, musicPathBase);
        try { Directory.CreateDirectory(musicPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"could not create {musicPath}", e); }
        StartRoutine(LoadLists());
        Widget.Visible = false;
        if (Widget.GetBehaviour<MicUnlimitedDuration>() is { } mic) mic.ResultRecording += MicUnlimitedDuration_ResultRecording;
    }

    protected override void Update()
    {
        if (_playingRow is { } row && !mAudioPlayer.IsPlaying)
        {
            if (!row.IsDestroyed) row.ShowPlaying(false);
            _playingRow = null;
        }
    }

    protected override void OnDestroy()
    {
        mAudioPlayer?.Dispose();
        if (Instance == this) Instance = null;
    }

    private IEnumerator<Wait> LoadLists()
    {
        // The tracks are decoded on a worker (some 20 ms of work) so no frame waits for them.
        var content = ContentDirectory;
        var tracks = Task.Run(() => BuiltInTracks.Load(content));
        yield return Wait.Seconds(0.2);
        yield return Wait.Until(() => tracks.IsCompleted);
        NormalAudioClip = tracks.IsCompletedSuccessfully ? tracks.Result : [];
        foreach (var clip in NormalAudioClip)
        {
            NormalAudioRectList.Add(CreateRow(NormalAudioList, r => r.SetValue(clip)));
            yield return Wait.NextFrame;
        }
        LayOut(NormalAudioList, NormalAudioRectList);
        var files = ListRecordings();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "录音个数{0}", files.Count));
        foreach (var file in files)
        {
            RecordingAudioRectList.Add(CreateRow(RecordingAudioList, r => r.SetValue(file)));
            yield return Wait.NextFrame;
        }
        LayOut(RecordingAudioList, RecordingAudioRectList);
        ListsLoaded = true;
    }

    private static List<string> ListRecordings()
    {
        try
        {
            return Directory.EnumerateFiles(musicPath, "*" + musicExtension)
                .Where(p => p.EndsWith(musicExtension, StringComparison.Ordinal))
                .OrderBy(File.GetLastWriteTimeUtc).ThenBy(p => p, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not list {musicPath}", e);
            return new();
        }
    }

    private OneAudioRectScript CreateRow(ScrollView list, Action<OneAudioRectScript> set)
    {
        var row = OneAudioRectScript.Create(list.Content);
        set(row);
        row.Pressed = RowPressed;
        return row;
    }

    /// <summary>Content height = rows × row height; row i at y = −(i + 0.5) × row height from the top.</summary>
    private static void LayOut(ScrollView list, List<OneAudioRectScript> rows)
    {
        list.Content.SizeDelta = new(list.Content.SizeDelta.X, rows.Count * OneAudioRectHeight);
        for (var i = 0; i < rows.Count; i++)
        {
            var w = rows[i].Widget;
            w.AnchorMin = w.AnchorMax = new(0.5f, 1);
            w.AnchoredPosition = new(0, -(i + 0.5f) * OneAudioRectHeight);
        }
        list.ScrollBy(default);
    }

    private void OpenChooser(Action<AudioClip, string, string>? result, Action? onClose)
    {
        Widget.Visible = true;
        AddAudioResult = result;
        CloseResult = onClose;
        DeleteConfirmPlane.Visible = false;
        OneAudioRectScript.Clear();
        if (!IsRecording) RecordingTimeText.Text = "";
        ShowRecordingLook(IsRecording);
        foreach (var row in NormalAudioRectList) row.SetNormalText();
        SetNormalText();
    }

    /// <inheritdoc/>
    public override void Open() => OpenChooser(null, null);

    /// <summary>Hides the chooser, tells the opener, stops the preview and any recording.</summary>
    public override void Close()
    {
        Widget.Visible = false;
        var closed = CloseResult;
        CloseResult = null;
        closed?.Invoke();
        StopPreview();
        AddAudioResult = null;
        OneAudioRectScript.Clear();
        if (IsRecording) StopRecording();
    }

    /// <inheritdoc/>
    public override void SetNormalText()
    {
        base.SetNormalText();
        ShowRecordingLook(IsRecording);
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "RecordingBeginAndEndButton": StartOrStopRecording(); break;
            case "DeleteConfirmButton": DeleteSelected(); break;
            case "DeleteConfirmPlaneCloseButton": DeleteConfirmPlane.Visible = false; break;
            case "ShooseAudioCanvasReturnBtn": Close(); break;
        }
        MainScript.PlayClick();
    }

    private void RowPressed(OneAudioRectScript row, string button)
    {
        switch (button)
        {
            case "MainBTn": row.Select(); break;
            case "PlayButton": PlayBtnClick(row); break;
            case "AddButton": AddBtnClick(row); break;
            case "DeleteButton" when !row.IsBuiltIn:
                row.Select();
                DeleteConfirmPlane.Visible = true;
                break;
            case "ToChangeAudioFileName" when !row.IsBuiltIn: RenameBtnClick(row); break;
            case "ToAudioEffect":
                ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("ComingSoon"), I18nTextDatas.GetTextStr("VoiceEffect"));
                break;
        }
        MainScript.PlayClick();
    }

    private void PlayBtnClick(OneAudioRectScript row)
    {
        if (mAudioPlayer.IsPlaying)
        {
            StopPreview();
            return;
        }
        if (row.GetMusic() is not { } clip)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("MusicUnreadable");
            return;
        }
        mAudioPlayer.Clip = clip;
        mAudioPlayer.Play();
        _playingRow = row;
        row.ShowPlaying(true);
    }

    private void StopPreview()
    {
        mAudioPlayer.Stop();
        if (_playingRow is { IsDestroyed: false } row) row.ShowPlaying(false);
        _playingRow = null;
    }

    private void AddBtnClick(OneAudioRectScript row)
    {
        if (row.GetMusic() is not { } clip)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("MusicUnreadable");
            return;
        }
        var result = AddAudioResult;
        result?.Invoke(clip, row.MAudioPath, row.AudioNameKey);
        Close();
    }

    private void RenameBtnClick(OneAudioRectScript row) =>
        ViewToolsCanvasScript.Instance?.OpenAndGetString(text => RenameResult(row, text), row.AudioNameKey, I18nTextDatas.GetTextStr("Rename"));

    private static void RenameResult(OneAudioRectScript row, string text)
    {
        // The text input drops brackets and punctuation, so "Song(1)" confirmed as shown comes back
        // as "Song1": that is the name left unchanged too.
        var answer = text.Trim();
        if (row.IsDestroyed || answer.Length == 0 || answer == row.AudioNameKey || answer == GetInputStringPlane.Clean(row.AudioNameKey)) return;
        if (SafeName.Clean(answer).Length == 0)
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("ActionNameEmpty");
            return;
        }
        var target = CheckPath(answer);
        try
        {
            File.Move(row.MAudioPath, target, overwrite: false);
            row.Moved(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not rename {row.MAudioPath}", e);
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordingRenameFailed");
        }
    }

    private void DeleteSelected()
    {
        DeleteConfirmPlane.Visible = false;
        if (OneAudioRectScript.CurrentAudio is not { IsBuiltIn: false } row) return;
        if (row.MAudioClip is { } clip && ReferenceEquals(mAudioPlayer.Clip, clip))
        {
            StopPreview();
            mAudioPlayer.Clip = null;
        }
        try { File.Delete(row.MAudioPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not delete {row.MAudioPath}", e);
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordingDeleteFailed");
            return;
        }
        OneAudioRectScript.Clear();
        RecordingAudioRectList.Remove(row);
        row.Widget.Destroy();
        LayOut(RecordingAudioList, RecordingAudioRectList);
    }

    /// <summary>Starts a recording, or stops the running one (the track arrives at the next half of the microphone's buffer).</summary>
    public void StartOrStopRecording()
    {
        if (_timer is not null) StopRecording();
        else StartRecording();
    }

    private void StartRecording()
    {
        if (MicUnlimitedDuration.Instance is not { } mic) return;
        StopPreview();
        mAudioPlayer.Clip = null;
        RecordingTimeText.Text = "";
        _timer = StartRoutine(RecordingTimer());
        ShowRecordingLook(true);
        mic.StartMicrophone();
    }

    private void StopRecording()
    {
        ShowRecordingLook(false);
        _timer?.Stop();
        _timer = null;
        RecordingBeginAndEndButton.Interactable = false;
        MicUnlimitedDuration.Instance?.StopMicrophone();
    }

    private IEnumerator<Wait> RecordingTimer()
    {
        var start = Host.Clock.Seconds;
        yield return Wait.NextFrame;
        while (true)
        {
            var elapsed = Math.Min((int)(Host.Clock.Seconds - start + 1e-9), MaxRecordingTime);
            RecordingTimeText.Text = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", elapsed / 60, elapsed % 60);
            if (elapsed >= MaxRecordingTime) break;
            yield return Wait.NextFrame;
        }
        // This routine is the timer: it lets go of its handle before stopping, so it is not stopped from inside.
        _timer = null;
        StopRecording();
    }

    private void ShowRecordingLook(bool recording)
    {
        RecordingBeginAndEndButton.Color = recording ? Theme.SurfaceLight : Theme.Danger;
        RecordingBeginAndEndButton.Label!.Text = I18nTextDatas.GetTextStr(recording ? "StopRecording" : "StartRecording");
    }

    private void MicUnlimitedDuration_ResultRecording(AudioClip? track)
    {
        RecordingBeginAndEndButton.Interactable = true;
        if (_timer is not null)
        {
            // The recorder gave up on its own (no microphone): the recording is over.
            _timer.Stop();
            _timer = null;
            ShowRecordingLook(false);
        }
        if (track is null || track.Length == 0) return;
        var path = CheckPath("");
        var wav = WavFile.Encode(track);
        if (!AtomicFile.WriteAllBytes(path, wav))
        {
            ViewToolsCanvasScript.ShowErrorOrMsg("RecordingSaveFailed");
            return;
        }
        // The row keeps the samples as stored (16 bits), the same the file gives when read again.
        var stored = WavFile.Decode(wav, track.Name)!;
        RecordingAudioRectList.Add(CreateRow(RecordingAudioList, r => r.SetValue(stored, path)));
        LayOut(RecordingAudioList, RecordingAudioRectList);
    }
}
