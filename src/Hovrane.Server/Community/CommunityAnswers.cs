using System.Globalization;
using Hovrane.Server.Official;
using Hovrane.Server.Storage;

namespace Hovrane.Server.Community;

/// <summary>One tag of an answer ("tag_list"); the popularity goes out as a decimal text.</summary>
public sealed record TagAnswer(string TagId, string TagName, string TagHot, string TagContent);

/// <summary>One user of an answer ("uperinfo", "user_list"): "follow" is the relation to the signed-in user, "0" to "3".</summary>
public sealed record UperAnswer(string UperId, string UperName, string IconUrl, string Follow, int AuthLevel);

/// <summary>One comment of an answer ("com_list").</summary>
public sealed record ReplyAnswer(
    string ComId, string VideoId, string UserId, string Username, string IconUrl, int AuthLevel, string ComContent,
    string ComTime, string ComLikeNumber, string ComLikeStatus);

/// <summary>One notice of an answer ("NoticeList").</summary>
public sealed record NoticeAnswer(
    string NoticeId, string NoticeTitle, string NoticeContent, string NoticePostTime, int NoticeType, string VideoId,
    string VideoCover);

/// <summary>Turns the store's records into the answer records the app reads, with addresses under the request's base address.</summary>
/// <remarks>
/// Comment and notice times go out as "yyyy-MM-dd HH:mm" in UTC: the app shows them as they come,
/// and the server does not know the user's time zone.
/// </remarks>
public static class CommunityAnswers
{
    /// <summary>A success answer with the fields <paramref name="fill"/> sets.</summary>
    public static Api.ApiAnswer Success(Action<Api.ApiAnswer> fill)
    {
        var answer = new Api.ApiAnswer { Code = Api.ResultCodes.URLResultSUCCESS, Msg = "success" };
        fill(answer);
        return answer;
    }

    /// <summary>A video list with the page it is and the number of pages.</summary>
    public static Api.ApiAnswer VideoPage(ListPage<CommunityVideo> videos, string baseUrl) => Success(answer =>
    {
        answer.VodList = videos.Items.Select(video => Video(video, baseUrl)).ToList();
        answer.Page = videos.Number;
        answer.NumPages = videos.Count;
    });

    /// <summary>A video as "vod_info" or an entry of "vod_list".</summary>
    public static VideoAnswer Video(CommunityVideo video, string baseUrl) => new()
    {
        VideoId = Text(video.Id),
        VideoName = video.Title,
        LikeNumber = Text(video.Likes),
        ComNumber = Text(video.Comments),
        UploadTime = Text(video.UploadTime),
        VideoUrl = baseUrl + CommunityContent.VideoPath + video.VideoFile,
        VideoLikeStatus = video.Liked ? "true" : "false",
        ActionFileName = video.ProgramFile is null ? "" : video.ProgramName,
        DownloadCount = video.DownloadCount,
        CoverUrl = baseUrl + CommunityContent.CoverPath + video.CoverFile,
        TagList = video.Tags.Select(tag => (object)Tag(tag)).ToList(),
    };

    /// <summary>A tutorial as an entry of "teach_vod_list".</summary>
    public static VideoAnswer Tutorial(Tutorial tutorial, string baseUrl) => new()
    {
        VideoId = tutorial.Slug,
        VideoName = tutorial.Title,
        UploadTime = Text(tutorial.UploadTime),
        VideoUrl = baseUrl + CommunityContent.VideoPath + tutorial.Slug + ".mp4",
        ActionFileName = "",
        DownloadCount = 0,
        CoverUrl = baseUrl + CommunityContent.CoverPath + tutorial.Slug + ".jpg",
    };

    public static TagAnswer Tag(CommunityTag tag) => new(Text(tag.Id), tag.Name, Text(tag.Hot), tag.Content);

    public static UperAnswer User(CommunityUser user, string baseUrl) =>
        new(Text(user.Id), user.Name, Icon(user.IconName, baseUrl), Text(user.Relation), user.AuthLevel);

    public static ReplyAnswer Reply(CommunityComment comment, string baseUrl) => new(
        Text(comment.Id), Text(comment.VideoId), Text(comment.Author.Id), comment.Author.Name, Icon(comment.Author.IconName, baseUrl),
        comment.Author.AuthLevel, comment.Content, Clock(comment.Time), Text(comment.Likes), comment.Liked ? "true" : "false");

    public static NoticeAnswer Notice(CommunityNotice notice, string baseUrl) => new(
        Text(notice.Id), notice.Title, notice.Content, Clock(notice.PostTime), notice.Type,
        notice.VideoId is { } id ? Text(id) : "",
        notice.CoverFile is { } cover ? baseUrl + CommunityContent.CoverPath + cover : "");

    private static string Icon(string? iconName, string baseUrl) => iconName is null ? "" : baseUrl + IconStore.UrlPath + iconName;

    private static string Clock(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
