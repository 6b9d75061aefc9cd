using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The always-present overlay: short tips, message and question windows, and the openers of shared pickers.</summary>
/// <remarks>
/// Each template is a builder of a fresh widget tree; every open builds a new copy on top of the
/// overlay, so dialogs stack newest on top, and each copy destroys itself when it closes. An
/// opener whose template is not set does nothing but log.
/// </remarks>
public sealed class ViewToolsCanvasScript : Behaviour
{
    /// <summary>The overlay of the live scene, or null.</summary>
    public static ViewToolsCanvasScript? Instance { get; private set; }

    public Func<Widget>? SelectSexPlane { get; set; }
    public Func<Widget>? SelectDatePlane { get; set; }
    public Func<Widget>? SelectIconPlane { get; set; }
    public Func<Widget>? UserPolicyPlane { get; set; }
    public Func<Widget>? OneVideoPlayPlane { get; set; } = OneVideoPlayViewScript.Build;
    public Func<Widget>? SelectActionPlane { get; set; }
    public Func<Widget>? InputStringPlane { get; set; } = GetInputStringPlane.Build;
    public Func<Widget>? RecordActionVideoPlane { get; set; }
    public Func<Widget>? ConnectRobotPlane { get; set; }
    public Func<Widget>? WindowTipPlane { get; set; } = WindowTipPlaneScript.Build;
    public Func<Widget>? ShortTipPlane { get; set; } = ShortTipPlaneScript.Build;

    /// <summary>Builds the overlay's layer; the composition adds it to every scene with pages.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("ViewToolsCanvas", sortOrder: 100);
        canvas.AddBehaviour(new ViewToolsCanvasScript());
        return canvas;
    }

    protected override void Awake()
    {
        Instance = this;
        Widget.Visible = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A short tip with the localized text of <paramref name="key"/>.</summary>
    public static void ShowErrorOrMsg(string key) => Instance?.OpenShortTipPlane(key, true);

    /// <summary>A short tip with the text stored under the code's decimal digits (-1 for no answer).</summary>
    public static void ShowErrorOrMsg(int code) => Instance?.OpenShortTipPlane(ResultTipKey(code), true);

    /// <summary>The text key of a result code's tip: its decimal digits, or on the international service the digits and "_EN" when the languages have that key.</summary>
    /// <remarks>Some codes name the account's kind ("this phone number isn't registered"); the
    /// international service's accounts are e-mail addresses, so its texts live under their own keys.</remarks>
    public static string ResultTipKey(int code)
    {
        var key = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return AppConfigInfo.NowServices == ServicesType.English && I18nTextDatas.HasKey(key + "_EN") ? key + "_EN" : key;
    }

    /// <summary>Opens a short tip; with <paramref name="isKey"/> the text is looked up, otherwise shown as plain text.</summary>
    /// <remarks>Text that is not a key is a path or a name from outside (a recording's file, a track), so it is escaped: a "&lt;" in it is shown, never read as markup.</remarks>
    public ShortTipPlaneScript? OpenShortTipPlane(string text, bool isKey)
    {
        var tip = Create<ShortTipPlaneScript>(ShortTipPlane, "ShortTipPlane");
        tip?.SetText(isKey ? I18nTextDatas.GetTextStr(text) : RichText.Escape(text));
        ArrangeTips();
        return tip;
    }

    // Every frame, since dialogs that open or close change where the tips may go.
    protected override void Update() => ArrangeTips();

    /// <summary>Stacks the open tips clear of the buttons the user can click now.</summary>
    private void ArrangeTips()
    {
        var tips = Widget.Children.Select(c => c.GetBehaviour<ShortTipPlaneScript>()).OfType<ShortTipPlaneScript>().ToList();
        if (tips.Count == 0) return;
        var (buttons, windows) = WhatTheUserSees();
        TipStack.Arrange(tips, buttons, windows);
    }

    /// <summary>The visible buttons, and the dialog windows, in front of the first full-screen blocker.</summary>
    /// <remarks>A dialog's dimming blocker hides everything behind it from the pointer, so only the
    /// buttons of the dialogs and pages in front of it matter. A window is a panel that takes the
    /// pointer inside a full-screen blocker (a message window, a picker).</remarks>
    private (List<RectF> buttons, List<RectF> windows) WhatTheUserSees()
    {
        var buttons = new List<RectF>();
        var windows = new List<RectF>();
        foreach (var layer in Host.Scenes.LayersFrontFirst())
            foreach (var child in layer.Children.Reverse())
            {
                if (!child.Visible || child.GetBehaviour<ShortTipPlaneScript>() is not null) continue;
                buttons.AddRange(child.Descendants().OfType<Button>().Where(b => b.VisibleInTree).Select(b => b.CanvasRect));
                if (!child.BlocksPointer || !Covers(child.CanvasRect)) continue;
                windows.AddRange(child.Children.Where(w => w.Visible && w.BlocksPointer).Select(w => w.CanvasRect));
                return (buttons, windows);
            }
        return (buttons, windows);
    }

    private static bool Covers(RectF r) =>
        r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= Canvas.ReferenceWidth - 0.5f && r.Y + r.Height >= Canvas.ReferenceHeight - 0.5f;

    /// <summary>Opens a message window with one button (its text "IKnow"'s when empty).</summary>
    public WindowTipPlaneScript? OpenWindowTipPlane(string content, string title, string? confirmText = null, Action? confirm = null)
    {
        var w = Create<WindowTipPlaneScript>(WindowTipPlane, "WindowTipPlane");
        w?.ShowMessage(content, title, string.IsNullOrEmpty(confirmText) ? I18nTextDatas.GetTextStr("IKnow") : confirmText, confirm);
        return w;
    }

    /// <summary>Opens a question window with two buttons (texts "Cancel"'s and "Confirm"'s when empty).</summary>
    public WindowTipPlaneScript? OpenWindowTipPlane2(string content, string title, string? leftText = null, string? rightText = null, Action? left = null, Action? right = null)
    {
        var w = Create<WindowTipPlaneScript>(WindowTipPlane, "WindowTipPlane");
        w?.ShowQuestion(content, title,
            string.IsNullOrEmpty(leftText) ? I18nTextDatas.GetTextStr("Cancel") : leftText,
            string.IsNullOrEmpty(rightText) ? I18nTextDatas.GetTextStr("Confirm") : rightText,
            left, right);
        return w;
    }

    /// <summary>Opens the robot picker and returns it; null without a template.</summary>
    public IConnectRobotPlane? OpenConnectRobotPlane()
    {
        var p = Create<IConnectRobotPlane>(ConnectRobotPlane, "ConnectRobotPlane");
        p?.Open();
        return p;
    }

    /// <summary>Opens the text input page; the callback gets the confirmed text.</summary>
    public void OpenAndGetString(Action<string> result, string initialText, string title) =>
        Create<GetInputStringPlane>(InputStringPlane, "InputStringPlane")?.Open(result, initialText, title);

    /// <summary>Opens the action picker.</summary>
    public void OpenAndSelectActionPlane(SelectActionOpenType openType, Action<string> result) =>
        Create<ISelectActionPlane>(SelectActionPlane, "SelectActionPlane")?.Open(openType, result);

    /// <summary>Opens the video recorder.</summary>
    public void OpenAndRecord(RecordPlaneOpenType openType, Action run, string programFilePath) =>
        Create<IRecordActionVideoPlane>(RecordActionVideoPlane, "RecordActionVideoPlane")?.Open(openType, run, programFilePath);

    /// <summary>Opens the sex picker.</summary>
    public void OpenAndSelectSex(Action<int, string> result) => Create<ISelectSexPlane>(SelectSexPlane, "SelectSexPlane")?.Open(result);

    /// <summary>Opens the picture picker and cutter.</summary>
    public void OpenAndSelectIcon(Action<Texture> result) => Create<ISelectIconPlane>(SelectIconPlane, "SelectIconPlane")?.Open(result);

    /// <summary>Opens the date picker.</summary>
    public void OpenAndSelectDate(Action<string> result) => Create<ISelectDatePlane>(SelectDatePlane, "SelectDatePlane")?.Open(result);

    /// <summary>Opens the user policy page.</summary>
    public void OpenUserPolicy() => Create<IUserPolicyPlane>(UserPolicyPlane, "UserPolicyPlane")?.Open();

    /// <summary>Opens the single-video player.</summary>
    public void OpenOneVideoPlane(string videoAddress) => Create<IOneVideoPlayPlane>(OneVideoPlayPlane, "OneVideoPlayPlane")?.Open(videoAddress);

    private T? Create<T>(Func<Widget>? template, string what) where T : class
    {
        if (template is null)
        {
            Log.Info($"{what} is not available yet");
            return null;
        }
        var copy = Widget.Add(template());
        var behaviour = copy.Behaviours.OfType<T>().FirstOrDefault();
        if (behaviour is null) Log.Info($"{what} template has no {typeof(T).Name}");
        return behaviour;
    }
}
