using System.Text.Json;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Community;

namespace Hovrane.Server.Endpoints;

/// <summary>The community's uploads: a recorded video with its title and tags, and then the program it shows.</summary>
/// <remarks>
/// <para>Both come to "q7/app/UploadVideos" as the raw bytes of the file, with the session and the
/// details in headers (texts as Base64 of UTF-8). A request with "video-id" attaches a program to
/// that video, any other is a video. Every refusal of the upload itself is 310.</para>
/// <para>Nothing the client names reaches the disk: files are stored under random names, and the
/// program's name is cleaned and only ever shown. A video must be MP4 that ffmpeg reads; its
/// cover is cut from it. The built-in server has nobody to review uploads, so it approves each at
/// once: the uploader gets the in-review notice and then the approval.</para>
/// </remarks>
public sealed class UploadEndpoints(
    ICommunityStore store, CommunityContent content, CoverCutter covers, ServerOptions options) : IEndpointGroup
{
    /// <summary>Largest attached program; programs are small JSON files.</summary>
    public const int MaxProgramBytes = 4 * 1024 * 1024;

    public void Map(ApiRoutes routes) =>
        routes.PostUpload("q7/app/UploadVideos", content.IncomingFolder, options.MaxUploadBodyBytes,
            (call, session) => call.Header("video-id") is null ? VideoAsync(call, session) : ProgramAsync(call, session));

    private async Task<ApiAnswer> VideoAsync(UploadCall call, UserSession session)
    {
        // The title is kept as typed: the blank after its last "#tag" is what marks that tag in it.
        var title = ApiRoutes.DecodeBase64(call.Header("video-name"));
        if (title is null || title.Length > CommunityRules.MaxTitleLength
            || CommunityRules.AcceptableText(title, CommunityRules.MaxTitleLength, lineBreaks: false) is null)
            return Refuse("video-name must be a title of 1 to 100 characters");
        if (TagNames(call.Header("tag-name")) is not { } tags)
            return Refuse("tag-name must be a list of at most 10 tag names");
        if (!string.Equals(call.Header("media-type"), ".mp4", StringComparison.OrdinalIgnoreCase) || !IsMp4(call.BodyFile))
            return Refuse("the video must be an MP4 file");

        var (videoName, coverName) = (CommunityContent.NewName("mp4"), CommunityContent.NewName("jpg"));
        var coverPath = content.PathFor("covers", coverName);
        switch (await covers.CutAsync(call.BodyFile, coverPath))
        {
            case CoverCut.NotAVideo:
                File.Delete(coverPath);
                return Refuse("the video cannot be read");
            case CoverCut.NoTool:
                File.Delete(coverPath);
                content.WriteStockCover(coverPath);
                break;
        }
        Storage.OwnerOnly.RestrictFile(coverPath);
        File.Move(call.BodyFile, content.PathFor("videos", videoName));
        var now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        await store.WelcomeAsync(CommunityCatalog.Welcome(session.UserId, now));
        var id = await store.AddVideoAsync(new NewVideo(session.UserId, title, videoName, coverName, now, tags),
            new NewNotice(session.UserId, "In review", title, NoticeType.InReview, null, now));
        await store.ReviewAsync(id, approved: true, now);
        var video = (await store.VideoAsync(session.UserId, id))!;
        return CommunityAnswers.Success(answer => answer.VodInfo = CommunityAnswers.Video(video, PublicAddress.BaseUrl(options, call.Http)));
    }

    private async Task<ApiAnswer> ProgramAsync(UploadCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Header("video-id")) is not { } videoId)
            return Refuse("video-id must be a video's id");
        if (CommunityRules.ProgramName(ApiRoutes.DecodeBase64(call.Header("action-file-name"))) is not { } programName)
            return Refuse("action-file-name must name a .mad or .vad file");
        if (call.BodyLength > MaxProgramBytes || !IsJsonObject(call.BodyFile))
            return Refuse("the program must be a JSON file of at most 4 MiB");
        var stored = CommunityContent.NewName(programName[^3..]);
        File.Move(call.BodyFile, content.PathFor("files", stored));
        var (attached, replaced) = await store.AttachProgramAsync(session.UserId, videoId, stored, programName);
        content.Delete("files", attached ? replaced : stored);
        return attached ? ApiAnswer.Success() : Refuse("no video of this user with this id");
    }

    /// <summary>The tag names of the "tag-name" header (Base64 of a JSON array of texts), trimmed and without a leading "#"; null when malformed.</summary>
    /// <remarks>A missing header is no tags. Names the store does not know are left out there.</remarks>
    private static List<string>? TagNames(string? header)
    {
        if (header is null)
            return [];
        if (ApiRoutes.DecodeBase64(header) is not { } json)
            return null;
        try
        {
            var names = JsonSerializer.Deserialize<List<string?>>(json);
            if (names is null || names.Count > CommunityRules.MaxTags)
                return null;
            var clean = names.Select(name => CommunityRules.AcceptableText(name?.TrimStart('#'), 30, lineBreaks: false)).ToList();
            return clean.Any(name => name is null) ? null : clean.Select(name => name!).ToList();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether the file starts as an MP4 does: a "ftyp" box first.</summary>
    private static bool IsMp4(string path)
    {
        var head = new byte[8];
        using var file = File.OpenRead(path);
        return file.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.AsSpan(4).SequenceEqual("ftyp"u8);
    }

    /// <summary>Whether the file is one JSON object (a byte-order mark allowed), as manual and block programs are.</summary>
    private static bool IsJsonObject(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path).AsMemory();
            if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                bytes = bytes[3..];
            using var document = JsonDocument.Parse(bytes);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static ApiAnswer Refuse(string msg) => ApiAnswer.Of(ResultCodes.VIDEOUPERROR, msg);
}
