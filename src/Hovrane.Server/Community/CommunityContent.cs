using System.Reflection;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Hovrane.Server.Data;
using Hovrane.Server.Official;
using Hovrane.Server.Storage;

namespace Hovrane.Server.Community;

/// <summary>The community's videos, covers and program files in "community/" of the data directory, and their addresses.</summary>
/// <remarks>
/// <para>At every start the demo media and the tutorials are put in place when missing (copied from
/// the server's own resources, the attached programs from the official files), the demo uploaders
/// are made as users when missing, and the store takes the seed the first time. Uploads are
/// stored under random names, so no name a client sends reaches the disk.</para>
/// </remarks>
public sealed partial class CommunityContent(
    string dataDirectory, ICommunityStore store, IServerStore accounts, IconStore icons, OfficialContent official)
{
    /// <summary>The path, below the base address, of covers.</summary>
    public const string CoverPath = "q7/community/covers/";

    /// <summary>The path, below the base address, of videos.</summary>
    public const string VideoPath = "q7/community/videos/";

    /// <summary>The path, below the base address, of attached programs.</summary>
    public const string FilePath = "q7/community/files/";

    private readonly string root = Path.GetFullPath(Path.Combine(dataDirectory, "community"));

    /// <summary>The folder of uploads being received, emptied at start.</summary>
    public string IncomingFolder => Path.Combine(root, "incoming");

    /// <summary>Puts the media in place, makes the demo uploaders and seeds the store.</summary>
    public async Task SeedAsync()
    {
        OwnerOnly.CreateDirectory(root);
        foreach (var folder in new[] { "covers", "videos", "files", "incoming" })
        {
            OwnerOnly.CreateDirectory(Path.Combine(root, folder));
            OwnerOnly.RestrictFiles(Path.Combine(root, folder));
        }
        foreach (var leftover in Directory.EnumerateFiles(IncomingFolder))
            File.Delete(leftover);
        var slugs = CommunityCatalog.Videos.Select(video => video.Slug).Concat(CommunityCatalog.Tutorials.Select(t => t.Slug));
        foreach (var slug in slugs)
        {
            WriteIfMissing(Path.Combine(root, "covers", slug + ".jpg"), () => Resource(slug + ".jpg"));
            WriteIfMissing(Path.Combine(root, "videos", slug + ".mp4"), () => Resource(slug + ".mp4"));
        }
        foreach (var (name, source) in CommunityCatalog.ProgramSources)
            WriteIfMissing(Path.Combine(root, "files", name), () => File.ReadAllBytes(official.DownloadFile(source)
                ?? throw new InvalidOperationException("the official file " + source + " is missing")));
        var uploaderIds = new List<long>();
        foreach (var uploader in CommunityCatalog.Uploaders)
            uploaderIds.Add(await UploaderIdAsync(uploader));
        await store.SeedAsync(CommunityCatalog.Seed(uploaderIds));
    }

    /// <summary>A new random name for an uploaded file with this extension ("mp4", "jpg", "mad", "vad").</summary>
    public static string NewName(string extension) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + "." + extension;

    /// <summary>Where a stored file of the folder ("videos", "covers", "files") lives; the name must be one this server makes.</summary>
    public string PathFor(string folder, string name) => Path.Combine(root, folder, name);

    /// <summary>The file of a cover ("name.jpg"), or null when the name is not one or no such file exists.</summary>
    public string? CoverFile(string? name) => Find("covers", name, "jpg");

    /// <summary>The file of a video ("name.mp4"), or null.</summary>
    public string? VideoFile(string? name) => Find("videos", name, "mp4");

    /// <summary>An attached program ("name.mad" or ".vad"), or null.</summary>
    public string? ProgramFile(string? name) => Find("files", name, "mad", "vad");

    /// <summary>Removes a stored file; names this server does not make are ignored.</summary>
    public void Delete(string folder, string? name)
    {
        if (name is not null && NamePattern().IsMatch(name) && File.Exists(PathFor(folder, name)))
            File.Delete(PathFor(folder, name));
    }

    private async Task<long> UploaderIdAsync(SeedUploader uploader)
    {
        if (await accounts.FindUserByAccountAsync(uploader.Account) is { } existing)
            return existing.Id;
        // No password hash at all: nothing verifies against it, and the account's form is refused before any check.
        var id = await accounts.CreateUserAsync(new NewUser(uploader.Account, "none", null, null, 0), _ => uploader.Name)
            ?? (await accounts.FindUserByAccountAsync(uploader.Account))!.Id;
        await accounts.SetUserNameAsync(id, uploader.Name, mustRename: false);
        await accounts.SetIconAsync(id, icons.Save(Resource(uploader.AvatarSlug + ".jpg")));
        return id;
    }

    private string? Find(string folder, string? name, params string[] extensions)
    {
        if (name is null || NamePattern().Match(name) is not { Success: true } match
            || !extensions.Contains(match.Groups[1].Value))
            return null;
        var path = Path.Combine(root, folder, name);
        return File.Exists(path) ? path : null;
    }

    private static void WriteIfMissing(string path, Func<byte[]> bytes)
    {
        if (!File.Exists(path))
            AtomicFile.WriteAllBytes(path, bytes());
    }

    /// <summary>A medium shipped inside the server; a catalog entry without one is a build fault.</summary>
    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Community.Media." + name)
            ?? throw new InvalidOperationException("the server was built without the community media " + name);
        var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    // Lowercase slugs and random hex names only: no path separators, dots or other characters reach the folder.
    [GeneratedRegex("^[a-z0-9]+(?:-[a-z0-9]+)*\\.([a-z0-9]{2,3})\\z")]
    private static partial Regex NamePattern();
}
