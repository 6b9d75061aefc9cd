using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.RobotLink;

/// <summary>The device section of the settings page: connect when no robot is connected, else disconnect or shut the robot down.</summary>
/// <remarks>Shutting down and disconnecting both end in the link's ordinary disconnection path,
/// which brings the session and the menus back to their not-connected looks.</remarks>
public sealed class DevicePlaneScript : CanvasPage
{
    public Button ToConnectBtn { get; private set; } = null!;
    public Button ShutDownBtn { get; private set; } = null!;
    public Button DisConnectBtn { get; private set; } = null!;
    public Label AppVersionText { get; private set; } = null!;

    /// <summary>Builds the section's panel; the settings page places it.</summary>
    public static Panel Build()
    {
        var panel = new Panel("DevicePlane", Theme.Surface) { CornerRadius = 24 };
        panel.SizeDelta = new System.Numerics.Vector2(1000, 420);
        var s = panel.AddBehaviour(new DevicePlaneScript());
        s.ToConnectBtn = panel.Add(Theme.TextButton("ToConnectButton", "ConnectRobot", 44, Theme.Accent));
        s.ToConnectBtn.Place(0, 60, 560, 120);
        s.DisConnectBtn = panel.Add(Theme.TextButton("DisconnectButton", "DisconnectRobot", 44, Theme.Primary));
        s.DisConnectBtn.Place(-230, 60, 380, 120);
        s.ShutDownBtn = panel.Add(Theme.TextButton("ShutDownButton", "ShutDownRobot", 44, Theme.Danger));
        s.ShutDownBtn.Place(230, 60, 380, 120);
        s.AppVersionText = panel.Add(new Label("AppVersionText", "", 36) { Color = Theme.TextDim });
        s.AppVersionText.Anchor(0.5f, 0, 0, 70, 900, 60);
        return panel;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        SetNormalText();
        AppVersionText.Text = I18nTextDatas.GetTextStr("AppVersion") + AppConfigInfo.CurrentUseWebAPIVersion;
    }

    /// <summary>Shows the view that matches the connection, then applies the texts.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        if (MainScript.Instance?.IsConnected == true) SetConnectView();
        else SetDisConnectView();
        SetNormalText();
    }

    /// <summary>Connected: disconnect and shut-down offered.</summary>
    public void SetConnectView()
    {
        ToConnectBtn.Visible = false;
        ShutDownBtn.Visible = true;
        DisConnectBtn.Visible = true;
    }

    /// <summary>Not connected: only the way to the picker.</summary>
    public void SetDisConnectView()
    {
        ToConnectBtn.Visible = true;
        ShutDownBtn.Visible = false;
        DisConnectBtn.Visible = false;
    }

    protected override void MBtnClick(string name)
    {
        switch (name)
        {
            case "ToConnectButton":
                var picker = ViewToolsCanvasScript.Instance?.OpenConnectRobotPlane();
                if (MainScript.Instance is { } main) main.ConnectBleScript = picker;
                break;
            case "ShutDownButton":
                App2BTCommandControl.Instance?.SendData((int)BLECommand.CommandType.GetNameDoneOrRobotShutDown, null);
                break;
            case "DisconnectButton":
                App2BTCommandControl.Instance?.DisConnect();
                break;
        }
        MainScript.PlayClick();
    }
}
