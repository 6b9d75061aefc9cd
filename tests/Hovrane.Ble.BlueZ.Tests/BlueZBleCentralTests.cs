/*
 * Runs BlueZBleCentral against FakeBlueZ, which plays the Bluetooth service on a D-Bus address of
 * its own. Tests change the fake's adapters and robots, call the central, and check both the
 * callbacks and the D-Bus calls that the fake recorded. Callbacks queued on the MainThreadQueue
 * run only when a test pumps it: UntilAsync and PollAsync do so while they wait,
 * WaitWithoutRunningAsync does not. InitializeAsync must come before scanning or connecting, and
 * is called again later as a marker that earlier work has been handled.
 */
using System.Diagnostics;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Threading;
using Tmds.DBus.Protocol;
using static Hovrane.Ble.BlueZ.Tests.FakeBlueZ;

namespace Hovrane.Ble.BlueZ.Tests;

public class BlueZBleCentralTests
{
    private const string RobotAddress = "C0:FF:EE:00:00:07";
    /// <summary>
    /// Upper and lower case are mixed here, and the short "FFE0" and "FFE1" are used elsewhere, so
    /// writes and subscriptions also exercise the matching of spellings.
    /// </summary>
    private const string FullService = "0000FFE0-0000-1000-8000-00805f9b34fb";
    private const string FullCharacteristic = "0000FFE1-0000-1000-8000-00805f9b34fb";
    private const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";
    private const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";

    private readonly MainThreadQueue _queue = new();

    [FakeBlueZFact]
    public async Task A_robot_is_found_connected_subscribed_written_notified_and_disconnected()
    {
        using var fake = await StartAsync();
        var adapter = await fake.AddAdapterAsync("hci0");
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var found = new List<(string Address, string Name)>();
        central.SetScanMode(BleScanMode.LowLatency);
        central.StartScan((address, name) => found.Add((address, name)));
        // Waits until discovery is running, so that the robot appears during the scan and not
        // before it.
        await PollAsync(() => fake.CallsAsync(adapter, "StartDiscovery"), calls => calls.Count == 1, "StartDiscovery");
        var device = await fake.AddRobotAsync("hci0", RobotAddress, "Q7-Robot");
        // A device that is no robot: the central reports whatever it sees and leaves filtering to
        // its caller.
        await fake.AddRobotAsync("hci0", "11:22:33:44:55:66", "Speaker");
        await UntilAsync(() => found.Contains((RobotAddress, "Q7-Robot")) && found.Contains(("11:22:33:44:55:66", "Speaker")),
            "the scan to report both devices, unfiltered");
        central.StopScan();
        await PollAsync(() => fake.CallsAsync(adapter, "StopDiscovery"), calls => calls.Count == 1, "StopDiscovery");

        var events = new List<string>();
        central.Connect(RobotAddress, Recorder(events));
        // Five events are one connection, two services and one characteristic in each service.
        await UntilAsync(() => events.Count == 5, "the services and characteristics to be discovered");
        Assert.Equal(
        [
            $"connected {RobotAddress}",
            $"service {BatteryService}",
            $"characteristic {BatteryService} {BatteryLevel}",
            $"service {ServiceUuid}",
            $"characteristic {ServiceUuid} {CharacteristicUuid}",
        ], events);

        var characteristic = CharacteristicPath(device);
        var subscribed = new List<(string, string)>();
        var data = new List<(string Address, string Characteristic, byte[] Bytes)>();
        // Subscribes with the short spelling although discovery reported the full form.
        central.Subscribe(RobotAddress, "FFE0", "FFE1", (a, c) => subscribed.Add((a, c)), (a, c, b) => data.Add((a, c, b)));
        await UntilAsync(() => subscribed.Count == 1, "the subscription to be confirmed");
        // The callback repeats the caller's own spelling, "FFE1", so the caller can compare it
        // with what it passed in.
        Assert.Equal((RobotAddress, "FFE1"), subscribed[0]);
        Assert.Single(await fake.CallsAsync(characteristic, "StartNotify"));

        int? mtu = null;
        central.RequestMtu(RobotAddress, 512, (_, granted) => mtu = granted);
        await UntilAsync(() => mtu is not null, "the MTU");
        // The answer is the value that the fake's characteristic holds, not the 512 asked for.
        Assert.Equal(CharacteristicMtu, mtu);

        // Only the first `length` bytes go out, and writes reach the robot in the order they were made.
        byte[] frame = [0xFF, 0xFF, 0x02, 0x0B, 0x0D, 0x00, 0x99, 0x99];
        central.Write(RobotAddress, FullService, FullCharacteristic, frame, 6, withResponse: true);
        central.Write(RobotAddress, FullService, FullCharacteristic, [1, 2, 3], 3, withResponse: true);
        var writes = await PollAsync(() => fake.CallsAsync(characteristic, "WriteValue"), calls => calls.Count == 2, "two writes");
        // Each recorded call holds its arguments in order: the bytes first, then the options.
        Assert.Equal(frame[..6], Bytes(writes[0][0]));
        Assert.Equal([1, 2, 3], Bytes(writes[1][0]));
        // Writing with response must reach BlueZ as the write type "request".
        Assert.All(writes, call => Assert.Equal("request", WriteType(call[1])));

        await fake.NotifyAsync(characteristic, [1, 2, 3]);
        await fake.NotifyAsync(characteristic, [4, 5]);
        await fake.NotifyAsync(characteristic, [6]);
        // The three payloads differ in length and content, so a merged, lost or reordered
        // notification would show.
        await UntilAsync(() => data.Count == 3, "three notifications");
        Assert.Equal([[1, 2, 3], [4, 5], [6]], data.Select(d => d.Bytes));
        Assert.All(data, d => Assert.Equal((RobotAddress, "FFE1"), (d.Address, d.Characteristic)));

        string? disconnected = null;
        central.Disconnect(RobotAddress, address => disconnected = address);
        // Two callbacks are due: the one passed to Disconnect and the Disconnected given to
        // Connect.
        await UntilAsync(() => disconnected is not null && events.Contains($"disconnected {RobotAddress}"),
            "both disconnected callbacks");
        Assert.Equal(RobotAddress, disconnected);
        Assert.Single(await fake.CallsAsync(device, "Disconnect"));
        // A requested disconnect also makes the link drop, yet the connection may report its end
        // only once.
        Assert.Single(events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        // Connecting and disconnecting change the device after StopScan, and none of that may
        // count as another find.
        Assert.Single(found, f => f.Address == RobotAddress);
    }

    [FakeBlueZFact]
    public async Task A_link_the_robot_drops_is_reported_and_the_robot_can_be_connected_again()
    {
        using var fake = await StartAsync();
        await fake.AddAdapterAsync("hci0");
        await fake.AddRobotAsync("hci0", RobotAddress, "Q7-Robot");
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var first = new List<string>();
        central.Connect(RobotAddress, Recorder(first));
        await UntilAsync(() => first.Count == 5, "the first connection's discovery");
        // The drop comes from the robot's side; the test never calls Disconnect.
        await fake.DropLinkAsync("hci0", RobotAddress);
        await UntilAsync(() => first.Contains($"disconnected {RobotAddress}"), "the dropped link to be reported");

        // A second recorder keeps the new connection's events apart from those of the ended one.
        var second = new List<string>();
        central.Connect(RobotAddress, Recorder(second));
        await UntilAsync(() => second.Contains($"characteristic {ServiceUuid} {CharacteristicUuid}"), "FFE1 on reconnection");
        // Checked after the reconnection, so a repeated report to the old callbacks would be
        // counted too.
        Assert.Single(first, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [FakeBlueZFact]
    public async Task A_refused_subscription_ends_the_connection_through_its_disconnected_callback()
    {
        using var fake = await StartAsync();
        await fake.AddAdapterAsync("hci0");
        var device = await fake.AddRobotAsync("hci0", RobotAddress, "Q7-Robot");
        // Set before connecting: discovery still succeeds, and only the later Subscribe is
        // refused.
        await fake.RefuseNotificationsAsync("hci0", RobotAddress);
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var events = new List<string>();
        central.Connect(RobotAddress, Recorder(events));
        await UntilAsync(() => events.Count == 5, "the services and characteristics to be discovered");

        var subscribed = false;
        central.Subscribe(RobotAddress, "FFE0", "FFE1", (_, _) => subscribed = true, (_, _, _) => { });
        await UntilAsync(() => events.Contains($"disconnected {RobotAddress}"), "the failed subscription to end the connection");
        // The device itself is let go too, so the next attempt starts from a clean link.
        await PollAsync(() => fake.CallsAsync(device, "Disconnect"), calls => calls.Count == 1, "Disconnect");
        // Runs whatever is still queued, so that a late confirmation or second disconnect would be
        // caught by the next two checks.
        _queue.RunPending();
        Assert.False(subscribed);
        Assert.Single(events, e => e.StartsWith("disconnected", StringComparison.Ordinal));

        // Nothing answers for the ended connection any more: an MTU request is dropped, not reported.
        int? mtu = null;
        central.RequestMtu(RobotAddress, 512, (_, granted) => mtu = granted);
        // An absent callback proves nothing until time has passed; waiting for this answer pumps
        // the queue and gives a wrong MTU reply the chance to arrive.
        await InitializeAsync(central);
        Assert.Null(mtu);
    }

    [FakeBlueZFact]
    public async Task No_discovery_callback_runs_after_StopScan_even_one_already_queued()
    {
        using var fake = await StartAsync();
        var adapter = await fake.AddAdapterAsync("hci0");
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var found = new List<string>();
        central.StartScan((address, _) => found.Add(address));
        await PollAsync(() => fake.CallsAsync(adapter, "StartDiscovery"), calls => calls.Count == 1, "StartDiscovery");
        await fake.AddRobotAsync("hci0", RobotAddress, "Q7-Robot");
        // Must not pump the queue: UntilAsync would deliver the report here, and the case of a
        // report queued before StopScan would go untested.
        await WaitWithoutRunningAsync(() => _queue.Count > 0, "the report to be queued");
        central.StopScan();
        await fake.AddRobotAsync("hci0", "11:22:33:44:55:66", "Q7-Late");

        // Initialising again is answered after the late device's signal, so that signal has been handled.
        await InitializeAsync(central);
        // Covers both devices: the one whose report was queued before StopScan and the one added
        // after it.
        Assert.Empty(found);
    }

    [FakeBlueZFact]
    public async Task A_scan_reports_a_peripheral_once_and_again_when_its_name_changes()
    {
        using var fake = await StartAsync();
        var adapter = await fake.AddAdapterAsync("hci0");
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var found = new List<(string, string)>();
        central.StartScan((address, name) => found.Add((address, name)));
        await PollAsync(() => fake.CallsAsync(adapter, "StartDiscovery"), calls => calls.Count == 1, "StartDiscovery");
        var device = await fake.AddRobotAsync("hci0", RobotAddress, "Q7-Robot");
        // A change of signal strength alone is no news. Of the four signals sent here only the
        // first appearance and the new name may be reported.
        await fake.UpdateDeviceAsync(device, "RSSI", VariantValue.Int16(-48));
        await fake.UpdateDeviceAsync(device, "Name", VariantValue.String("Q7-Renamed"));
        await fake.UpdateDeviceAsync(device, "RSSI", VariantValue.Int16(-52));

        // Its answer follows the last RSSI signal, so a surplus report would already be in the
        // list.
        await InitializeAsync(central);
        Assert.Equal([(RobotAddress, "Q7-Robot"), (RobotAddress, "Q7-Renamed")], found);
    }

    [FakeBlueZFact]
    public async Task Connecting_to_an_address_BlueZ_does_not_know_reports_disconnected()
    {
        using var fake = await StartAsync();
        await fake.AddAdapterAsync("hci0");
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        await InitializeAsync(central);

        var events = new List<string>();
        central.Connect("AA:BB:CC:DD:EE:FF", Recorder(events));
        await UntilAsync(() => events.Count > 0, "the failed attempt to be reported");
        // The failed attempt gives just this one event, with no "connected" before it.
        Assert.Equal(["disconnected AA:BB:CC:DD:EE:FF"], events);
    }

    [FakeBlueZFact]
    public async Task A_powered_off_adapter_is_reported_with_the_known_text_and_EnableBluetooth_switches_it_on()
    {
        using var fake = await StartAsync();
        var adapter = await fake.AddAdapterAsync("hci0");
        // Switched off before the central exists, so its first Initialize already meets an adapter
        // without power.
        await fake.SetPoweredAsync(adapter, false);
        using var central = new BlueZBleCentral(_queue, fake.BusAddress);
        Assert.Equal("Bluetooth LE Powered Off", await InitializeExpectingErrorAsync(central));

        // Has to work although Initialize has just failed, since switching on is the way out of
        // that failure.
        central.EnableBluetooth();
        await PollAsync(() => fake.IsPoweredAsync(adapter), powered => powered, "the adapter to be switched on");
        // The same central must recover; no new one is needed after the adapter comes on.
        await InitializeAsync(central);
    }

    /// <summary>
    /// What is absent in a run of the test below, from the outermost layer inwards: the bus, the
    /// BlueZ service on it, the adapter.
    /// </summary>
    public enum Setup
    {
        NoBus,
        NoBlueZ,
        NoAdapter,
    }

    [FakeBlueZTheory]
    [InlineData(Setup.NoBus, "system bus")]
    [InlineData(Setup.NoBlueZ, "org.bluez")]
    [InlineData(Setup.NoAdapter, "adapter")]
    public async Task Initialise_names_what_is_missing(Setup setup, string detail)
    {
        using var fake = await StartAsync(withBlueZ: setup != Setup.NoBlueZ);
        // NoBus points at a socket path that does not exist. NoAdapter needs no step of its own,
        // because no adapter is ever added in this test.
        var address = setup == Setup.NoBus ? "unix:path=/nonexistent/hovrane-test-bus" : fake.BusAddress;
        using var central = new BlueZBleCentral(_queue, address);

        var error = await InitializeExpectingErrorAsync(central);

        // The message is the fixed text, a colon and then the detail, so a caller can recognise
        // the case by its prefix.
        Assert.StartsWith(BlueZBleCentral.UnavailableText + ":", error);
        Assert.Contains(detail, error);
    }

    /// <summary>
    /// Writes each callback as one line in the order of arrival, so that a whole connection can be
    /// compared as a list. Service and characteristic lines leave out the device address.
    /// </summary>
    private static BleConnectionCallbacks Recorder(List<string> events) => new()
    {
        Connected = a => events.Add($"connected {a}"),
        ServiceDiscovered = (_, s) => events.Add($"service {s}"),
        CharacteristicDiscovered = (_, s, c) => events.Add($"characteristic {s} {c}"),
        Disconnected = a => events.Add($"disconnected {a}"),
    };

    /// <summary>
    /// Waits for either answer, so a failure shows its own message at once and not as a timeout.
    /// </summary>
    private async Task InitializeAsync(BlueZBleCentral central)
    {
        var ready = false;
        string? error = null;
        central.Initialize(() => ready = true, e => error = e);
        await UntilAsync(() => ready || error is not null, "Initialize to answer");
        Assert.True(ready, $"Initialize failed: {error}");
    }

    /// <summary>
    /// Both callbacks count as an answer. If Initialize succeeds, error stays null and the
    /// assertion fails without waiting for the timeout.
    /// </summary>
    private async Task<string> InitializeExpectingErrorAsync(BlueZBleCentral central)
    {
        var calls = 0;
        string? error = null;
        central.Initialize(() => calls++, e => { calls++; error = e; });
        await UntilAsync(() => calls > 0, "Initialize to answer");
        Assert.NotNull(error);
        return error;
    }

    private static byte[] Bytes(VariantValue value) => Unwrap(value).GetArray<byte>();

    /// <summary>
    /// Unwraps twice because the options may arrive inside a variant and the dictionary's values
    /// are variants as well.
    /// </summary>
    private static string WriteType(VariantValue options) =>
        Unwrap(Unwrap(options).GetDictionary<string, VariantValue>()["type"]).GetString();

    /// <summary>
    /// Peels nested variants one by one until a plain value is left; a value that is not wrapped
    /// comes back as it is.
    /// </summary>
    private static VariantValue Unwrap(VariantValue value) =>
        value.Type == VariantValueType.Variant ? Unwrap(value.GetVariantValue()) : value;

    /// <summary>
    /// Upper limit for each wait. Waits end as soon as their condition holds, so a larger value
    /// slows down only failing tests.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>Runs main-thread work until <paramref name="done"/> holds; fails after a few seconds.</summary>
    private async Task UntilAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Pumps before testing the condition, so that callbacks already queued count in this
            // round. The time limit comes last, so a condition that holds in the final round still
            // passes.
            _queue.RunPending();
            if (done()) return;
            if (clock.Elapsed > Patience) Assert.Fail($"Timed out after {Patience.TotalSeconds} s waiting for {what}.");
            await Task.Delay(5);
        }
    }

    /// <summary>Waits for <paramref name="done"/> without running main-thread work.</summary>
    private static async Task WaitWithoutRunningAsync(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience) Assert.Fail($"Timed out after {Patience.TotalSeconds} s waiting for {what}.");
            await Task.Delay(5);
        }
    }

    /// <summary>Asks the fake until the answer satisfies <paramref name="done"/>; fails after a few seconds.</summary>
    private async Task<T> PollAsync<T>(Func<Task<T>> ask, Func<T, bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            _queue.RunPending();
            // The accepted answer is returned, so callers examine the very list that met the
            // condition without asking again.
            var answer = await ask();
            if (done(answer)) return answer;
            if (clock.Elapsed > Patience) Assert.Fail($"Timed out after {Patience.TotalSeconds} s waiting for {what}.");
            await Task.Delay(10);
        }
    }
}
