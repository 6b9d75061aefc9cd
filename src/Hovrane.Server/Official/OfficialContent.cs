using Hovrane.Server.Storage;

namespace Hovrane.Server.Official;

/// <summary>The covers, videos and files of the official entries in "official/" of the data directory, and their addresses.</summary>
/// <remarks>
/// <para>At every start the entries of <see cref="OfficialCatalog"/> and the <see cref="TipVideos"/> are put in place: a missing
/// cover or video is copied from the server's own resources, a missing file is made again, and
/// the store adds the entries it does not hold (keeping the download counts of those it does).
/// Files already there are left as they are, so an operator may replace a video or a file.</para>
/// <para>Videos and covers are made once by scripts/make-official-media and shipped inside the
/// server (about 200 KB in all) rather than made at first start: a machine without ffmpeg
/// gets the same content, and starting takes no encoding time.</para>
/// </remarks>
public sealed class OfficialContent(string dataDirectory, IOfficialStore store)
{
    /// <summary>The path, below the base address, of covers.</summary>
    public const string CoverPath = "q7/official/covers/";

    /// <summary>The path, below the base address, of videos.</summary>
    public const string VideoPath = "q7/official/videos/";

    /// <summary>The path, below the base address, of downloadable files.</summary>
    public const string FilePath = "q7/official/files/";

    private readonly string root = Path.GetFullPath(Path.Combine(dataDirectory, "official"));

    /// <summary>Puts every entry's cover, video and file in place and adds the missing entries to the store.</summary>
    public async Task SeedAsync()
    {
        OwnerOnly.CreateDirectory(root);
        foreach (var folder in new[] { "covers", "videos", "files" })
        {
            OwnerOnly.CreateDirectory(Path.Combine(root, folder));
            OwnerOnly.RestrictFiles(Path.Combine(root, folder));
        }
        foreach (var entry in OfficialCatalog.Entries)
        {
            WriteIfMissing(Path.Combine(root, "covers", entry.Slug + ".jpg"), () => Resource(entry.Slug + ".jpg"));
            WriteIfMissing(Path.Combine(root, "videos", entry.Slug + ".mp4"), () => Resource(entry.Slug + ".mp4"));
            WriteIfMissing(Path.Combine(root, "files", entry.StoredFileName), () => OfficialFiles.For(entry));
        }
        foreach (var video in TipVideos.All)
        {
            WriteIfMissing(Path.Combine(root, "covers", video.Slug + ".jpg"), () => Resource(video.Slug + ".jpg"));
            WriteIfMissing(Path.Combine(root, "videos", video.Slug + ".mp4"), () => Resource(video.Slug + ".mp4"));
        }
        await store.SeedAsync(OfficialCatalog.Entries);
    }

    /// <summary>The file of a cover ("slug.jpg"), or null when the name is not one or no such file exists.</summary>
    public string? CoverFile(string? name) => Find("covers", name, "jpg");

    /// <summary>The file of a video ("slug.mp4"), or null.</summary>
    public string? VideoFile(string? name) => Find("videos", name, "mp4");

    /// <summary>The downloadable file ("slug.sh", ".mad" or ".vad"), or null.</summary>
    public string? DownloadFile(string? name) => Find("files", name, "sh", "mad", "vad");

    private string? Find(string folder, string? name, params string[] extensions) =>
        ServedFiles.Find(Path.Combine(root, folder), name, extensions);

    private static void WriteIfMissing(string path, Func<byte[]> bytes) => ServedFiles.WriteIfMissing(path, bytes);

    private static byte[] Resource(string name) => ServedFiles.Resource("Official.Media." + name);
}
