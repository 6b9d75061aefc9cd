using System.Security.Cryptography;
using Hovrane.Engine.Logging;
using Tmds.DBus.Protocol;

namespace Hovrane.Cloud;

/// <summary>Keeps keys in the desktop keyring through the freedesktop Secret Service over D-Bus.</summary>
/// <remarks>
/// Each key is one item of the default collection with the attributes "application" = "hovrane"
/// and "key" = its name. Only unlocked items and an unlocked default collection are used: a
/// keyring that would have to prompt the user counts as no answer, and the caller falls back to
/// key files. The secret travels in a "plain" session, which the bus keeps local to the user.
/// Calls block for at most a few seconds; a key once read is kept in memory for the run.
/// </remarks>
public sealed class SecretServiceStore : ISecretStore, IDisposable
{
    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const int KeyLength = 32;
    private static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly DBusConnection? _connection;
    private readonly Dictionary<string, byte[]> _keys = new();
    private string? _session;
    private bool _broken;

    /// <summary>Uses the D-Bus at <paramref name="busAddress"/>, or the user's session bus when null.</summary>
    public SecretServiceStore(string? busAddress = null)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) _broken = true;
        else _connection = new DBusConnection(address);
    }

    /// <summary>True when a Secret Service answers and has an unlocked default collection to keep keys in.</summary>
    public bool IsAvailable() => Run(async () => await DefaultCollectionAsync() is not null, "probe") == true;

    /// <summary>The existing key with this name; null when the keyring holds none or does not answer.</summary>
    public byte[]? GetKey(string name)
    {
        if (_keys.TryGetValue(name, out var known)) return known;
        var key = Run(() => FindKeyAsync(name), "read");
        if (key is { Length: KeyLength }) _keys[name] = key;
        return _keys.GetValueOrDefault(name);
    }

    public byte[]? GetOrCreateKey(string name)
    {
        if (GetKey(name) is { } existing) return existing;
        var key = RandomNumberGenerator.GetBytes(KeyLength);
        if (Run(async () => await CreateKeyAsync(name, key), "store") != true) return null;
        _keys[name] = key;
        return key;
    }

    public void Dispose() => _connection?.Dispose();

    /// <summary>Runs one exchange with the keyring; after a failure or a time-out the keyring is not asked again this run.</summary>
    private T? Run<T>(Func<Task<T>> call, string what)
    {
        if (_broken) return default;
        try
        {
            var task = Task.Run(call);
            if (task.Wait(CallTimeout)) return task.Result;
            Log.Info($"keyring {what}: no answer");
        }
        catch (AggregateException e)
        {
            Log.Error($"keyring {what} failed", e.InnerException ?? e);
        }
        _broken = true;
        return default;
    }

    private async Task<string> SessionAsync()
    {
        if (_session is not null) return _session;
        await _connection!.ConnectAsync();
        _session = await CallAsync(ServicePath, ServiceInterface, "OpenSession", "sv",
            static (ref MessageWriter w) => { w.WriteString("plain"); w.WriteVariantString(""); },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadVariantValue();
                return reader.ReadObjectPathAsString();
            });
        return _session;
    }

    private async Task<string?> DefaultCollectionAsync()
    {
        await SessionAsync();
        var path = await CallAsync(ServicePath, ServiceInterface, "ReadAlias", "s",
            static (ref MessageWriter w) => w.WriteString("default"),
            static (m, _) => m.GetBodyReader().ReadObjectPathAsString());
        if (path == "/") return null;
        var locked = await CallAsync(path, "org.freedesktop.DBus.Properties", "Get", "ss",
            static (ref MessageWriter w) => { w.WriteString("org.freedesktop.Secret.Collection"); w.WriteString("Locked"); },
            static (m, _) => m.GetBodyReader().ReadVariantValue().GetBool());
        return locked ? null : path;
    }

    private async Task<byte[]?> FindKeyAsync(string name)
    {
        var session = await SessionAsync();
        var unlocked = await CallAsync(ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) => WriteAttributes(ref w, name),
            static (m, _) => m.GetBodyReader().ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray());
        if (unlocked.Length == 0) return null;
        return await CallAsync(unlocked[0], "org.freedesktop.Secret.Item", "GetSecret", "o",
            (ref MessageWriter w) => w.WriteObjectPath(session),
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.AlignStruct();
                reader.ReadObjectPath();
                reader.ReadArrayOfByte();
                return reader.ReadArrayOfByte();
            });
    }

    private async Task<bool> CreateKeyAsync(string name, byte[] key)
    {
        var session = await SessionAsync();
        if (await DefaultCollectionAsync() is not { } collection) return false;
        var prompt = await CallAsync(collection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b",
            (ref MessageWriter w) =>
            {
                w.WriteDictionary(new Dictionary<string, VariantValue>
                {
                    ["org.freedesktop.Secret.Item.Label"] = "Hovrane " + name,
                    ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string> { { "application", "hovrane" }, { "key", name } },
                });
                w.WriteStructureStart();
                w.WriteObjectPath(session);
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(key);
                w.WriteString("application/octet-stream");
                w.WriteBool(true);
            },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                reader.ReadObjectPath();
                return reader.ReadObjectPathAsString();
            });
        return prompt == "/";
    }

    private delegate void BodyWriter(ref MessageWriter writer);

    private Task<T> CallAsync<T>(string path, string @interface, string member, string signature, BodyWriter body, MessageValueReader<T> read)
    {
        var writer = _connection!.GetMessageWriter();
        MessageBuffer message;
        try
        {
            writer.WriteMethodCallHeader(Service, path, @interface, member, signature);
            body(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return _connection!.CallMethodAsync(message, read, null);
    }

    private static void WriteAttributes(ref MessageWriter writer, string name)
    {
        var dict = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString("hovrane");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("key");
        writer.WriteString(name);
        writer.WriteDictionaryEnd(dict);
    }
}
