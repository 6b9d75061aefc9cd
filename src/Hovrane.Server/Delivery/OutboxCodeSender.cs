using System.Text;
using Hovrane.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Hovrane.Server.Delivery;

/// <summary>Puts each code into "outbox/&lt;address&gt;.txt" in the data directory instead of sending it.</summary>
/// <remarks>
/// The file holds only the latest code, so scripts and tests sign up by reading it. The log line
/// names the file but not the code. Characters of the address outside letters, digits and
/// "@._+-" become "_" so an address can never point outside the folder.
/// </remarks>
public sealed class OutboxCodeSender(string dataDirectory, ILogger<OutboxCodeSender> logger) : ICodeSender
{
    /// <summary>The outbox folder.</summary>
    public string Directory { get; } = Path.Combine(dataDirectory, "outbox");

    public Task<bool> SendAsync(string address, string code)
    {
        var path = PathFor(address);
        try
        {
            AtomicFile.WriteAllText(path, code);
            logger.LogInformation("Verification code for {Address} written to {File}", address, path);
            return Task.FromResult(true);
        }
        catch (IOException e)
        {
            logger.LogError("Could not write the outbox file {File}: {Error}", path, e.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>The outbox file of an address.</summary>
    public string PathFor(string address) => Path.Combine(Directory, FileNameFor(address) + ".txt");

    /// <summary>The address reduced to characters that are safe in a file name.</summary>
    public static string FileNameFor(string address)
    {
        var name = new StringBuilder(address.Length);
        foreach (var c in address)
            name.Append(char.IsAsciiLetterOrDigit(c) || "@._+-".Contains(c) ? c : '_');
        if (name.Length == 0 || name[0] == '.')
            name.Insert(0, '_');
        return name.ToString();
    }
}
