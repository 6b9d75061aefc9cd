using System.Security.Cryptography;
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
public sealed class CommunityContent(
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
        foreach (var (uploader, index) in CommunityCatalog.Uploaders.Select((uploader, index) => (uploader, index)))
            uploaderIds.Add(await UploaderIdAsync(uploader, index));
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

    /// <summary>Writes the stock cover, for an upload whose cover could not be cut.</summary>
    public void WriteStockCover(string path) => AtomicFile.WriteAllBytes(path, Resource("stock-cover.jpg"));

    /// <summary>Removes a stored file; names this server does not make are ignored.</summary>
    public void Delete(string folder, string? name)
    {
        if (name is not null && ServedFiles.IsServedName(name) && File.Exists(PathFor(folder, name)))
            File.Delete(PathFor(folder, name));
    }

    /// <summary>The demo uploader's user id, making the user first when missing.</summary>
    /// <remarks>
    /// Demo uploaders have ids below zero (-1, -2, …): the accounts' own numbering, and with it the
    /// default names of new users ("Q7user1" first), stays as on a server without a community.
    /// </remarks>
    private async Task<long> UploaderIdAsync(SeedUploader uploader, int index)
    {
        var id = -1L - index;
        if (await accounts.FindUserByIdAsync(id) is null)
            await store.AddDemoUserAsync(id, uploader.Account, uploader.Name, icons.Save(Resource(uploader.AvatarSlug + ".jpg")));
        return id;
    }

    private string? Find(string folder, string? name, params string[] extensions) =>
        ServedFiles.Find(Path.Combine(root, folder), name, extensions);

    private static void WriteIfMissing(string path, Func<byte[]> bytes) => ServedFiles.WriteIfMissing(path, bytes);

    private static byte[] Resource(string name) => ServedFiles.Resource("Community.Media." + name);
}
