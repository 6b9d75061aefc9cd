using System.Globalization;
using Hovrane.Server.Api;
using Hovrane.Server.Official;

namespace Hovrane.Server.Endpoints;

/// <summary>The tutorial videos the app's pages show: for now the voice-programming one.</summary>
/// <remarks>
/// Public: the voice-command page is open to users who have not signed in, so the session block
/// the app sends is not checked (a missing, run-out or borrowed token gets the same answer). The
/// answer holds addresses of public files only and nothing about any user.
/// </remarks>
public sealed class TipVideoEndpoints(ServerOptions options) : IEndpointGroup
{
    public void Map(ApiRoutes routes) =>
        routes.Post("q7/app/SpeechProgrammingTipVideo", call => Task.FromResult(Answer(TipVideos.SpeechProgramming, call)));

    private ApiAnswer Answer(TipVideo video, ApiCall call)
    {
        var baseUrl = PublicAddress.BaseUrl(options, call.Http);
        return new ApiAnswer
        {
            Code = ResultCodes.URLResultSUCCESS,
            Msg = "success",
            VodInfo = new VideoAnswer
            {
                VideoId = video.Slug,
                VideoName = video.Title,
                UploadTime = video.UploadTime.ToString(CultureInfo.InvariantCulture),
                VideoUrl = baseUrl + OfficialContent.VideoPath + video.Slug + ".mp4",
                ActionFileName = "",
                DownloadCount = 0,
                CoverUrl = baseUrl + OfficialContent.CoverPath + video.Slug + ".jpg",
            },
        };
    }
}
