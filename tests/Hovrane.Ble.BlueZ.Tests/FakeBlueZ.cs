using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Hovrane.Ble.BlueZ.Tests;

/// <summary>A private D-Bus daemon with python-dbusmock's BlueZ template on it, driven over the bus.</summary>
/// <remarks>
/// The template has adapters and devices but no GATT, so <see cref="AddRobotAsync"/> adds a robot
/// whose Connect exports a battery service and the robot's FFE0 service with FFE1, then marks the
/// services resolved, as BlueZ does. Every wait is bounded and fails with a message saying what
/// did not happen.
/// </remarks>
public sealed class FakeBlueZ : IDisposable
{
    public const string ServiceUuid = "0000ffe0-0000-1000-8000-00805f9b34fb";
    public const string CharacteristicUuid = "0000ffe1-0000-1000-8000-00805f9b34fb";
    public const ushort CharacteristicMtu = 247;

    private const string MockInterface = "org.freedesktop.DBus.Mock";
    private const string BlueZMockInterface = "org.bluez.Mock";
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private static readonly Lazy<(string? Python, string? MissingReason)> Tools = new(FindTools);

    /// <summary>Python code of the mock's AddRobot(adapter, address, name) method; returns the device path.</summary>
    /// <remarks>Functions defined here see only the mock module's globals (dbus, objects), not each other.</remarks>
    private const string AddRobotCode = """
        adapter_name, address, name = args
        adapter_path = '/org/bluez/' + adapter_name
        path = adapter_path + '/dev_' + address.replace(':', '_').upper()
        DEV = 'org.bluez.Device1'
        props = {
            'Address': dbus.String(address, variant_level=1),
            'AddressType': dbus.String('random', variant_level=1),
            'Name': dbus.String(name, variant_level=1),
            'Alias': dbus.String(name, variant_level=1),
            'Adapter': dbus.ObjectPath(adapter_path, variant_level=1),
            'Paired': dbus.Boolean(False, variant_level=1),
            'Connected': dbus.Boolean(False, variant_level=1),
            'ServicesResolved': dbus.Boolean(False, variant_level=1),
            'RSSI': dbus.Int16(-60, variant_level=1),
            'UUIDs': dbus.Array([], signature='s', variant_level=1),
            'ManufacturerData': dbus.Dictionary({}, signature='qv', variant_level=1),
            'ServiceData': dbus.Dictionary({}, signature='sv', variant_level=1),
        }

        def connect(dev):
            if dev.props['org.bluez.Device1']['Connected']:
                raise dbus.exceptions.DBusException('Already Connected', name='org.bluez.Error.AlreadyConnected')
            dev.UpdateProperties('org.bluez.Device1', {'Connected': dbus.Boolean(True)})
            for (p, iface, p_props, methods) in dev.gatt:
                if p not in objects:
                    dev.AddObject(p, iface, p_props, methods)
                    objects['/'].EmitSignal('org.freedesktop.DBus.ObjectManager', 'InterfacesAdded', 'oa{sa{sv}}',
                                            [dbus.ObjectPath(p), {iface: p_props}])
            dev.UpdateProperties('org.bluez.Device1', {'ServicesResolved': dbus.Boolean(True)})

        def disconnect(dev):
            if not dev.props['org.bluez.Device1']['Connected']:
                raise dbus.exceptions.DBusException('Not Connected', name='org.bluez.Error.NotConnected')
            dev.UpdateProperties('org.bluez.Device1', {'ServicesResolved': dbus.Boolean(False)})
            dev.UpdateProperties('org.bluez.Device1', {'Connected': dbus.Boolean(False)})

        def start_notify(ch):
            if getattr(objects[ch.path.rsplit('/', 2)[0]], 'refuse_notify', False):
                raise dbus.exceptions.DBusException('Notify refused', name='org.bluez.Error.NotPermitted')
            ch.UpdateProperties('org.bluez.GattCharacteristic1', {'Notifying': dbus.Boolean(True)})

        def stop_notify(ch):
            ch.UpdateProperties('org.bluez.GattCharacteristic1', {'Notifying': dbus.Boolean(False)})

        self.AddObject(path, DEV, props, [('Connect', '', '', connect), ('Disconnect', '', '', disconnect)])
        dev = objects[path]
        dev.gatt = []
        for (service, uuid, chars) in [('service0008', '0000180f-0000-1000-8000-00805f9b34fb',
                                        [('char0009', '00002a19-0000-1000-8000-00805f9b34fb')]),
                                       ('service000c', '0000ffe0-0000-1000-8000-00805f9b34fb',
                                        [('char000d', '0000ffe1-0000-1000-8000-00805f9b34fb')])]:
            service_path = path + '/' + service
            dev.gatt.append((service_path, 'org.bluez.GattService1', {
                'UUID': dbus.String(uuid, variant_level=1),
                'Device': dbus.ObjectPath(path, variant_level=1),
                'Primary': dbus.Boolean(True, variant_level=1),
            }, []))
            for (char, char_uuid) in chars:
                dev.gatt.append((service_path + '/' + char, 'org.bluez.GattCharacteristic1', {
                    'UUID': dbus.String(char_uuid, variant_level=1),
                    'Service': dbus.ObjectPath(service_path, variant_level=1),
                    'Value': dbus.Array([], signature='y', variant_level=1),
                    'Notifying': dbus.Boolean(False, variant_level=1),
                    'Flags': dbus.Array(['read', 'write', 'notify'], signature='s', variant_level=1),
                    'MTU': dbus.UInt16(247, variant_level=1),
                }, [('StartNotify', '', '', start_notify), ('StopNotify', '', '', stop_notify),
                    ('WriteValue', 'aya{sv}', '', ''), ('ReadValue', 'a{sv}', 'ay', 'ret = dbus.Array([], signature="y")')]))

        self.EmitSignal('org.freedesktop.DBus.ObjectManager', 'InterfacesAdded', 'oa{sa{sv}}',
                        [dbus.ObjectPath(path), {DEV: props}])
        ret = path
        """;

    /// <summary>Python code of the mock's RefuseNotify(adapter, address) method.</summary>
    private const string RefuseNotifyCode = """
        adapter_name, address = args
        objects['/org/bluez/' + adapter_name + '/dev_' + address.replace(':', '_').upper()].refuse_notify = True
        """;

    private readonly Process _daemon;
    private readonly List<Process> _mocks = [];
    private readonly DBusConnection _control;

    private FakeBlueZ(Process daemon, string address, DBusConnection control)
    {
        _daemon = daemon;
        BusAddress = address;
        _control = control;
    }

    /// <summary>Why these tests cannot run here, or null when dbus-daemon and python-dbusmock are both present.</summary>
    public static string? MissingReason => Tools.Value.MissingReason;

    /// <summary>The private bus's address, for the central under test.</summary>
    public string BusAddress { get; }

    /// <summary>Starts a private bus, and BlueZ on it unless <paramref name="withBlueZ"/> is false.</summary>
    public static async Task<FakeBlueZ> StartAsync(bool withBlueZ = true)
    {
        var daemon = StartProcess("dbus-daemon", ["--session", "--nofork", "--print-address=1"], null);
        try
        {
            var line = await daemon.StandardOutput.ReadLineAsync().WaitAsync(StartTimeout);
            if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("dbus-daemon printed no address");
            var address = line.Trim();
            var control = new DBusConnection(address);
            await control.ConnectAsync().AsTask().WaitAsync(StartTimeout);
            var fake = new FakeBlueZ(daemon, address, control);
            if (withBlueZ) await fake.StartBlueZAsync();
            return fake;
        }
        catch
        {
            Stop(daemon);
            throw;
        }
    }

    /// <summary>Adds an adapter ("hci0" gives "/org/bluez/hci0"), switched on.</summary>
    public Task<string> AddAdapterAsync(string name) =>
        CallAsync("/", BlueZMockInterface, "AddAdapter", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(name);
            w.WriteString("hovrane-test");
        }, ReadString);

    /// <summary>Adds a robot that advertises <paramref name="name"/>; returns its device path.</summary>
    public Task<string> AddRobotAsync(string adapterName, string address, string name) =>
        CallAsync("/", BlueZMockInterface, "AddRobot", "sss", (ref MessageWriter w) =>
        {
            w.WriteString(adapterName);
            w.WriteString(address);
            w.WriteString(name);
        }, ReadString);

    /// <summary>Makes the robot refuse every later StartNotify on its characteristics, as a robot with a broken GATT server would.</summary>
    public Task RefuseNotificationsAsync(string adapterName, string address) =>
        CallAsync("/", BlueZMockInterface, "RefuseNotify", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(adapterName);
            w.WriteString(address);
        }, static (_, _) => 0);

    /// <summary>The object path of the robot's FFE1 characteristic.</summary>
    public static string CharacteristicPath(string devicePath) => devicePath + "/service000c/char000d";

    /// <summary>Switches an adapter on or off.</summary>
    public Task SetPoweredAsync(string adapterPath, bool powered) =>
        CallAsync(adapterPath, "org.freedesktop.DBus.Properties", "Set", "ssv", (ref MessageWriter w) =>
        {
            w.WriteString("org.bluez.Adapter1");
            w.WriteString("Powered");
            w.WriteVariantBool(powered);
        }, static (_, _) => 0);

    /// <summary>Whether an adapter is switched on.</summary>
    public Task<bool> IsPoweredAsync(string adapterPath) =>
        CallAsync(adapterPath, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
        {
            w.WriteString("org.bluez.Adapter1");
            w.WriteString("Powered");
        }, static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool());

    /// <summary>Sends one notification: the characteristic's value changes to <paramref name="value"/>.</summary>
    public Task NotifyAsync(string characteristicPath, byte[] value) =>
        UpdatePropertiesAsync(characteristicPath, "org.bluez.GattCharacteristic1", "Value", VariantValue.Array(value));

    /// <summary>Changes one property of a device, as a new advertisement does.</summary>
    public Task UpdateDeviceAsync(string devicePath, string name, VariantValue value) =>
        UpdatePropertiesAsync(devicePath, "org.bluez.Device1", name, value);

    /// <summary>Drops the robot's link from the robot's side.</summary>
    public Task DropLinkAsync(string adapterName, string address) =>
        CallAsync("/", BlueZMockInterface, "DisconnectDevice", "ss", (ref MessageWriter w) =>
        {
            w.WriteString(adapterName);
            w.WriteString(address);
        }, static (_, _) => 0);

    /// <summary>The arguments of every call of <paramref name="method"/> on an object, oldest first.</summary>
    public Task<List<VariantValue[]>> CallsAsync(string path, string method) =>
        CallAsync(path, MockInterface, "GetMethodCalls", "s", (ref MessageWriter w) => w.WriteString(method),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                var calls = new List<VariantValue[]>();
                var end = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(end))
                {
                    reader.AlignStruct();
                    reader.ReadUInt64();
                    calls.Add(reader.ReadArrayOfVariantValue());
                }
                return calls;
            });

    /// <summary>One call of a mock method: the object it was made on, the method and its arguments.</summary>
    public sealed record MethodCall(string Path, string Method, VariantValue[] Arguments);

    /// <summary>Calls <paramref name="handler"/> for every mock method called on an object at or under <paramref name="pathNamespace"/>.</summary>
    /// <remarks>The mock announces each call before running it; the handler runs on the bus's receive
    /// thread, once per call, in the order the calls were made.</remarks>
    public async Task<IDisposable> WatchMethodCallsAsync(string pathNamespace, Action<MethodCall> handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = "org.bluez",
            Interface = MockInterface,
            Member = "MethodCalled",
            PathNamespace = pathNamespace,
        };
        return await _control.AddMatchAsync(rule,
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return new MethodCall(m.PathAsString ?? "", reader.ReadString(), reader.ReadArrayOfVariantValue());
            },
            (Notification<MethodCall> n) => { if (n.HasValue) handler(n.Value); },
            emitOnCapturedContext: false, ObserverFlags.None, state: null).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>Stops BlueZ and the bus.</summary>
    public void Dispose()
    {
        _control.Dispose();
        foreach (var mock in _mocks) Stop(mock);
        Stop(_daemon);
    }

    private Task UpdatePropertiesAsync(string path, string @interface, string name, VariantValue value) =>
        CallAsync(path, MockInterface, "UpdateProperties", "sa{sv}", (ref MessageWriter w) =>
        {
            w.WriteString(@interface);
            var properties = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            w.WriteVariant(value);
            w.WriteDictionaryEnd(properties);
        }, static (_, _) => 0);

    private async Task StartBlueZAsync()
    {
        var env = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = BusAddress };
        var mock = StartProcess(Tools.Value.Python!, ["-m", "dbusmock", "--session", "--template", "bluez5"], env);
        _mocks.Add(mock);
        var deadline = Stopwatch.StartNew();
        while (!await NameHasOwnerAsync("org.bluez"))
        {
            if (mock.HasExited) throw new InvalidOperationException($"dbusmock exited with code {mock.ExitCode}");
            if (deadline.Elapsed > StartTimeout) throw new TimeoutException($"dbusmock did not claim org.bluez within {StartTimeout.TotalSeconds} s");
            await Task.Delay(20);
        }
        await CallAsync("/", MockInterface, "AddMethod", "sssss", (ref MessageWriter w) =>
        {
            w.WriteString(BlueZMockInterface);
            w.WriteString("AddRobot");
            w.WriteString("sss");
            w.WriteString("s");
            w.WriteString(AddRobotCode);
        }, static (_, _) => 0);
        await CallAsync("/", MockInterface, "AddMethod", "sssss", (ref MessageWriter w) =>
        {
            w.WriteString(BlueZMockInterface);
            w.WriteString("RefuseNotify");
            w.WriteString("ss");
            w.WriteString("");
            w.WriteString(RefuseNotifyCode);
        }, static (_, _) => 0);
    }

    private Task<bool> NameHasOwnerAsync(string name)
    {
        using var writer = _control.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s");
        writer.WriteString(name);
        return _control.CallMethodAsync(writer.CreateMessage(), static (m, _) => m.GetBodyReader().ReadBool()).WaitAsync(StartTimeout);
    }

    private delegate void ArgumentWriter(ref MessageWriter writer);

    private Task<T> CallAsync<T>(string path, string @interface, string member, string signature,
        ArgumentWriter writeArguments, MessageValueReader<T> readReply)
    {
        var writer = _control.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader("org.bluez", path, @interface, member, signature);
            writeArguments(ref writer);
            return _control.CallMethodAsync(writer.CreateMessage(), readReply).WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            writer.Dispose();
        }
    }

    private static string ReadString(Message message, object? state) => message.GetBodyReader().ReadString();

    private static Process StartProcess(string file, string[] arguments, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        foreach (var (key, value) in environment ?? []) info.Environment[key] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static (string? Python, string? MissingReason) FindTools()
    {
        if (FindOnPath("dbus-daemon") is null) return (null, "dbus-daemon is not installed (Debian package dbus)");
        // The Debian package installs for the system interpreter, which a PATH python may not be.
        var candidates = new[] { FindOnPath("python3"), "/usr/bin/python3" }.OfType<string>().Distinct();
        foreach (var python in candidates.Where(File.Exists))
        {
            if (Succeeds(python, ["-c", "import dbusmock"])) return (python, null);
        }
        return (null, "python3-dbusmock is not installed (Debian package python3-dbusmock)");
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static bool Succeeds(string file, string[] arguments)
    {
        try
        {
            using var process = StartProcess(file, arguments, null);
            process.StandardOutput.ReadToEnd();
            if (process.WaitForExit(15000)) return process.ExitCode == 0;
            process.Kill(entireProcessTree: true);
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs <see cref="FakeBlueZ"/>; skipped, with the reason, where its tools are missing.</summary>
public sealed class FakeBlueZFactAttribute : FactAttribute
{
    public FakeBlueZFactAttribute()
    {
        if (FakeBlueZ.MissingReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs <see cref="FakeBlueZ"/>; skipped, with the reason, where its tools are missing.</summary>
public sealed class FakeBlueZTheoryAttribute : TheoryAttribute
{
    public FakeBlueZTheoryAttribute()
    {
        if (FakeBlueZ.MissingReason is { } reason) Skip = reason;
    }
}
