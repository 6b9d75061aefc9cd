/*
 * Runs SecretServiceStore and DesktopSecretStore against a real keyring daemon, kept apart from
 * the user's own by a private D-Bus session and a temporary home. PrivateKeyring starts the bus,
 * then the daemon on it, and returns only once a store connection answers. The tests share that
 * one keyring and connect through its Address, often with a second connection to show that a key
 * outlives the first. They also fix the order in which DesktopSecretStore looks for a key:
 * existing file, then keyring, then a new file.
 */
using System.Diagnostics;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

/// <summary>A private session bus with an unlocked gnome-keyring on it, in a temporary home.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateKeyring : IDisposable
{
    private readonly Process _bus;
    private readonly Process? _keyring;

    public PrivateKeyring()
    {
        Home = Path.Combine(Path.GetTempPath(), "hovrane-keyring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Home, "run"));
        // Owner-only access, as the XDG specification demands of a runtime directory.
        File.SetUnixFileMode(Path.Combine(Home, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _bus = Start("dbus-daemon", "--session --nofork --nopidfile --print-address=1");
        // The bus prints its address on standard output once it is listening, so this read also
        // waits for it. Address must be set before the keyring is started, because Start passes it
        // on to the child.
        Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        _keyring = Start("gnome-keyring-daemon", "--foreground --unlock --components=secrets");
        _keyring.StandardInput.Write("test-password");
        // The daemon reads the unlock password from standard input up to its end, so the stream
        // has to be closed for the start to go on.
        _keyring.StandardInput.Close();
        var deadline = Stopwatch.StartNew();
        // A running process does not yet mean a service registered on the bus, hence the polling,
        // with a limit of 15 seconds.
        while (!Answers())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(15)) throw new InvalidOperationException("gnome-keyring did not come up");
            Thread.Sleep(100);
        }
    }

    public string Home { get; }
    public string Address { get; }

    /// <summary>
    /// Every probe opens a new connection, so an early failed attempt cannot influence a later one.
    /// </summary>
    private bool Answers()
    {
        using var probe = new SecretServiceStore(Address);
        return probe.IsAvailable();
    }

    private Process Start(string program, string arguments)
    {
        var info = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        info.Environment["HOME"] = Home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(Home, "run");
        // Address is still null while the bus itself is being started; only the keyring gets the
        // variable.
        if (Address is not null) info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        var process = Process.Start(info)!;
        // The empty handler discards the error output; reading it keeps the child from blocking on
        // a full pipe.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        // The keyring is stopped before the bus it is connected to, and the home is deleted only
        // after both have been given time to exit.
        foreach (var p in new[] { _keyring, _bus })
        {
            if (p is null) continue;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        Directory.Delete(Home, recursive: true);
    }
}

/// <summary>
/// The class fixture gives all tests here the same keyring, so those that store or look up keys in
/// it use a random name to stay independent of one another.
/// </summary>
[Collection(CloudStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretServiceStoreTests : IClassFixture<PrivateKeyring>, IDisposable
{
    private readonly PrivateKeyring _keyring;
    /// <summary>
    /// Only the path is made here, not the folder, so a test can tell from the folder's existence
    /// whether a key file was written.
    /// </summary>
    private readonly string _keyFolder = Path.Combine(Path.GetTempPath(), "hovrane-keys-" + Guid.NewGuid().ToString("N"));

    public SecretServiceStoreTests(PrivateKeyring keyring) => _keyring = keyring;

    public void Dispose()
    {
        if (Directory.Exists(_keyFolder)) Directory.Delete(_keyFolder, recursive: true);
    }

    [Fact]
    public void A_key_made_in_the_keyring_is_found_again_by_a_new_connection()
    {
        var name = "k" + Guid.NewGuid().ToString("N");
        byte[]? made;
        using (var store = new SecretServiceStore(_keyring.Address))
        {
            // Asking for an unknown key gives null and creates nothing; GetOrCreateKey on the next
            // line does the creating.
            Assert.Null(store.GetKey(name));
            made = store.GetOrCreateKey(name);
        }
        using var again = new SecretServiceStore(_keyring.Address);

        Assert.Equal(32, made!.Length);
        Assert.Equal(made, again.GetKey(name));
        Assert.Equal(made, again.GetOrCreateKey(name));
    }

    [Fact]
    public void The_desktop_store_keeps_keys_in_the_keyring_and_makes_no_key_file()
    {
        var name = "k" + Guid.NewGuid().ToString("N");
        using var keyring = new SecretServiceStore(_keyring.Address);
        var store = new DesktopSecretStore(new KeyFileSecretStore(_keyFolder), keyring);

        var key = store.GetOrCreateKey(name);

        Assert.Equal(32, key!.Length);
        Assert.False(Directory.Exists(_keyFolder));
        using var other = new SecretServiceStore(_keyring.Address);
        Assert.Equal(key, other.GetKey(name));
    }

    [Fact]
    public void An_existing_key_file_wins_over_the_keyring()
    {
        var name = "k" + Guid.NewGuid().ToString("N");
        var files = new KeyFileSecretStore(_keyFolder);
        var fileKey = files.GetOrCreateKey(name);
        using var keyring = new SecretServiceStore(_keyring.Address);

        Assert.Equal(fileKey, new DesktopSecretStore(files, keyring).GetOrCreateKey(name));
        // The key from the file is returned without being copied into the keyring.
        Assert.Null(keyring.GetKey(name));
    }

    [Fact]
    public void Without_an_answering_keyring_keys_go_to_files()
    {
        // The socket path lies in a folder that does not exist yet, so nothing can be listening
        // there.
        using var absent = new SecretServiceStore("unix:path=" + Path.Combine(_keyFolder, "no-bus"));
        var files = new KeyFileSecretStore(_keyFolder);

        Assert.False(absent.IsAvailable());
        var key = new DesktopSecretStore(files, absent).GetOrCreateKey("setting");

        Assert.Equal(key, files.GetOrCreateKey("setting"));
        // The key has to be in the file already, because the comparison above would also have
        // created one there.
        Assert.True(files.HasKey("setting"));
    }

    [Fact]
    public void The_user_file_round_trips_with_the_key_in_the_keyring()
    {
        using var state = new CloudState();
        using var keyring = new SecretServiceStore(_keyring.Address);
        AppConfigInfo.Configure(new CloudSettings(), state.DataDirectory, "1.5.2", new DesktopSecretStore(new KeyFileSecretStore(_keyFolder), keyring));
        AppConfigInfo.UserInfo.app_token = "app-secret";
        AppConfigInfo.InfoInFile();
        // Clearing the record in memory makes sure that the token checked below can only come from
        // the file.
        AppConfigInfo.UserInfo = new UserOnLineInfo();

        // A fresh connection and a fresh store stand for the next start of the app: the key must
        // come from the keyring, not from an object still in memory.
        using var later = new SecretServiceStore(_keyring.Address);
        AppConfigInfo.Configure(new CloudSettings(), state.DataDirectory, "1.5.2", new DesktopSecretStore(new KeyFileSecretStore(_keyFolder), later));
        AppConfigInfo.GetInfoFromFile(out _);

        Assert.Equal("app-secret", AppConfigInfo.UserInfo.app_token);
        Assert.DoesNotContain("app-secret", File.ReadAllText(AppConfigInfo.SaveFilePath));
    }
}
