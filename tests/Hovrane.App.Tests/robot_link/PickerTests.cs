/*
 * Tests the robot picker and the device panel in the headless main scene, by clicking widgets and
 * reading back texts, lists and the radio's state. Opening the picker normally starts a scan and a
 * no-device timer; the first robot listed stops the timer, and tapping it ends the scan and starts
 * a connection. The session's InitializePhase follows that connection from -1 when idle, through 0
 * with the link ready and 1 after the handshake, to phase 3. Tests hold it at a phase by having
 * the tap drop commands of type 11 or 16.
 */
using System.Numerics;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.App.Tests.RobotLink;

public class PickerTests : IDisposable
{
    private readonly LinkFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Searches everything under the tools canvas and passes over windows already destroyed, so
    /// null means that no message is open.
    /// </summary>
    private WindowTipPlaneScript? MessageWindow =>
        ViewToolsCanvasScript.Instance!.Widget.Descendants().SelectMany(w => w.Behaviours).OfType<WindowTipPlaneScript>()
            .FirstOrDefault(w => !w.IsDestroyed);

    /// <summary>
    /// Does not wait for a robot to be listed, unlike the fixture's OpenPickerAndScan, so it suits
    /// tests that expect none or look at the page right after opening.
    /// </summary>
    private ConnectBleScript OpenPicker()
    {
        _f.Host.Click("ToConnectButton");
        return _f.Picker!;
    }

    /// <summary>
    /// The three markers stand at x 200, 600 and 1000, and rows go down by 120 from y -60. One or
    /// two robots are centred instead: one at 600, two at 400 and 800. Seven robots take three
    /// rows, and 3 x 120 = 360 is the height the content grows to; fewer rows leave it at 300.
    /// </summary>
    public static TheoryData<int, float, (float X, float Y)[]> Layouts => new()
    {
        { 1, 300, [(600, -60)] },
        { 2, 300, [(400, -60), (800, -60)] },
        { 3, 300, [(200, -60), (600, -60), (1000, -60)] },
        { 7, 360, [(200, -60), (600, -60), (1000, -60), (200, -180), (600, -180), (1000, -180), (200, -300)] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Robot_buttons_sit_in_a_grid_of_one_column_per_marker(int count, float height, (float X, float Y)[] expected)
    {
        // Keeps the fixture's own robot out of the list, so that only the devices added by hand
        // are laid out.
        _f.Robot.PowerOff();
        var picker = OpenPicker();
        Assert.Equal([200f, 600f, 1000f], picker.devBtnStandPos.Select(m => m.AnchoredPosition.X));
        for (var i = 0; i < count; i++) picker.AddOneBleDev(new BTDevice($"00:00:00:00:00:0{i}", $"Q7-{i}"));

        Assert.Equal(height, picker.devsScrollRect.Content.SizeDelta.Y);
        Assert.Equal(expected.Select(p => new Vector2(p.X, p.Y)), picker.devBtnObjList.Select(b => b.AnchoredPosition));
        Assert.Equal($"Q7-{count - 1}", picker.devBtnObjList[^1].Label!.Text);
        Assert.Equal(string.Format(I18nTextDatas.GetTextStr("DeviceNumTip"), count), picker.devicesNumTipText.Text);
    }

    [Fact]
    public void Only_names_that_begin_with_Q7_or_q7_are_listed()
    {
        _f.Radio.AddBystander("AA:00:00:00:00:01", "q7-lower");
        _f.Radio.AddBystander("AA:00:00:00:00:02", "AQ7");
        _f.Radio.AddBystander("AA:00:00:00:00:03", "Headset");
        var picker = _f.OpenPickerAndScan(2);
        // Both wanted names are listed by now; the extra second gives the other two time to show
        // up if the filter let them through. AQ7 contains Q7, but not at the start.
        _f.Host.RunFor(1);
        // Ordinal sorting puts capitals before small letters, so the order in which the radio
        // reports the devices does not matter.
        Assert.Equal([_f.Robot.Name, "q7-lower"], picker.devBtnObjList.Select(b => b.Label!.Text).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void With_no_robot_for_90_seconds_a_message_says_so_and_the_scan_goes_on()
    {
        _f.Robot.PowerOff();
        OpenPicker();
        // 89.5 seconds and then one more put the checks on either side of the 90-second limit,
        // with half a second to spare each way.
        _f.Host.RunFor(89.5);
        Assert.Null(MessageWindow);
        _f.Host.RunFor(1);
        var window = MessageWindow!;
        Assert.Equal(I18nTextDatas.GetTextStr("NoDeviceTip"), window.ContentText.Text);
        Assert.Equal(I18nTextDatas.GetTextStr("ConnecteTimeOut"), window.TitleText.Text);
        Assert.True(_f.Radio.IsScanning);
        Assert.False(_f.Picker!.IsDestroyed);
    }

    [Fact]
    public void The_first_robot_found_stops_the_timer_even_if_it_vanishes()
    {
        var picker = _f.OpenPickerAndScan();
        // A null handle means that no timer is running; the 95 seconds below would otherwise pass
        // its limit and open the message.
        Assert.Null(picker.NoDeviceTimerHandle);
        _f.Robot.PowerOff();
        _f.Host.RunFor(95);
        Assert.Null(MessageWindow);
    }

    [Fact]
    public void Tapping_a_robot_stops_the_scan_clears_the_list_and_shows_the_connecting_text()
    {
        var picker = _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        Assert.Empty(picker.devBtnObjList);
        // Looks at the widget tree as well, since emptying the list alone would leave the old
        // buttons on the page.
        Assert.DoesNotContain(picker.devsScrollRect.Content.Children, c => c.Name == "DevBtn");
        Assert.Equal(_f.Robot.Name + "\n" + I18nTextDatas.GetTextStr("BeginConnect"), picker.ConnectingTip.Text);
        Assert.Equal("", picker.devicesNumTipText.Text);
        Assert.False(_f.Radio.IsScanning);
        Assert.Equal(_f.Robot.Address, App2BTCommandControl.SelectDevice!.address);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 1, 5, "handshake");
        Assert.Equal(_f.Robot.Name + "\n" + I18nTextDatas.GetTextStr("ConnectReceive"), picker.ConnectingTip.Text);
    }

    [Fact]
    public void Esc_closes_the_picker_as_its_close_button_does()
    {
        var picker = _f.OpenPickerAndScan();
        _f.Host.Driver.Press(Hovrane.Engine.Input.Key.Escape);
        _f.Host.RunFrames(1);
        Assert.True(picker.IsDestroyed);
        Assert.False(_f.Radio.IsScanning);
    }

    [Fact]
    public void Reopening_while_the_catalogue_loads_shows_the_stage_and_starts_no_scan()
    {
        // Losing just the first frame of type 16 holds the session in phase 1 while the picker is
        // closed and reopened, yet lets a later one through, so that phase 3 can still be reached.
        _f.Tap.Drop(16, count: 1);
        var first = _f.OpenPickerAndScan();
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 1, 5, "handshake");
        _f.Host.Click("ConnectCanvasReturnButton");
        Assert.True(first.IsDestroyed);
        Assert.Null(_f.Main.ConnectBleScript);

        var again = OpenPicker();
        // Gives a scan or timer time to start, if reopening the page were to cause one.
        _f.Host.RunFor(3);
        Assert.Equal(_f.Robot.Name + "\n" + I18nTextDatas.GetTextStr("ConnectReceive"), again.ConnectingTip.Text);
        Assert.Equal("", again.devicesNumTipText.Text);
        Assert.False(_f.Radio.IsScanning);
        Assert.Null(again.NoDeviceTimerHandle);
        // Closing the first page did not cancel the connection; reaching phase 3 closes the second.
        _f.Host.RunUntil(() => _f.Main.IsConnected, 10, "phase 3");
        Assert.True(again.IsDestroyed);
    }

    [Fact]
    public void Losing_the_link_while_the_picker_is_open_scans_again_with_a_fresh_timer()
    {
        var location = new RecordingLocation();
        // Has to be in place before the picker opens, because that is when the permissions are
        // asked for.
        _f.Host.Services.Set<ILocationAccess>(location);
        // Without a count the drop lasts for the whole test, so the names never load and the
        // picker is still open when the link is lost.
        _f.Tap.Drop(16);
        var picker = _f.OpenPickerAndScan();
        // Opening the page asks for two permissions. Skipping these two later leaves the requests
        // made by the second scan.
        Assert.Equal(2, location.Requested.Count);
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 1, 5, "handshake");
        // Switched off, the robot is not found again at once, so the fresh timer can be seen running.
        _f.Robot.PowerOff();
        _f.Host.RunUntil(() => _f.Main.InitializePhase == -1, 5, "link loss");

        Assert.Equal("", picker.ConnectingTip.Text);
        Assert.True(_f.Radio.IsScanning);
        Assert.NotNull(picker.NoDeviceTimerHandle);
        Assert.Equal([ConnectBleScript.FineLocationPermission, ConnectBleScript.CoarseLocationPermission], location.Requested.Skip(2));
        _f.Robot.PowerOn();
        _f.Host.RunUntil(() => picker.devBtnObjList.Count == 1, 2, "robot listed again");
        Assert.Null(picker.NoDeviceTimerHandle);
    }

    [Fact]
    public void Reopened_while_connecting_the_picker_shows_the_attempt_lists_nothing_and_can_cancel_it()
    {
        // With each frame of type 11 dropped the robot never answers the handshake, so the session
        // waits in phase 0, where the attempt can still be cancelled.
        _f.Tap.Drop(11);
        _f.Radio.AddBystander("AA:00:00:00:00:05", "Q7-other");
        _f.OpenPickerAndScan(2);
        _f.Host.ClickText(_f.Robot.Name);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == 0, 5, "link ready");
        _f.Host.Click("ConnectCanvasReturnButton");

        var again = OpenPicker();
        _f.Host.RunFrames(1);
        Assert.Equal(_f.Robot.Name + "\n" + I18nTextDatas.GetTextStr("BeginConnect"), again.ConnectingTip.Text);
        Assert.True(again.CancelBtn.VisibleInTree);
        // A robot reported now is not listed: the session has left phase -1.
        _f.Link.ScanDevs();
        _f.Host.RunFor(1);
        Assert.Empty(again.devBtnObjList);
        _f.Link.StopScanDevs();

        _f.Host.Click("CancelConnectButton");
        Assert.Equal(-1, _f.Main.InitializePhase);
        Assert.Null(_f.Link.ConnectingAddress);
        // Gathers tips until both robots are listed again, for three seconds at most. A cancel the
        // user asked for must not be announced as a lost or failed connection.
        var tips = _f.TipsDuring(3, () => again.devBtnObjList.Count == 2);
        Assert.Equal(2, again.devBtnObjList.Count);
        Assert.False(again.CancelBtn.VisibleInTree);
        Assert.False(_f.Robot.IsConnected);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("DisconnectedTip"), tips);
        Assert.DoesNotContain(I18nTextDatas.GetTextStr("ConnectFailedTip"), tips);
    }

    [Fact]
    public void Bluetooth_switched_off_is_switched_on_before_the_scan()
    {
        _f.Radio.Settings.BluetoothOn = false;
        // The fixture was built with Bluetooth on, so the central is initialised once more to meet
        // the changed setting.
        App2BTCommandControl.Init();
        _f.Host.RunFrames(1);
        // Switched off does not count as unavailable: the adapter is there, so the picker can turn
        // it on, whereas a missing adapter ends in a message and no search.
        Assert.False(_f.Link.IsBluetoothUnavailable);
        _f.OpenPickerAndScan();
        Assert.True(_f.Radio.Settings.BluetoothOn);
        Assert.Null(MessageWindow);
    }

    [Fact]
    public void Without_a_Bluetooth_adapter_the_picker_says_so_at_once_and_does_not_search()
    {
        _f.Radio.Settings.HasAdapter = false;
        App2BTCommandControl.Init();
        _f.Host.RunFrames(1);
        var picker = OpenPicker();
        var window = MessageWindow!;
        Assert.Equal(I18nTextDatas.GetTextStr("NoBluetoothTip"), window.ContentText.Text);
        Assert.Equal(I18nTextDatas.GetTextStr("NoBluetoothTitle"), window.TitleText.Text);
        Assert.Null(picker.NoDeviceTimerHandle);
        _f.Host.RunFor(3);
        Assert.False(_f.Radio.IsScanning);
        Assert.False(picker.IsDestroyed);
        // Nothing on the page suggests a search is going on.
        Assert.False(picker.mProgressLoop.ProgressImg.VisibleInTree);
    }

    [Fact]
    public void Missing_location_access_is_asked_for_and_the_scan_still_starts()
    {
        var location = new RecordingLocation();
        _f.Host.Services.Set<ILocationAccess>(location);
        var picker = OpenPicker();
        _f.Host.RunUntil(() => picker.devBtnObjList.Count == 1, 5, "robot listed");
        Assert.Equal([ConnectBleScript.FineLocationPermission, ConnectBleScript.CoarseLocationPermission], location.Requested);
        Assert.True(location.Started);
        _f.Host.Click("ConnectCanvasReturnButton");
        Assert.False(location.Started);
        Assert.False(_f.Radio.IsScanning);
    }

    [Fact]
    public void A_switched_off_location_service_shows_a_tip()
    {
        _f.Host.Services.Set<ILocationAccess>(new RecordingLocation { IsLocationServiceEnabled = false });
        OpenPicker();
        _f.Host.RunUntil(() => _f.ShortTips().Contains(I18nTextDatas.GetTextStr("OpenLocationServiceTip")), 1, "location tip");
    }

    // Runtime permissions and the location service belong to phones; this stands in for them.
    private sealed class RecordingLocation : ILocationAccess
    {
        public List<string> Requested { get; } = new();
        public bool Started { get; private set; }
        public bool IsLocationServiceEnabled { get; init; } = true;
        /// <summary>
        /// Stays false even after a request, so a scan that starts shows that the picker does not
        /// wait for the permission to be granted.
        /// </summary>
        public bool HasPermission(string permission) => false;
        public void RequestPermission(string permission) => Requested.Add(permission);
        public void StartLocationService() => Started = true;
        public void StopLocationService() => Started = false;
    }
}

/// <summary>
/// Tests the device panel, built by itself and added to the canvas. Which buttons it offers depends
/// on whether a robot is connected, so the tests call Open again after the connection changes and
/// before they read the buttons.
/// </summary>
public class DevicePlaneTests : IDisposable
{
    private readonly LinkFixture _f = new();
    private readonly DevicePlaneScript _plane;

    public DevicePlaneTests()
    {
        var panel = ViewToolsCanvasScript.Instance!.Widget.Add(DevicePlaneScript.Build());
        _plane = panel.GetBehaviour<DevicePlaneScript>()!;
        _f.Host.RunFrames(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads each button's own flag and not VisibleInTree, so the result does not depend on whether
    /// the widgets above it are shown.
    /// </summary>
    private (bool connect, bool shutDown, bool disconnect) Shown() =>
        (_plane.ToConnectBtn.Visible, _plane.ShutDownBtn.Visible, _plane.DisConnectBtn.Visible);

    [Fact]
    public void Without_a_robot_only_the_picker_is_offered_and_it_opens_registered()
    {
        _plane.Open();
        Assert.Equal((true, false, false), Shown());
        Assert.Equal(I18nTextDatas.GetTextStr("AppVersion") + Hovrane.Cloud.AppConfigInfo.CurrentUseWebAPIVersion, _plane.AppVersionText.Text);
        _f.Host.Click("ToConnectButton");
        // The picker has to be registered on the main script, since that is where the fixture
        // looks it up.
        Assert.IsType<ConnectBleScript>(_f.Main.ConnectBleScript);
    }

    /// <summary>
    /// Either button brings the session back to phase -1, so the robot's power tells them apart: it
    /// stays on after a disconnect and is off after a shutdown.
    /// </summary>
    [Theory]
    [InlineData("DisconnectButton", true)]
    [InlineData("ShutDownButton", false)]
    public void Connected_the_robot_can_be_disconnected_or_shut_down(string button, bool robotStaysOn)
    {
        _f.ConnectThroughPicker();
        _plane.Open();
        Assert.Equal((false, true, true), Shown());
        _f.Host.Click(button);
        _f.Host.RunUntil(() => _f.Main.InitializePhase == -1, 5, "disconnection");
        Assert.Equal(robotStaysOn, _f.Robot.IsPoweredOn);
        _plane.Open();
        Assert.Equal((true, false, false), Shown());
    }
}
