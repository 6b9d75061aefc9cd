using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>Shell dialogs and sections that no menu reaches yet, by name, so scripts can show and check them.</summary>
public static class ShellPreviews
{
    /// <summary>The named previews: each opens its dialog over the current scene.</summary>
    /// <remarks>"one-video" plays the file Movie/preview.mp4 of the data directory, which the script's test makes.</remarks>
    public static IEnumerable<(string name, Action open)> All() => new (string, Action)[]
    {
        ("text-input", () => ViewToolsCanvasScript.Instance?.OpenAndGetString(_ => { }, "Q7 机器人", "")),
        ("waiting", () => ShowMsgCanvasScript.Instance?.ShowWaiting()),
        ("message", () => ViewToolsCanvasScript.Instance?.OpenWindowTipPlane(I18nTextDatas.GetTextStr("ComingSoon"), I18nTextDatas.GetTextStr("Community"))),
        ("low-power", () => ShowMsgCanvasScript.Instance?.ShowPowerWoring()),
        ("language-chooser", OpenLanguageChooser),
        ("device-section", () => OpenSection("DevicePreview", Hovrane.RobotLink.DevicePlaneScript.Build)),
        ("robot-picker-grid", OpenRobotPickerWithSampleRobots),
        ("update-prompt", OpenUpdatePrompt),
        ("tips-over-question", OpenTipsOverQuestion),
        ("robot-settings", () => OpenSection("RobotSettingPreview", Hovrane.Control.RobotSettingPlaneScript.Build)),
        ("music-chooser", OpenMusicChooser),
        ("block-workspace", () => { if (ViewToolsCanvasScript.Instance is { } overlay) Hovrane.BlockProgramming.BlockWorkspacePreview.Open(overlay.Widget); }),
        ("one-video", () => ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(Path.Combine(Hovrane.Cloud.AppConfigInfo.DataDirectory, "Movie", "preview.mp4"))),
        ("backdrop-status", MainPageBgStatus.Show),
    };

    // The music chooser as an editor opens it; the track handed over is named in a tip.
    private static void OpenMusicChooser() =>
        Hovrane.PoseProgramming.ChooseAudioCanvasScript.Open((_, path, name) =>
            ViewToolsCanvasScript.Instance?.OpenShortTipPlane(path.Length == 0 ? I18nTextDatas.GetTextStr(name) : name, isKey: false), null);

    // A section of the settings page in a window of its own, with a close button at its upper right,
    // so a script can show it apart from the page (the robot section takes the latest state report).
    private static void OpenSection(string name, Func<Panel> build)
    {
        if (ViewToolsCanvasScript.Instance is not { } overlay) return;
        var root = overlay.Widget.Add(Theme.Blocker(name));
        var section = build();
        var size = section.SizeDelta;
        var close = root.Add(Button.WithLabel("CloseButton", "✕", 44, Theme.SurfaceLight));
        close.CornerRadius = 40;
        close.Place(size.X / 2 + 60, size.Y / 2 + 50, 80, 80);
        close.Clicked += _ => root.Destroy();
        root.Add(section).Place(0, 0, size.X, size.Y);
        section.GetBehaviour<CanvasPage>()!.Open();
    }

    // The sign-up page's pair: "code sent", then "success" while the first still shows.
    private static void OpenTipsOverQuestion()
    {
        if (ViewToolsCanvasScript.Instance is not { } overlay) return;
        overlay.OpenWindowTipPlane2(I18nTextDatas.GetTextStr("NotSignInTip"), I18nTextDatas.GetTextStr("PleaseSignIn"));
        ViewToolsCanvasScript.ShowErrorOrMsg("SuccessfulVerificationCode");
        ViewToolsCanvasScript.ShowErrorOrMsg("SUCCESS");
    }

    // Seven made-up robots fill three rows of the picker's grid; tapping one finds nobody there.
    private static void OpenRobotPickerWithSampleRobots()
    {
        var picker = ViewToolsCanvasScript.Instance?.OpenConnectRobotPlane();
        if (picker is null) return;
        if (Hovrane.RobotLink.MainScript.Instance is { } main) main.ConnectBleScript = picker;
        for (var i = 1; i <= 7; i++) picker.AddOneBleDev(new Hovrane.RobotLink.BTDevice($"02:00:00:00:00:0{i}", $"Q7-示例{i}"));
    }

    /// <summary>A fresh prompt over the scene, with a store version that freezes this one.</summary>
    private static void OpenUpdatePrompt()
    {
        if (ViewToolsCanvasScript.Instance?.Widget.Scene is not { } scene) return;
        scene.AddRoot(UpdatePromptPlane.BuildLayer());
        Hovrane.Cloud.AppConfigInfo.GetWebAPICurrentVersionResult(
            new Hovrane.Cloud.ResultInfo { code = 1000, version_code = "99.99.0", version_content = "1. 新的舞蹈动作\n2. More stable robot links\n3. 更快的启动" });
    }

    private static void OpenLanguageChooser()
    {
        if (ViewToolsCanvasScript.Instance is not { } overlay) return;
        var root = overlay.Widget.Add(Theme.Blocker("LanguagePreview"));
        var window = root.Add(new Panel("LanguagePreviewWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1100, 700);
        var close = Theme.CornerCloseButton(window, "CloseButton");
        close.Clicked += _ => root.Destroy();
        var plane = window.Add(LanguagePlaneScript.Build());
        plane.Anchor(0.5f, 0.5f, 0, -40, 1000, 560);
        plane.GetBehaviour<LanguagePlaneScript>()!.Open();
    }
}
