/*
 * Starts LocalServer on temporary data directories and checks what it keeps on disk and how it
 * reports a failed start. StartAsync gives back the server's address and public key, or null when
 * it could not start, with the reason in StartError. The tests delete their directories in a
 * finally block, which runs after the servers declared inside the try have been disposed.
 */
namespace Hovrane.Server.Tests;

/// <summary>Starting and stopping the embedded server.</summary>
public sealed class LocalServerTests
{
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hovrane-server-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Key_pair_is_kept_across_restarts_and_its_private_half_is_owner_only()
    {
        var dir = NewDataDir();
        try
        {
            string firstKey;
            // The first server is disposed at the end of this statement, before the second opens
            // the same directory.
            await using (var first = new LocalServer())
                firstKey = (await first.StartAsync(dir))!.PublicKeyXml;
            await using var second = new LocalServer();
            Assert.Equal(firstKey, (await second.StartAsync(dir))!.PublicKeyXml);
            Assert.Equal(firstKey, File.ReadAllText(Path.Combine(dir, "rsa_public.xml")));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, "rsa_private.pem")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_in_use_is_a_failed_start_not_an_exception()
    {
        var (firstDir, secondDir) = (NewDataDir(), NewDataDir());
        try
        {
            await using var first = new LocalServer();
            var info = (await first.StartAsync(firstDir))!;
            var lines = new List<string>();
            await using var second = new LocalServer(logLine: lines.Add);
            // The first server still holds this port, so the start must fail by returning null.
            Assert.Null(await second.StartAsync(secondDir, new Uri(info.BaseUrl).Port));
            Assert.NotNull(second.StartError);
            Assert.Contains(lines, line => line.Contains("could not start"));

            await first.StopAsync();
            // The same object can be started again after a failure, and success clears StartError.
            Assert.NotNull(await second.StartAsync(secondDir, new Uri(info.BaseUrl).Port));
            Assert.Null(second.StartError);
        }
        finally
        {
            Directory.Delete(firstDir, recursive: true);
            Directory.Delete(secondDir, recursive: true);
        }
    }
}
