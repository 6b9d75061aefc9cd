using System.Security.Cryptography;
using System.Text;
using Hovrane.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server.Delivery;

/// <summary>Puts each code into a file of the "outbox" folder of the data directory instead of sending it.</summary>
/// <remarks>
/// The file of an address is named by a hash of the address (see <see cref="FileNameFor"/>), so any
/// address, however long or strange, makes a short, safe name; it holds only the latest code, and
/// scripts and tests sign up by reading it. Files are the owner's only, stamped with the server's
/// clock, and removed by the cleanup once their code has run out. The log line names the file but
/// not the code.
/// </remarks>
public sealed class OutboxCodeSender(string dataDirectory, ILogger<OutboxCodeSender> logger, TimeProvider? time = null) : ICodeSender
{
    /// <summary>The outbox folder.</summary>
    public string Directory { get; } = Path.Combine(dataDirectory, "outbox");

    public Task<bool> SendAsync(string address, string code)
    {
        var path = PathFor(address);
        try
        {
            AtomicFile.WriteAllText(path, code);
            File.SetLastWriteTimeUtc(path, (time ?? TimeProvider.System).GetUtcNow().UtcDateTime);
            logger.LogInformation("Verification code for {Address} written to {File}", address, path);
            return Task.FromResult(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError("Could not write the outbox file {File}: {Error}", Path.GetFileName(path), e.GetType().Name);
            return Task.FromResult(false);
        }
    }

    /// <summary>The outbox file of an address.</summary>
    public string PathFor(string address) => Path.Combine(Directory, FileNameFor(address));

    /// <summary>The outbox file name of an address: the lowercase hex SHA-256 of its lowercased UTF-8 bytes, plus ".txt".</summary>
    /// <remarks>Addresses are compared without regard to case elsewhere, so the name is too.</remarks>
    public static string FileNameFor(string address) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address.ToLowerInvariant()))) + ".txt";

    /// <summary>Removes outbox files last written before <paramref name="before"/>.</summary>
    public void DeleteOlderThan(DateTimeOffset before)
    {
        if (!System.IO.Directory.Exists(Directory))
            return;
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*.txt"))
        {
            if (File.GetLastWriteTimeUtc(file) < before.UtcDateTime)
                File.Delete(file);
        }
    }
}
