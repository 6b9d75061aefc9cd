using Tmds.DBus.Protocol;

namespace Hovrane.Ble.BlueZ;

/// <summary>The properties of one D-Bus object, by interface name and then by property name.</summary>
internal sealed class ObjectInterfaces : Dictionary<string, Dictionary<string, VariantValue>>
{
}

/// <summary>A PropertiesChanged signal of one BlueZ object.</summary>
internal readonly record struct PropertiesChange(
    string Path, string Interface, Dictionary<string, VariantValue> Changed);

/// <summary>The calls and signals of BlueZ that the central uses, over one D-Bus connection.</summary>
/// <remarks>
/// Written on the low-level Tmds.DBus.Protocol rather than a ready BlueZ wrapper because the
/// wrappers connect to the process's system bus only, while tests run BlueZ on a private bus
/// whose address is passed in. Signal handlers run on the connection's receive thread, in the
/// order BlueZ sent the signals.
/// </remarks>
internal sealed class BlueZBus : IDisposable
{
    public const string Service = "org.bluez";
    public const string AdapterInterface = "org.bluez.Adapter1";
    public const string DeviceInterface = "org.bluez.Device1";
    public const string GattServiceInterface = "org.bluez.GattService1";
    public const string GattCharacteristicInterface = "org.bluez.GattCharacteristic1";

    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string ObjectManagerInterface = "org.freedesktop.DBus.ObjectManager";

    private readonly DBusConnection _connection;

    private BlueZBus(DBusConnection connection) => _connection = connection;

    /// <summary>Connects to the bus at <paramref name="address"/>; throws when it cannot be reached.</summary>
    public static async Task<BlueZBus> ConnectAsync(string address)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return new BlueZBus(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the bus connection is closed or lost.</summary>
    public Task Closed => _connection.DisconnectedAsync();

    /// <summary>Every object BlueZ exports, with the properties of each interface.</summary>
    public Task<Dictionary<string, ObjectInterfaces>> GetManagedObjectsAsync()
    {
        return _connection.CallMethodAsync(CreateMessage(), static (m, _) => ReadManagedObjects(m));

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, "/", ObjectManagerInterface, "GetManagedObjects");
            return writer.CreateMessage();
        }
    }

    /// <summary>Reads one property.</summary>
    public Task<VariantValue> GetPropertyAsync(string path, string @interface, string name)
    {
        return _connection.CallMethodAsync(CreateMessage(), static (m, _) => m.GetBodyReader().ReadVariantValue());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, path, PropertiesInterface, "Get", "ss");
            writer.WriteString(@interface);
            writer.WriteString(name);
            return writer.CreateMessage();
        }
    }

    /// <summary>Sets one boolean property.</summary>
    public Task SetBoolPropertyAsync(string path, string @interface, string name, bool value)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, path, PropertiesInterface, "Set", "ssv");
            writer.WriteString(@interface);
            writer.WriteString(name);
            writer.WriteVariantBool(value);
            return writer.CreateMessage();
        }
    }

    /// <summary>Calls a method that takes no arguments and returns nothing.</summary>
    public Task CallAsync(string path, string @interface, string member)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, path, @interface, member);
            return writer.CreateMessage();
        }
    }

    /// <summary>Limits discovery to Bluetooth LE devices.</summary>
    public Task SetLeDiscoveryFilterAsync(string adapterPath)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, adapterPath, AdapterInterface, "SetDiscoveryFilter", "a{sv}");
            var filter = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("Transport");
            writer.WriteVariantString("le");
            writer.WriteDictionaryEnd(filter);
            return writer.CreateMessage();
        }
    }

    /// <summary>Writes a characteristic value; <paramref name="type"/> is "request" (with response) or "command".</summary>
    public Task WriteValueAsync(string characteristicPath, byte[] value, string type)
    {
        return _connection.CallMethodAsync(CreateMessage());

        MessageBuffer CreateMessage()
        {
            using var writer = _connection.GetMessageWriter();
            writer.WriteMethodCallHeader(Service, characteristicPath, GattCharacteristicInterface, "WriteValue", "aya{sv}");
            writer.WriteArray(value);
            var options = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("type");
            writer.WriteVariantString(type);
            writer.WriteDictionaryEnd(options);
            return writer.CreateMessage();
        }
    }

    /// <summary>Calls <paramref name="handler"/> for every PropertiesChanged signal of a BlueZ object.</summary>
    public ValueTask<IDisposable> WatchPropertiesChangedAsync(Action<PropertiesChange> handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = Service,
            Interface = PropertiesInterface,
            Member = "PropertiesChanged",
            PathNamespace = "/org/bluez",
        };
        return Watch(rule, static (m, _) => ReadPropertiesChange(m), change => handler(change));
    }

    /// <summary>Calls <paramref name="handler"/> when BlueZ adds interfaces to an object (a new adapter, device or GATT object).</summary>
    public ValueTask<IDisposable> WatchInterfacesAddedAsync(Action<string, ObjectInterfaces> handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = Service,
            Path = "/",
            Interface = ObjectManagerInterface,
            Member = "InterfacesAdded",
        };
        return Watch(rule, static (m, _) => ReadInterfacesAdded(m), added => handler(added.Path, added.Interfaces));
    }

    /// <summary>Calls <paramref name="handler"/> when BlueZ removes interfaces from an object.</summary>
    public ValueTask<IDisposable> WatchInterfacesRemovedAsync(Action<string, string[]> handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = Service,
            Path = "/",
            Interface = ObjectManagerInterface,
            Member = "InterfacesRemoved",
        };
        return Watch(rule, static (m, _) => ReadInterfacesRemoved(m), removed => handler(removed.Path, removed.Interfaces));
    }

    /// <summary>Calls <paramref name="handler"/> when the BlueZ daemon leaves the bus.</summary>
    public ValueTask<IDisposable> WatchServiceGoneAsync(Action handler)
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = "org.freedesktop.DBus",
            Path = "/org/freedesktop/DBus",
            Interface = "org.freedesktop.DBus",
            Member = "NameOwnerChanged",
            Arg0 = Service,
        };
        return Watch(rule, static (m, _) => ReadNewOwner(m), newOwner => { if (newOwner.Length == 0) handler(); });
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose() => _connection.Dispose();

    /// <summary>Adds a match rule whose messages are read on the receive thread and handed on in order.</summary>
    private ValueTask<IDisposable> Watch<T>(MatchRule rule, MessageValueReader<T> reader, Action<T> handler) =>
        _connection.AddMatchAsync(rule, reader,
            (Notification<T> n) => { if (n.HasValue) handler(n.Value); },
            emitOnCapturedContext: false, ObserverFlags.None, state: null);

    private static Dictionary<string, ObjectInterfaces> ReadManagedObjects(Message message)
    {
        var reader = message.GetBodyReader();
        var objects = new Dictionary<string, ObjectInterfaces>();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var path = reader.ReadObjectPathAsString();
            objects[path] = ReadInterfaces(ref reader);
        }
        return objects;
    }

    private static (string Path, ObjectInterfaces Interfaces) ReadInterfacesAdded(Message message)
    {
        var reader = message.GetBodyReader();
        var path = reader.ReadObjectPathAsString();
        return (path, ReadInterfaces(ref reader));
    }

    private static (string Path, string[] Interfaces) ReadInterfacesRemoved(Message message)
    {
        var reader = message.GetBodyReader();
        return (reader.ReadObjectPathAsString(), reader.ReadArrayOfString());
    }

    private static PropertiesChange ReadPropertiesChange(Message message)
    {
        var reader = message.GetBodyReader();
        var @interface = reader.ReadString();
        var changed = reader.ReadDictionaryOfStringToVariantValue();
        return new PropertiesChange(message.PathAsString ?? "", @interface, changed);
    }

    private static string ReadNewOwner(Message message)
    {
        var reader = message.GetBodyReader();
        reader.ReadString();
        reader.ReadString();
        return reader.ReadString();
    }

    private static ObjectInterfaces ReadInterfaces(ref Reader reader)
    {
        var interfaces = new ObjectInterfaces();
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end))
        {
            var name = reader.ReadString();
            interfaces[name] = reader.ReadDictionaryOfStringToVariantValue();
        }
        return interfaces;
    }
}
