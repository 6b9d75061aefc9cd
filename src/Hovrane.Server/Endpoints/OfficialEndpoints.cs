using System.Globalization;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Official;
using Microsoft.AspNetCore.Http;

namespace Hovrane.Server.Endpoints;

/// <summary>The official actions and programs: the lists by kind, the file of one entry, and their covers, videos and files.</summary>
/// <remarks>
/// The lists and the file information need a signed-in user, as the app sends them; the covers,
/// videos and files themselves are public and served with range support, so a video player can
/// seek and a broken download can go on.
/// </remarks>
public sealed class OfficialEndpoints(IOfficialStore store, OfficialContent content, ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/app/OfficialVideo", ListAsync);
        routes.PostSession("q7/app/OfficialActionDownload", DownloadAsync);
        routes.GetRaw(OfficialContent.CoverPath + "{name}", http => Serve(content.CoverFile(Name(http)), "image/jpeg"));
        routes.GetRaw(OfficialContent.VideoPath + "{name}", http => Serve(content.VideoFile(Name(http)), "video/mp4"));
        routes.GetRaw(OfficialContent.FilePath + "{name}", http => Serve(content.DownloadFile(Name(http)), "application/octet-stream"));
    }

    /// <summary>The entries of "action_type" (1 manual programs, 2 block programs, 3 robot actions), newest first.</summary>
    private async Task<ApiAnswer> ListAsync(ApiCall call, UserSession session)
    {
        if (!int.TryParse(call.Form.Text("action_type"), NumberStyles.None, CultureInfo.InvariantCulture, out var type)
            || type is < OfficialType.Manual or > OfficialType.RobotAction)
            return ApiAnswer.BadRequest("action_type must be 1, 2 or 3");
        var baseUrl = PublicAddress.BaseUrl(options, call.Http);
        var records = await store.ListAsync(type);
        return new ApiAnswer
        {
            Code = ResultCodes.URLResultSUCCESS,
            Msg = "success",
            VodList = records.Select(record => new VideoAnswer
            {
                VideoId = Text(record.Id),
                VideoName = record.Title,
                UploadTime = Text(record.UploadTime),
                VideoUrl = baseUrl + OfficialContent.VideoPath + record.Slug + ".mp4",
                ActionFileName = record.FileName,
                DownloadCount = record.DownloadCount,
                CoverUrl = baseUrl + OfficialContent.CoverPath + record.Slug + ".jpg",
            }).ToList(),
        };
    }

    /// <summary>The address and name of the file of "video_id", counting one download.</summary>
    private async Task<ApiAnswer> DownloadAsync(ApiCall call, UserSession session)
    {
        if (!long.TryParse(call.Form.Text("video_id"), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || await store.CountDownloadAsync(id) is not { } record)
            return ApiAnswer.BadRequest("no official video with this id");
        return new ApiAnswer
        {
            Code = ResultCodes.URLResultSUCCESS,
            Msg = "success",
            ActionFile = PublicAddress.BaseUrl(options, call.Http) + OfficialContent.FilePath
                + record.Slug + "." + OfficialType.Extension(record.Type),
            ActionFileName = record.FileName,
        };
    }

    private static string? Name(HttpContext http) => http.Request.RouteValues["name"] as string;

    private static IResult Serve(string? path, string contentType) =>
        path is null ? Results.NotFound() : Results.File(path, contentType, enableRangeProcessing: true);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
