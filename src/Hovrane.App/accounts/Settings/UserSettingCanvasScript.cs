using System.Numerics;
using Hovrane.Control;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The settings page: a menu on the left whose entries show one section at a time in the area on the right.</summary>
/// <remarks>
/// <para>Sections: the robot connection, the robot settings, the language, voice commands, help
/// and feedback, and contact. Each is built fresh when its entry is chosen and destroyed when
/// another is chosen or the page closes, so a section always opens on the current state. The
/// sections are listed in <see cref="SubPages"/>, one line each.</para>
/// <para>The main scene's controller tells the page about the link (<see cref="SetConnectedView"/>,
/// <see cref="SetDisConnectedView"/>) and every state report (<see cref="SetCurrentState"/>). The
/// robot settings entry is enabled only while connected, and the last report is forgotten when
/// the link drops: opened after a reconnection, the robot settings wait for this connection's
/// report instead of showing the old robot's values.</para>
/// <para>While the page is shown the menu counts as busy, so no state polls are sent. A language
/// chosen here re-applies the texts of this page, its section and the menu at once; every other
/// page applies them when it next opens, and the remote control, when it is under this page,
/// is opened again on closing for that reason.</para>
/// </remarks>
public sealed class UserSettingCanvasScript : CanvasPage
{
    /// <summary>Size of the area the sections are shown in, canvas units.</summary>
    public static readonly Vector2 RightAreaSize = new(1240, 880);

    public const string DeviceEntry = "DeviceButton";
    public const string RobotSettingEntry = "RobotSettingButton";
    public const string LanguageEntry = "LanguageButton";
    public const string VoiceCommandEntry = "VoiceCommandButton";
    public const string HelpEntry = "HelpAndFeedbackButton";
    public const string ContactEntry = "ContactButton";
    public const string ReturnButtonName = "UserSettingCanvasReturnButton";

    /// <summary>Alpha of the label of an entry that cannot be chosen now.</summary>
    public const float DisabledAlpha = 0.2f;

    /// <summary>How to build a section and open it on this page.</summary>
    private sealed record SubPage(Func<Widget> Build, Action<UserSettingCanvasScript, Widget> Open);

    private static SubPage Of<T>(Func<Widget> build, Action<UserSettingCanvasScript, T> open) where T : Behaviour =>
        new(build, (page, w) => open(page, w.GetBehaviour<T>()!));

    /// <summary>The sections by their menu entry and its text key, in menu order.</summary>
    private static readonly (string Entry, string Key, SubPage Page)[] SubPages =
    [
        (DeviceEntry, "SettingDevice", Of<DevicePlaneScript>(DevicePlaneScript.Build, (_, p) => p.Open())),
        (RobotSettingEntry, "SettingRobot", Of<RobotSettingPlaneScript>(RobotSettingPlaneScript.Build, (page, p) => p.Open(page.CurrentRobotStatre))),
        (LanguageEntry, "SettingLanguage", Of<LanguagePlaneScript>(LanguagePlaneScript.Build, (_, p) => p.Open())),
        (VoiceCommandEntry, "SettingVoiceCommand", Of<VoiceCommandPlaneScript>(VoiceCommandPlaneScript.Build, (_, p) => p.Open())),
        (HelpEntry, "SettingHelp", Of<HelpPlaneScript>(HelpPlaneScript.Build, (_, p) => p.Open())),
        (ContactEntry, "SettingContact", Of<ContactPlaneScript>(ContactPlaneScript.Build, (_, p) => p.Open())),
    ];

    private readonly Dictionary<string, Button> _entries = new();

    /// <summary>The page of the live main scene, or null.</summary>
    public static UserSettingCanvasScript? Instance { get; private set; }

    /// <summary>The parent of the shown section.</summary>
    public Panel RightArea { get; private set; } = null!;

    /// <summary>The shown section, or null.</summary>
    public Widget? ShownSubPage { get; private set; }

    /// <summary>The entry whose section is shown, or null.</summary>
    public string? ShownEntry { get; private set; }

    /// <summary>The last state report of the current connection, or null.</summary>
    public RobotStateMSG? CurrentRobotStatre { get; private set; }

    /// <summary>The menu entry of a section, by its name.</summary>
    public Button Entry(string name) => _entries[name];

    /// <summary>Builds the page's layer, hidden.</summary>
    public static Canvas BuildLayer()
    {
        // Above the other full-screen pages: the remote control stays open under it.
        var canvas = new Canvas("UserSettingCanvas", sortOrder: 20);
        var page = canvas.AddBehaviour(new UserSettingCanvasScript());
        canvas.Add(new Panel("UserSettingBackground", Theme.Backdrop) { BlocksPointer = true }).Stretch();
        Theme.ReturnButton(canvas, ReturnButtonName);
        canvas.Add(Theme.KeyLabel("Setting", 56, Theme.Accent)).Anchor(0.5f, 1, 0, -80, 700, 100);

        for (var i = 0; i < SubPages.Length; i++)
        {
            var (entry, key, _) = SubPages[i];
            var button = canvas.Add(Theme.TextButton(entry, key, 42, Theme.Surface));
            button.Anchor(0, 1, 330, -250 - 135 * i, 480, 110);
            page._entries[entry] = button;
        }

        page.RightArea = canvas.Add(new Panel("RightArea", Theme.Surface) { CornerRadius = 28 });
        page.RightArea.Anchor(1, 0, -60 - RightAreaSize.X / 2, 60 + RightAreaSize.Y / 2, RightAreaSize.X, RightAreaSize.Y);
        canvas.Visible = false;
        return canvas;
    }

    protected override void Awake()
    {
        Instance = this;
        PageDirectory.Register(PageDirectory.UserSettings, Open);
        LanguagePlaneScript.LanguageApplied += SetNormalText;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        MainCanvasScript.Instance?.RegisterCoveringPage(this);
    }

    protected override void OnDestroy()
    {
        LanguagePlaneScript.LanguageApplied -= SetNormalText;
        if (Instance != this) return;
        Instance = null;
        PageDirectory.Unregister(PageDirectory.UserSettings);
    }

    /// <summary>Shows the page on its connection section.</summary>
    /// <param name="openType">Not used: every way in opens the same page.</param>
    public void Open(int openType)
    {
        Widget.Visible = true;
        ShowSubPage(DeviceEntry);
        SetEnabled(LanguageEntry, I18nTextDatas.mI18nTextDatas.Count > 1);
        SetEnabled(RobotSettingEntry, IsConnected);
        SetNormalText();
        Challenges.UserUseRecordScript.CurrentRecordType = Challenges.UseTimeType.None;
    }

    /// <inheritdoc cref="Open(int)"/>
    public override void Open() => Open(0);

    /// <summary>Hides the page and drops its section; the remote control under it opens again.</summary>
    public override void Close()
    {
        base.Close();
        DestroySubPage();
        if (ControlCanvasScript.Instance is { IsShown: true } remote) remote.Open();
    }

    /// <summary>Applies the texts of the page and of its shown section.</summary>
    public override void SetNormalText()
    {
        base.SetNormalText();
        ShownSubPage?.GetBehaviour<CanvasPage>()?.SetNormalText();
    }

    /// <summary>The robot is connected: the robot settings entry comes alive and the connection section offers disconnecting.</summary>
    public void SetConnectedView()
    {
        SetEnabled(RobotSettingEntry, true);
        ShownSubPage?.GetBehaviour<DevicePlaneScript>()?.SetConnectView();
    }

    /// <summary>The link is gone: the robot settings entry goes inert, the last report is forgotten and the connection section offers connecting.</summary>
    public void SetDisConnectedView()
    {
        CurrentRobotStatre = null;
        SetEnabled(RobotSettingEntry, false);
        ShownSubPage?.GetBehaviour<DevicePlaneScript>()?.SetDisConnectView();
    }

    /// <summary>Keeps a state report, for the robot settings section to open with.</summary>
    /// <remarks>A robot settings section already shown takes each report from the main scene itself.</remarks>
    public void SetCurrentState(RobotStateMSG state) => CurrentRobotStatre = state;

    private static bool IsConnected => MainScript.Instance?.IsConnected == true;

    protected override void MBtnClick(string name)
    {
        if (name == ReturnButtonName) Close();
        else ShowSubPage(name);
        MainScript.PlayClick();
    }

    /// <summary>Shows the section of an entry, unless it is shown already.</summary>
    private void ShowSubPage(string entry)
    {
        if (entry == ShownEntry && ShownSubPage is not null) return;
        var index = Array.FindIndex(SubPages, s => s.Entry == entry);
        if (index < 0) return;
        var sub = SubPages[index].Page;
        DestroySubPage();
        var widget = sub.Build();
        // A fixed-size section hangs from the top of the area; a stretching one fills it.
        if (widget.AnchorMin == widget.AnchorMax) widget.Anchor(0.5f, 1, 0, -20, widget.SizeDelta.X, widget.SizeDelta.Y, 0.5f, 1);
        RightArea.Add(widget);
        ShownSubPage = widget;
        ShownEntry = entry;
        foreach (var (name, button) in _entries) button.Color = name == entry ? Theme.Primary : Theme.Surface;
        sub.Open(this, widget);
    }

    private void DestroySubPage()
    {
        ShownSubPage?.Destroy();
        ShownSubPage = null;
        ShownEntry = null;
        foreach (var button in _entries.Values) button.Color = Theme.Surface;
    }

    private void SetEnabled(string entry, bool enabled)
    {
        var button = _entries[entry];
        button.Interactable = enabled;
        if (button.Label is { } label) label.Alpha = enabled ? 1 : DisabledAlpha;
    }
}
