using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Threading;
using Tmds.DBus.Protocol;
using static Hovrane.Ble.BlueZ.BlueZBus;

namespace Hovrane.Ble.BlueZ;

/// <summary>The BLE central role on Linux, through the BlueZ daemon on the D-Bus system bus.</summary>
/// <remarks>
/// Every method returns at once; the D-Bus work runs on the thread pool and on the bus's receive
/// thread, and every callback is posted to the main-thread queue given to the constructor, in the
/// order the events happened. Nothing throws: failures go to the initialise error callback, to a
/// connection's disconnected callback, or to the log.
/// Choices BlueZ leaves to us:
/// <list type="bullet">
/// <item>The first powered adapter is used (by object path), else the first adapter.</item>
/// <item>A scan reports each peripheral once, and again only when its advertised name changes
/// (a name that arrives in a later scan response); every new scan starts with an empty list.</item>
/// <item>BlueZ negotiates the MTU itself when it connects; <see cref="RequestMtu"/> reports the
/// characteristic's "MTU" property, capped at the size asked for, or <see cref="DefaultMtu"/>
/// where BlueZ is too old to have the property.</item>
/// <item>BlueZ gives clients no control over scan timing, so the scan mode is only logged.</item>
/// </list>
/// </remarks>
public sealed class BlueZBleCentral : IBleCentral, IDisposable
{
    /// <summary>The error text for a Bluetooth stack or adapter that is missing or cannot be reached; details follow it after a colon.</summary>
    public const string UnavailableText = BleCentralTexts.Unavailable;

    /// <summary>The error text for an adapter that is switched off.</summary>
    public const string PoweredOffText = "Bluetooth LE Powered Off";

    /// <summary>The MTU reported when BlueZ does not tell: the smallest one every LE link supports.</summary>
    public const int DefaultMtu = 23;

    private static readonly string[] AdvertisementProperties =
        ["RSSI", "Name", "ManufacturerData", "ServiceData", "AdvertisingData"];

    private readonly MainThreadQueue _mainThread;
    private readonly string? _busAddress;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _busSetup = new(1, 1);
    private readonly Dictionary<string, DeviceEntry> _devices = new();
    private readonly Dictionary<string, GattLink> _links = new();
    private BlueZBus? _bus;
    private string? _adapterPath;
    private ScanSession? _scan;
    private Task _scanTail = Task.CompletedTask;
    private bool _disposed;

    /// <summary>Creates the central; it touches the bus only once <see cref="Initialize"/> is called.</summary>
    /// <param name="mainThread">Where every callback is posted.</param>
    /// <param name="busAddress">The D-Bus address BlueZ is on; null for the system bus.</param>
    public BlueZBleCentral(MainThreadQueue mainThread, string? busAddress = null)
    {
        _mainThread = mainThread;
        _busAddress = busAddress ?? DBusAddress.System;
    }

    /// <summary>Finds the adapter and checks that it is on; the error texts start with <see cref="UnavailableText"/> or are <see cref="PoweredOffText"/>.</summary>
    public void Initialize(Action onReady, Action<string> onError)
    {
        Run("initialise", async () =>
        {
            string? failure;
            try
            {
                failure = await TryInitializeAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Log.Error("BlueZ: initialise failed", e);
                failure = $"{UnavailableText}: {e.Message}";
            }
            if (failure is null) _mainThread.Post(onReady);
            else _mainThread.Post(() => onError(failure));
        });
    }

    /// <summary>Switches the adapter on (its "Powered" property); the result is only logged.</summary>
    public void EnableBluetooth()
    {
        Run("switch Bluetooth on", async () =>
        {
            var bus = await GetBusAsync().ConfigureAwait(false);
            var adapter = CurrentAdapter()
                ?? ChooseAdapter(await bus.GetManagedObjectsAsync().ConfigureAwait(false))
                ?? throw new InvalidOperationException("no Bluetooth adapter found");
            await bus.SetBoolPropertyAsync(adapter, AdapterInterface, "Powered", true).ConfigureAwait(false);
            Log.Info("BlueZ: adapter switched on");
        });
    }

    /// <summary>Logs the mode; BlueZ picks its own scan timing.</summary>
    public void SetScanMode(BleScanMode mode) => Log.Info($"BlueZ: scan mode {mode} asked for; BlueZ chooses the scan timing");

    /// <summary>Starts LE discovery; peripherals BlueZ saw recently and every new sighting are reported.</summary>
    public void StartScan(Action<string, string> onDiscovered)
    {
        var session = new ScanSession(onDiscovered);
        lock (_gate) _scan = session;
        RunScanStep("start scan", async () =>
        {
            var (bus, adapter) = RequireAdapter();
            try
            {
                await bus.SetLeDiscoveryFilterAsync(adapter).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e)
            {
                Log.Info($"BlueZ: discovery filter refused ({e.ErrorName}); scanning unfiltered");
            }
            try
            {
                await bus.CallAsync(adapter, AdapterInterface, "StartDiscovery").ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.InProgress")
            {
            }
            // A device keeps its RSSI only while it is being seen, so those are the ones in range now.
            var objects = await bus.GetManagedObjectsAsync().ConfigureAwait(false);
            foreach (var (path, interfaces) in objects)
            {
                if (interfaces.TryGetValue(DeviceInterface, out var properties))
                    UpdateDevice(path, properties, advertised: properties.ContainsKey("RSSI"));
            }
        });
    }

    /// <summary>Stops discovery; no discovery callback runs after this call, even one already queued.</summary>
    public void StopScan()
    {
        lock (_gate)
        {
            if (_scan is null) return;
            _scan = null;
        }
        RunScanStep("stop scan", async () =>
        {
            var (bus, adapter) = RequireAdapter();
            await bus.CallAsync(adapter, AdapterInterface, "StopDiscovery").ConfigureAwait(false);
        });
    }

    /// <summary>Connects, waits for BlueZ to resolve the services and reports each service and characteristic.</summary>
    /// <remarks>UUIDs are reported as BlueZ spells them: lower-case, 128-bit.</remarks>
    public void Connect(string address, BleConnectionCallbacks callbacks) =>
        Run("connect", () => ConnectAsync(address, callbacks));

    /// <summary>Starts notifications of a characteristic found on connection; the service and characteristic may be 16-bit or 128-bit, any case.</summary>
    /// <remarks>When the subscription fails the connection ends: the device is disconnected and the
    /// connection's disconnected callback follows, so a caller never waits for a confirmation that cannot come.</remarks>
    public void Subscribe(string address, string service, string characteristic,
        Action<string, string> onSubscribed, Action<string, string, byte[]> onData)
    {
        Run("subscribe", async () =>
        {
            GattLink? link;
            lock (_gate) link = FindLink(address);
            if (link is null)
            {
                Log.Info($"BlueZ: subscribe on {address} dropped: not connected");
                return;
            }
            string? path = null;
            try
            {
                var bus = RequireBus();
                lock (_gate)
                {
                    path = FindCharacteristic(link, service, characteristic)
                        ?? throw new InvalidOperationException($"{address} has no characteristic {characteristic} in service {service}");
                    link.Notifications[path] = new NotificationTarget(characteristic, onData);
                }
                await bus.CallAsync(path, GattCharacteristicInterface, "StartNotify").ConfigureAwait(false);
            }
            catch (Exception e)
            {
                if (path is not null) lock (_gate) link.Notifications.Remove(path);
                FailLink(link, "subscribing", e);
                return;
            }
            PostWhileOpen(link, () => onSubscribed(address, characteristic));
        });
    }

    /// <summary>Reports the MTU BlueZ negotiated, capped at <paramref name="mtu"/>.</summary>
    /// <remarks>A BlueZ that answers without the property (too old to have it) gives <see cref="DefaultMtu"/>,
    /// with which the link still works; any other failure ends the connection as a failed subscription does.</remarks>
    public void RequestMtu(string address, int mtu, Action<string, int> onMtu)
    {
        Run("read MTU", async () =>
        {
            GattLink? link;
            string? characteristic;
            lock (_gate)
            {
                link = FindLink(address);
                characteristic = link?.Notifications.Keys.FirstOrDefault() ?? link?.Characteristics.Values.FirstOrDefault();
            }
            if (link is null)
            {
                Log.Info($"BlueZ: MTU request for {address} dropped: not connected");
                return;
            }
            try
            {
                var granted = await ReadMtuAsync(characteristic).ConfigureAwait(false);
                if (mtu > 0) granted = Math.Min(granted, mtu);
                PostWhileOpen(link, () => onMtu(address, granted));
            }
            catch (Exception e)
            {
                FailLink(link, "reading the MTU", e);
            }
        });
    }

    private async Task<int> ReadMtuAsync(string? characteristic)
    {
        var bus = RequireBus();
        if (characteristic is null) return DefaultMtu;
        try
        {
            var value = await bus.GetPropertyAsync(characteristic, GattCharacteristicInterface, "MTU").ConfigureAwait(false);
            return Properties.Number(value) ?? DefaultMtu;
        }
        catch (DBusErrorReplyException e)
        {
            Log.Info($"BlueZ: no MTU property ({e.ErrorName}); reporting {DefaultMtu}");
            return DefaultMtu;
        }
    }

    /// <summary>Ends a connection whose setup failed: the disconnected callback is posted and the device is let go.</summary>
    private void FailLink(GattLink link, string what, Exception e)
    {
        Log.Error($"BlueZ: {what} on {link.Address} failed; ending the connection", e);
        EndLink(link);
        BlueZBus? bus;
        lock (_gate) bus = _bus;
        if (bus is not null) Run("disconnect after a failure", () => bus.CallAsync(link.DevicePath, DeviceInterface, "Disconnect"));
    }

    /// <summary>Queues one WriteValue of the first <paramref name="length"/> bytes; writes to a peripheral go out one after another.</summary>
    public void Write(string address, string service, string characteristic, byte[] data, int length, bool withResponse)
    {
        try
        {
            var count = Math.Clamp(length, 0, data.Length);
            if (count != length) Log.Info($"BlueZ: write of {length} bytes from a buffer of {data.Length}; writing {count}");
            var bytes = data.AsSpan(0, count).ToArray();
            var type = withResponse ? "request" : "command";
            lock (_gate)
            {
                var link = FindLink(address);
                var path = link is null ? null : FindCharacteristic(link, service, characteristic);
                if (_bus is not { } bus || link is null || path is null)
                {
                    Log.Info($"BlueZ: write to {address} {characteristic} dropped: not connected or no such characteristic");
                    return;
                }
                link.WriteTail = link.WriteTail
                    .ContinueWith(_ => Guarded("write", () => bus.WriteValueAsync(path, bytes, type)), TaskScheduler.Default)
                    .Unwrap();
            }
        }
        catch (Exception e)
        {
            Log.Error("BlueZ: write failed", e);
        }
    }

    /// <summary>Disconnects the peripheral; <paramref name="onDisconnected"/> and the connection's disconnected callback follow.</summary>
    public void Disconnect(string address, Action<string> onDisconnected)
    {
        Run("disconnect", async () =>
        {
            var bus = RequireBus();
            GattLink? link;
            string? path;
            lock (_gate)
            {
                link = FindLink(address);
                path = link?.DevicePath ?? FindDevicePath(address);
            }
            if (path is null) throw new InvalidOperationException($"{address} is not known to BlueZ");
            try
            {
                await bus.CallAsync(path, DeviceInterface, "Disconnect").ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e)
            {
                if (await IsConnectedAsync(bus, path).ConfigureAwait(false)) throw;
                Log.Info($"BlueZ: {address} was already disconnected ({e.ErrorName})");
            }
            if (link is not null) EndLink(link);
            _mainThread.Post(() => onDisconnected(address));
        });
    }

    /// <summary>Closes the bus connection; open connections are reported disconnected.</summary>
    public void Dispose()
    {
        BlueZBus? bus;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            bus = _bus;
        }
        bus?.Dispose();
    }

    private async Task<string?> TryInitializeAsync()
    {
        BlueZBus bus;
        try
        {
            bus = await GetBusAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return $"{UnavailableText}: the D-Bus system bus cannot be reached ({e.Message})";
        }

        Dictionary<string, ObjectInterfaces> objects;
        try
        {
            objects = await bus.GetManagedObjectsAsync().ConfigureAwait(false);
        }
        catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown"
                                                    or "org.freedesktop.DBus.Error.NameHasNoOwner")
        {
            return $"{UnavailableText}: the BlueZ service (org.bluez) is not running";
        }

        var adapter = ChooseAdapter(objects);
        if (adapter is null) return $"{UnavailableText}: no Bluetooth adapter found";
        lock (_gate) _adapterPath = adapter;
        foreach (var (path, interfaces) in objects)
        {
            if (interfaces.TryGetValue(DeviceInterface, out var properties)) UpdateDevice(path, properties, advertised: false);
        }
        var powered = Properties.Bool(objects[adapter][AdapterInterface], "Powered") == true;
        return powered ? null : PoweredOffText;
    }

    private static string? ChooseAdapter(Dictionary<string, ObjectInterfaces> objects) =>
        objects
            .Where(o => o.Value.ContainsKey(AdapterInterface))
            .OrderByDescending(o => Properties.Bool(o.Value[AdapterInterface], "Powered") == true)
            .ThenBy(o => o.Key, StringComparer.Ordinal)
            .Select(o => o.Key)
            .FirstOrDefault();

    private async Task<BlueZBus> GetBusAsync()
    {
        await _busSetup.WaitAsync().ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                if (_disposed) throw new ObjectDisposedException(nameof(BlueZBleCentral));
                if (_bus is { } existing) return existing;
            }
            if (string.IsNullOrEmpty(_busAddress)) throw new InvalidOperationException("no D-Bus address is set");
            var bus = await BlueZBus.ConnectAsync(_busAddress).ConfigureAwait(false);
            try
            {
                await bus.WatchInterfacesAddedAsync(OnInterfacesAdded).ConfigureAwait(false);
                await bus.WatchInterfacesRemovedAsync(OnInterfacesRemoved).ConfigureAwait(false);
                await bus.WatchPropertiesChangedAsync(OnPropertiesChanged).ConfigureAwait(false);
                await bus.WatchServiceGoneAsync(OnServiceGone).ConfigureAwait(false);
            }
            catch
            {
                bus.Dispose();
                throw;
            }
            lock (_gate) _bus = bus;
            _ = bus.Closed.ContinueWith(_ => OnBusClosed(bus), TaskScheduler.Default);
            return bus;
        }
        finally
        {
            _busSetup.Release();
        }
    }

    private async Task ConnectAsync(string address, BleConnectionCallbacks callbacks)
    {
        GattLink? link = null;
        try
        {
            var (bus, adapter) = RequireAdapter();
            var devicePath = FindDevicePathLocked(address);
            if (devicePath is null)
            {
                // Not seen by this central yet, but BlueZ may still know it from an earlier scan.
                foreach (var (path, interfaces) in await bus.GetManagedObjectsAsync().ConfigureAwait(false))
                {
                    if (interfaces.TryGetValue(DeviceInterface, out var properties)) UpdateDevice(path, properties, advertised: false);
                }
                devicePath = FindDevicePathLocked(address);
            }
            if (devicePath is null || !devicePath.StartsWith(adapter + "/", StringComparison.Ordinal))
                throw new InvalidOperationException($"{address} is not known to BlueZ");

            link = new GattLink(devicePath, address, callbacks);
            lock (_gate)
            {
                // A new attempt replaces an old one silently: its callbacks are the caller's current ones.
                if (_links.TryGetValue(devicePath, out var old)) old.Ended = true;
                _links[devicePath] = link;
            }
            try
            {
                await bus.CallAsync(devicePath, DeviceInterface, "Connect").ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.AlreadyConnected")
            {
            }
            lock (_gate)
            {
                if (link.Ended) return;
                link.ConnectReported = true;
                _mainThread.Post(() => callbacks.Connected?.Invoke(address));
            }

            // Services may have been resolved before Connect returned; the signal then found the link not yet connected.
            var resolved = await bus.GetPropertyAsync(devicePath, DeviceInterface, "ServicesResolved").ConfigureAwait(false);
            if (resolved.Type == VariantValueType.Bool && resolved.GetBool()) await DiscoverAsync(bus, link).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"BlueZ: connecting to {address} failed", e);
            if (link is not null) EndLink(link);
            else _mainThread.Post(() => callbacks.Disconnected?.Invoke(address));
        }
    }

    private async Task DiscoverAsync(BlueZBus bus, GattLink link)
    {
        lock (_gate)
        {
            if (link.Ended || link.DiscoveryStarted) return;
            link.DiscoveryStarted = true;
        }
        var objects = await bus.GetManagedObjectsAsync().ConfigureAwait(false);
        var prefix = link.DevicePath + "/";
        var services = objects
            .Where(o => o.Key.StartsWith(prefix, StringComparison.Ordinal) && o.Value.ContainsKey(GattServiceInterface))
            .OrderBy(o => o.Key, StringComparer.Ordinal)
            .ToList();
        lock (_gate)
        {
            if (link.Ended) return;
            foreach (var (servicePath, serviceInterfaces) in services)
            {
                var serviceUuid = BleUuid.Normalize(Properties.String(serviceInterfaces[GattServiceInterface], "UUID") ?? "");
                _mainThread.Post(() => link.Callbacks.ServiceDiscovered?.Invoke(link.Address, serviceUuid));
                var characteristics = objects
                    .Where(o => o.Value.TryGetValue(GattCharacteristicInterface, out var p)
                                && Properties.ObjectPath(p, "Service") == servicePath)
                    .OrderBy(o => o.Key, StringComparer.Ordinal);
                foreach (var (path, interfaces) in characteristics)
                {
                    var uuid = BleUuid.Normalize(Properties.String(interfaces[GattCharacteristicInterface], "UUID") ?? "");
                    link.Characteristics[(serviceUuid, uuid)] = path;
                    _mainThread.Post(() => link.Callbacks.CharacteristicDiscovered?.Invoke(link.Address, serviceUuid, uuid));
                }
            }
        }
    }

    private void OnInterfacesAdded(string path, ObjectInterfaces interfaces)
    {
        if (interfaces.TryGetValue(DeviceInterface, out var properties)) UpdateDevice(path, properties, advertised: true);
    }

    private void OnInterfacesRemoved(string path, string[] interfaces)
    {
        if (interfaces.Contains(DeviceInterface))
        {
            GattLink? link;
            lock (_gate)
            {
                _devices.Remove(path);
                _links.TryGetValue(path, out link);
            }
            if (link is not null) EndLink(link);
        }
        if (interfaces.Contains(AdapterInterface))
        {
            lock (_gate)
            {
                if (_adapterPath != path) return;
                _adapterPath = null;
            }
            Log.Info("BlueZ: the adapter was removed");
            EndAllLinks();
        }
    }

    private void OnPropertiesChanged(PropertiesChange change)
    {
        switch (change.Interface)
        {
            case DeviceInterface:
                UpdateDevice(change.Path, change.Changed, advertised: AdvertisementProperties.Any(change.Changed.ContainsKey));
                OnLinkPropertiesChanged(change);
                break;
            case GattCharacteristicInterface when Properties.Bytes(change.Changed, "Value") is { } value:
                OnNotification(change.Path, value);
                break;
            case AdapterInterface when Properties.Bool(change.Changed, "Powered") == false:
                Log.Info($"BlueZ: adapter {change.Path} switched off");
                break;
        }
    }

    private void OnLinkPropertiesChanged(PropertiesChange change)
    {
        GattLink? link;
        BlueZBus? bus;
        bool connectReported;
        lock (_gate)
        {
            if (!_links.TryGetValue(change.Path, out link)) return;
            bus = _bus;
            connectReported = link.ConnectReported;
        }
        if (Properties.Bool(change.Changed, "Connected") == false)
        {
            EndLink(link);
            return;
        }
        // Discovery waits for the connected callback, so services are never reported before it.
        if (Properties.Bool(change.Changed, "ServicesResolved") == true && connectReported && bus is not null)
            Run("discover services", () => DiscoverAsync(bus, link));
    }

    private void OnNotification(string characteristicPath, byte[] value)
    {
        lock (_gate)
        {
            foreach (var link in _links.Values)
            {
                if (link.Ended || !link.Notifications.TryGetValue(characteristicPath, out var target)) continue;
                _mainThread.Post(() => target.OnData(link.Address, target.Characteristic, value));
            }
        }
    }

    private void OnServiceGone()
    {
        Log.Info("BlueZ: the Bluetooth service left the bus");
        lock (_gate)
        {
            _adapterPath = null;
            _devices.Clear();
        }
        EndAllLinks();
    }

    private void OnBusClosed(BlueZBus bus)
    {
        lock (_gate)
        {
            if (_bus != bus) return;
            _bus = null;
            _adapterPath = null;
        }
        Log.Info("BlueZ: the D-Bus connection closed");
        EndAllLinks();
        bus.Dispose();
    }

    private void UpdateDevice(string path, Dictionary<string, VariantValue> properties, bool advertised)
    {
        lock (_gate)
        {
            if (!_devices.TryGetValue(path, out var device))
            {
                device = new DeviceEntry();
                _devices[path] = device;
            }
            device.Address = Properties.String(properties, "Address") ?? device.Address;
            device.Name = Properties.String(properties, "Name") ?? device.Name;
            if (advertised) ReportLocked(path, device);
        }
    }

    private void ReportLocked(string path, DeviceEntry device)
    {
        if (_scan is not { } session || device.Address is not { } address || _adapterPath is null) return;
        if (!path.StartsWith(_adapterPath + "/", StringComparison.Ordinal)) return;
        var name = device.Name;
        if (session.Reported.TryGetValue(address, out var reportedName) && reportedName == name) return;
        session.Reported[address] = name;
        _mainThread.Post(() =>
        {
            bool current;
            lock (_gate) current = ReferenceEquals(_scan, session);
            if (current) session.OnDiscovered(address, name);
        });
    }

    private void EndLink(GattLink link)
    {
        lock (_gate)
        {
            if (link.Ended) return;
            link.Ended = true;
            if (_links.TryGetValue(link.DevicePath, out var current) && current == link) _links.Remove(link.DevicePath);
            _mainThread.Post(() => link.Callbacks.Disconnected?.Invoke(link.Address));
        }
    }

    private void EndAllLinks()
    {
        List<GattLink> links;
        lock (_gate) links = _links.Values.ToList();
        foreach (var link in links) EndLink(link);
    }

    /// <summary>Posts <paramref name="action"/> unless the link has ended, so nothing follows its disconnected callback.</summary>
    private void PostWhileOpen(GattLink link, Action action)
    {
        lock (_gate)
        {
            if (!link.Ended) _mainThread.Post(action);
        }
    }

    private GattLink? FindLink(string address) =>
        _links.Values.FirstOrDefault(l => !l.Ended && string.Equals(l.Address, address, StringComparison.OrdinalIgnoreCase));

    private static string? FindCharacteristic(GattLink link, string service, string characteristic) =>
        link.Characteristics.GetValueOrDefault((BleUuid.Normalize(service), BleUuid.Normalize(characteristic)));

    private string? FindDevicePath(string address) =>
        _devices.FirstOrDefault(d => string.Equals(d.Value.Address, address, StringComparison.OrdinalIgnoreCase)).Key;

    private string? FindDevicePathLocked(string address)
    {
        lock (_gate) return FindDevicePath(address);
    }

    private string? CurrentAdapter()
    {
        lock (_gate) return _adapterPath;
    }

    private BlueZBus RequireBus()
    {
        lock (_gate) return _bus ?? throw new InvalidOperationException("Bluetooth is not initialised");
    }

    private (BlueZBus Bus, string Adapter) RequireAdapter()
    {
        lock (_gate)
        {
            if (_bus is null || _adapterPath is null) throw new InvalidOperationException("Bluetooth is not initialised");
            return (_bus, _adapterPath);
        }
    }

    private static async Task<bool> IsConnectedAsync(BlueZBus bus, string devicePath)
    {
        try
        {
            var value = await bus.GetPropertyAsync(devicePath, DeviceInterface, "Connected").ConfigureAwait(false);
            return value.Type == VariantValueType.Bool && value.GetBool();
        }
        catch (DBusExceptionBase)
        {
            return false;
        }
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, logging any failure.</summary>
    private static void Run(string what, Func<Task> work) => _ = Task.Run(() => Guarded(what, work));

    /// <summary>Runs scan steps one after another, so a stop never overtakes the start before it.</summary>
    private void RunScanStep(string what, Func<Task> step)
    {
        lock (_gate)
        {
            _scanTail = _scanTail.ContinueWith(_ => Guarded(what, step), TaskScheduler.Default).Unwrap();
        }
    }

    private static async Task Guarded(string what, Func<Task> work)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"BlueZ: {what} failed", e);
        }
    }

    private sealed class DeviceEntry
    {
        public string? Address { get; set; }

        public string Name { get; set; } = "";
    }

    private sealed class ScanSession(Action<string, string> onDiscovered)
    {
        public Action<string, string> OnDiscovered { get; } = onDiscovered;

        /// <summary>The name last reported for each address in this scan.</summary>
        public Dictionary<string, string> Reported { get; } = new(StringComparer.OrdinalIgnoreCase);
    }
}
