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

namespace Hovrane.Control;

/// <summary>The voice-command section of the settings page: the spoken commands of the Q7 or the Q7 Pro, one card each, and the voice-programming tutorial video.</summary>
/// <remarks>
/// <para>The page sends nothing to the robot: the robot hears the commands itself. The lists are
/// packaged text files (content/Voice), one command a line; blank lines are skipped. They are in
/// the language of the server region, not of the app's texts, because that is the language the
/// region's robots listen to.</para>
/// <para>The tutorial video comes from the server and needs no sign-in. Until its answer arrives
/// (or when there is none) the video cell shows its plain tile and a tap on it does nothing; the
/// command cards never wait for the server.</para>
/// </remarks>
public sealed class VoiceCommandPlaneScript : CanvasPage
{
    /// <summary>Width and height of the section: the settings page's right-hand area.</summary>
    public static readonly Vector2 PlaneSize = new(1240, 880);

    /// <summary>The grid cell of one command card.</summary>
    public static readonly Vector2 OneCommandMinRect = new(340, 160);

    /// <summary>Smallest height of the grid's content.</summary>
    public const float CommandsRect_MinHeight = 530;

    private const float GridWidth = 1160;
    private const float GridHeight = 580;

    private RoutineHandle? _buildHandle;
    private RoutineHandle? _videoCall;

    public Button Q7ProBtn { get; private set; } = null!;
    public Button Q7Btn { get; private set; } = null!;

    /// <summary>The Q7 Pro tab's highlight: white while the tab is chosen, else transparent.</summary>
    public Panel Q7ProBrnIcon { get; private set; } = null!;

    /// <summary>The Q7 tab's highlight.</summary>
    public Panel Q7BrnIcon { get; private set; } = null!;

    /// <summary>The scrolling grid of command cards.</summary>
    public ScrollView mScrollRect { get; private set; } = null!;
    public Widget CommandsRect_L { get; private set; } = null!;
    public Widget CommandsRect_R { get; private set; } = null!;

    /// <summary>The cards shown, in file order.</summary>
    public List<Widget> CommandList { get; } = new();

    /// <summary>The tutorial video's cell: its cover, its name and a play sign.</summary>
    public Button SpeechProgrammingVideoRect { get; private set; } = null!;
    public Panel SpeechVideoCover { get; private set; } = null!;
    public Label SpeechVideoName { get; private set; } = null!;

    /// <summary>The tutorial video the server gave, or null before its answer.</summary>
    public VideoInfo? SpeechVideo { get; private set; }

    /// <summary>True while a build of the cards is waiting or running.</summary>
    public bool IsBuilding => _buildHandle?.IsRunning == true;

    /// <summary>Builds the section's panel; the host places it and calls <see cref="Open"/>.</summary>
    public static Panel Build()
    {
        var panel = new Panel("VoiceCommandPlane", Theme.Surface) { CornerRadius = 24 };
        panel.SizeDelta = PlaneSize;
        var s = panel.AddBehaviour(new VoiceCommandPlaneScript());

        var title = panel.Add(Theme.KeyLabel("VoiceCommandTitle", 48, Theme.Accent));
        title.Align = HorizontalAlign.Left;
        title.Anchor(0, 1, 50, -60, 760, 70, 0);
        var hint = panel.Add(Theme.KeyLabel("VoiceCommandHint", 30, Theme.TextDim));
        hint.Align = HorizontalAlign.Left;
        hint.Anchor(0, 1, 50, -130, 780, 60, 0);
        (s.Q7ProBtn, s.Q7ProBrnIcon) = AddTab(panel, "Q7ProBtn", "Q7ProTab", 50);
        (s.Q7Btn, s.Q7BrnIcon) = AddTab(panel, "Q7Btn", "Q7Tab", 370);

        s.SpeechProgrammingVideoRect = panel.Add(new Button("SpeechProgrammingVideoRect", Theme.SurfaceLight) { CornerRadius = 18 });
        s.SpeechProgrammingVideoRect.Anchor(1, 1, -40, -20, 380, 250, 1, 1);
        s.SpeechVideoCover = s.SpeechProgrammingVideoRect.Add(new Panel("SpeechVideoCover", Theme.Surface) { CornerRadius = 12 });
        s.SpeechVideoCover.Anchor(0.5f, 1, 0, -100, 356, 184);
        var play = s.SpeechProgrammingVideoRect.Add(new Panel("SpeechVideoPlaySign", new Color(0, 0, 0, 140)) { CornerRadius = 40 });
        play.Anchor(0.5f, 1, 0, -100, 80, 80);
        play.Add(new Label("SpeechVideoPlayText", "▶", 40)).Stretch();
        s.SpeechVideoName = s.SpeechProgrammingVideoRect.Add(Theme.KeyLabel("SpeechVideoTitle", 30));
        s.SpeechVideoName.Name = "SpeechVideoName";
        s.SpeechVideoName.Anchor(0.5f, 0, 0, 32, 356, 50);

        s.mScrollRect = panel.Add(new ScrollView("CommandsScrollRect") { ClipChildren = true });
        s.mScrollRect.Anchor(0.5f, 0, 0, 20 + GridHeight / 2, GridWidth, GridHeight);
        s.CommandsRect_L = ViewTool.AddMarker(s.mScrollRect.Content, "CommandsRect_L", 0);
        s.CommandsRect_R = ViewTool.AddMarker(s.mScrollRect.Content, "CommandsRect_R", GridWidth);
        return panel;
    }

    // A tab: a button with its name key and a white bar under the label while it is chosen.
    private static (Button tab, Panel highlight) AddTab(Panel panel, string name, string key, float left)
    {
        var tab = panel.Add(Theme.TextButton(name, key, 40, Theme.SurfaceLight));
        tab.Anchor(0, 1, left, -225, 290, 90, 0);
        var highlight = tab.Add(new Panel(name.Replace("Btn", "BrnIcon"), Color.Transparent) { CornerRadius = 4 });
        highlight.Anchor(0.5f, 0, 0, 8, 220, 8);
        return (tab, highlight);
    }

    protected override void Start()
    {
        CollectWidgets();
        Buttons.Remove(SpeechProgrammingVideoRect);
        WireButtons();
        SpeechProgrammingVideoRect.Clicked += _ => SpeechVideoClick();
        SetNormalText();
    }

    /// <summary>Asks the server for the tutorial video, chooses the Q7 Pro tab and builds its cards.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        _videoCall?.Stop();
        ShowMsgCanvasScript.Instance?.ShowWaiting();
        _videoCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.GetSpeechProgrammingURL,
            TransmissionInfo.GetGeneralTransmissionInfo(), GetSpeechProgrammingResult));
        ChooseTab(pro: true);
        SetNormalText();
    }

    /// <summary>Hides the section; a pending answer still closes the waiting cover.</summary>
    public override void Close() => Widget.Visible = false;

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "Q7ProBtn": if (!IsChosen(Q7ProBrnIcon)) ChooseTab(pro: true); break;
            case "Q7Btn": if (!IsChosen(Q7BrnIcon)) ChooseTab(pro: false); break;
        }
    }

    private static bool IsChosen(Panel highlight) => highlight.Color == Color.White;

    private void ChooseTab(bool pro)
    {
        Q7ProBrnIcon.Color = pro ? Color.White : Color.Transparent;
        Q7BrnIcon.Color = pro ? Color.Transparent : Color.White;
        if (CommandFile(pro, AppConfigInfo.NowServices) is not { } file) return;
        // Only the last build counts: one still waiting for its frames would otherwise add its cards after it.
        _buildHandle?.Stop();
        _buildHandle = StartRoutine(BuildCards(file));
    }

    /// <summary>The packaged list of an edition for a server region, or null for a region with no list.</summary>
    public static string? CommandFile(bool pro, ServicesType region) => region switch
    {
        ServicesType.English => pro ? "SpeechProgramming_Q7ProEN.txt" : "SpeechProgramming_Q7EN.txt",
        ServicesType.Chinese => pro ? "SpeechProgramming_Q7ProCH.txt" : "SpeechProgramming_Q7CH.txt",
        _ => null,
    };

    /// <summary>The commands of a list's text: one a line, blank lines and a Windows line end's "\r" left out.</summary>
    public static List<string> ParseCommands(string text) =>
        text.Split('\n').Select(line => line.TrimEnd('\r')).Where(line => !string.IsNullOrWhiteSpace(line)).ToList();

    private IEnumerator<Wait> BuildCards(string file)
    {
        // Two frames, so the grid's width is settled when the cards are placed.
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        foreach (var card in CommandList) card.Destroy();
        CommandList.Clear();
        foreach (var command in ParseCommands(ReadCommandFile(file)))
            CommandList.Add(AddCard(command));
        ViewTool.RectViewToNormal(mScrollRect, CommandList, CommandsRect_R, CommandsRect_L,
            OneCommandMinRect.X, OneCommandMinRect.Y, CommandsRect_MinHeight, 0, reset: true);
    }

    private static string ReadCommandFile(string file)
    {
        var path = Path.Combine(InternationalizationControl.Instance?.ContentDirectory ?? "content", "Voice", file);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("voice command list " + file + " not read", e);
            return "";
        }
    }

    private Widget AddCard(string command)
    {
        var card = mScrollRect.Content.Add(new Panel("OneCommandRect", Theme.SurfaceLight) { CornerRadius = 18 });
        card.SizeDelta = new Vector2(OneCommandMinRect.X - 24, OneCommandMinRect.Y - 24);
        card.Add(new Label("CommandText", RichText.Escape(command), 34)).Stretch(12);
        return card;
    }

    /// <summary>The server's answer about the tutorial video.</summary>
    public void GetSpeechProgrammingResult(ResultInfo? info)
    {
        ShowMsgCanvasScript.Instance?.CloseWaiting();
        Log.Info("voice programming video: " + (info?.msg ?? "no answer"));
        if (info is null) { ViewToolsCanvasScript.ShowErrorOrMsg(UrlResultCode.NoAnswer); return; }
        if (info.code != UrlResultCode.URLResultSUCCESS) { ViewToolsCanvasScript.ShowErrorOrMsg(info.code); return; }
        ShowVideo(info.vod_info);
    }

    private void ShowVideo(VideoInfo video)
    {
        SpeechVideo = video;
        if (!string.IsNullOrEmpty(video.video_name)) SpeechVideoName.Text = RichText.Escape(video.video_name);
        if (!string.IsNullOrEmpty(video.cover_url))
            StartRoutine(HovraneClientNetBase.ConnectAndWait(video.cover_url, null, null, CoverArrived));
    }

    private void CoverArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
        SpeechVideoCover.Texture = texture;
        SpeechVideoCover.Color = Color.White;
    }

    /// <summary>Plays the tutorial in the single-video plane once the server gave its address; before that a tap does nothing.</summary>
    public void SpeechVideoClick()
    {
        if (SpeechVideo?.video_url is not { Length: > 0 } address) return;
        ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(address);
        MainScript.PlayClick();
    }
}
