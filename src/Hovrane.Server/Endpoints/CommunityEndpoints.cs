using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Community;
using Hovrane.Server.Data.Sql;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Hovrane.Server.Endpoints;

/// <summary>The video community's feed and video page: batches, one video, likes, follows, comments, programs, sharing, tags, search and tutorials.</summary>
/// <remarks>
/// A video someone else has not had approved is "unknown" to every call (801, or 330 for a
/// comment), so its id reveals nothing. The videos, covers and programs themselves are public
/// files under random or seeded names, served with range support like the official ones.
/// </remarks>
public sealed class CommunityEndpoints(ICommunityStore store, CommunityContent content, ServerOptions options) : IEndpointGroup
{
    /// <summary>Videos in one feed batch; the app keeps ten and asks again near the end.</summary>
    public const int FeedBatchSize = 5;

    /// <summary>Comments on one page.</summary>
    public const int CommentPageSize = 10;

    /// <summary>Videos on one page of the catalogue.</summary>
    public const int SearchPageSize = 12;

    /// <summary>Tags the catalogue lists as popular.</summary>
    public const int HotTagCount = 10;

    /// <summary>Tags the upload page offers.</summary>
    public const int RecommendedTagCount = 30;

    /// <summary>Registers the community's store, content and endpoint groups.</summary>
    public static void Register(IServiceCollection services, string dataDirectory)
    {
        services.AddSingleton<ICommunityStore>(provider => new CommunityStore(provider.GetRequiredService<ServerDatabase>(),
            provider.GetRequiredService<ServerOptions>().Time));
        services.AddSingleton(provider => new CommunityContent(dataDirectory, provider.GetRequiredService<ICommunityStore>(),
            provider.GetRequiredService<Data.IServerStore>(), provider.GetRequiredService<Storage.IconStore>(),
            provider.GetRequiredService<Official.OfficialContent>()));
        services.AddSingleton<IEndpointGroup, CommunityEndpoints>();
        services.AddSingleton<IEndpointGroup, ZoneEndpoints>();
        services.AddSingleton<CoverCutter>();
        services.AddSingleton<IEndpointGroup, UploadEndpoints>();
    }

    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/app/VodIndexAPI", FeedAsync);
        routes.PostSession("q7/app/VodPlayAPI", VideoAsync);
        routes.PostSession("q7/app/likeVideoAPI", LikeAsync);
        routes.PostSession("q7/app/followUperAPI", FollowAsync);
        routes.PostSession("q7/app/MakeCommentAPI", CommentAsync);
        routes.PostSession("q7/app/CommentListAPI", CommentsAsync);
        routes.PostSession("q7/app/ComlikeAPI", CommentLikeAsync);
        routes.PostSession("q7/app/ActionFilesDownload", ProgramAsync);
        routes.PostSession("web_admin/statistics/ShareActVod", ShareAsync);
        routes.PostSession("q7/app/HotSearchTag", (call, _) => TagsAsync(HotTagCount));
        routes.PostSession("q7/app/RecommendTag", (call, _) => TagsAsync(RecommendedTagCount));
        routes.PostSession("q7/app/VodQueryAPI", SearchAsync);
        routes.Post("q7/app/TeachVideoList", call => Task.FromResult(Tutorials(call)));
        routes.GetRaw(CommunityContent.CoverPath + "{name}", http => Serve(content.CoverFile(Name(http)), "image/jpeg"));
        routes.GetRaw(CommunityContent.VideoPath + "{name}", http => Serve(content.VideoFile(Name(http)), "video/mp4"));
        routes.GetRaw(CommunityContent.FilePath + "{name}", http => Serve(content.ProgramFile(Name(http)), "application/octet-stream"));
    }

    /// <summary>The next batch of the user's round through the approved videos; a user new to the community is welcomed first.</summary>
    private async Task<ApiAnswer> FeedAsync(ApiCall call, UserSession session)
    {
        var videos = await store.FeedAsync(CommunityCatalog.Welcome(session.UserId, Now), FeedBatchSize);
        var baseUrl = BaseUrl(call);
        return CommunityAnswers.Success(answer => answer.VodList = videos.Select(video => CommunityAnswers.Video(video, baseUrl)).ToList());
    }

    /// <summary>"video_id" with its counts, the user's like and the uploader as the user sees them.</summary>
    private async Task<ApiAnswer> VideoAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("video_id")) is not { } id || await store.VideoAsync(session.UserId, id) is not { } video)
            return ApiAnswer.BadRequest("no video with this id");
        var uploader = await store.UserAsync(session.UserId, video.UploaderId);
        var baseUrl = BaseUrl(call);
        return CommunityAnswers.Success(answer =>
        {
            answer.VodInfo = CommunityAnswers.Video(video, baseUrl);
            // A video whose uploader's account is gone still plays, with an empty uploader.
            answer.Uperinfo = uploader is null ? new UperAnswer("", "", "", "0", 0) : CommunityAnswers.User(uploader, baseUrl);
        });
    }

    /// <summary>Likes ("true") or takes back the like ("false") of "video_id"; the same value twice changes nothing.</summary>
    private async Task<ApiAnswer> LikeAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("video_id")) is not { } id || CommunityRules.Flag(call.Form.Text("video_like_status")) is not { } like)
            return ApiAnswer.BadRequest("video_id and video_like_status (true or false) needed");
        return await store.SetLikeAsync(session.UserId, id, like, Now) ? ApiAnswer.Success() : ApiAnswer.BadRequest("no video with this id");
    }

    /// <summary>Follows ("true") or stops following ("false") "uper_id"; nobody follows themselves.</summary>
    private async Task<ApiAnswer> FollowAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("uper_id")) is not { } id || CommunityRules.Flag(call.Form.Text("follow")) is not { } follow)
            return ApiAnswer.BadRequest("uper_id and follow (true or false) needed");
        if (id == session.UserId)
            return ApiAnswer.BadRequest("users do not follow themselves");
        return await store.SetFollowAsync(session.UserId, id, follow, Now) ? ApiAnswer.Success() : ApiAnswer.BadRequest("no user with this id");
    }

    /// <summary>Adds "com_content" to "video_id": 404 for a text that is empty, too long or not plain; 330 for an unknown video.</summary>
    private async Task<ApiAnswer> CommentAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.AcceptableText(call.Form.Text("com_content"), CommunityRules.MaxCommentLength, lineBreaks: true) is not { } text)
            return ApiAnswer.Of(ResultCodes.ReplyTextError, "a comment holds 1 to 500 characters, some of them visible");
        if (CommunityRules.Id(call.Form.Text("video_id")) is not { } id
            || await store.AddCommentAsync(session.UserId, id, text, Now) is null)
            return ApiAnswer.Of(ResultCodes.SendVideoReplyError, "no video with this id");
        return ApiAnswer.Success();
    }

    /// <summary>Page "page" of the comments of "video_id", newest first; a page past the end is empty.</summary>
    private async Task<ApiAnswer> CommentsAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("video_id")) is not { } id || CommunityRules.Page(call.Form) is not { } page
            || await store.CommentsAsync(session.UserId, id, page, CommentPageSize) is not { } comments)
            return ApiAnswer.BadRequest("video_id of a video and page from 1 needed");
        var baseUrl = BaseUrl(call);
        return CommunityAnswers.Success(answer =>
        {
            answer.ComList = comments.Items.Select(comment => CommunityAnswers.Reply(comment, baseUrl)).ToList();
            answer.Page = comments.Number;
            answer.NumPages = comments.Count;
        });
    }

    /// <summary>Likes ("true") or takes back the like ("false") of comment "com_id".</summary>
    private async Task<ApiAnswer> CommentLikeAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("com_id")) is not { } id || CommunityRules.Flag(call.Form.Text("com_like_status")) is not { } like)
            return ApiAnswer.BadRequest("com_id and com_like_status (true or false) needed");
        return await store.SetCommentLikeAsync(session.UserId, id, like) ? ApiAnswer.Success() : ApiAnswer.BadRequest("no comment with this id");
    }

    /// <summary>The address and name of the program attached to "video_id", counting one download.</summary>
    private async Task<ApiAnswer> ProgramAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("video_id")) is not { } id
            || await store.CountProgramDownloadAsync(session.UserId, id) is not { ProgramFile: { } file } video)
            return ApiAnswer.BadRequest("no video with a program of this id");
        return new ApiAnswer
        {
            Code = ResultCodes.URLResultSUCCESS,
            Msg = "success",
            ActionFile = BaseUrl(call) + CommunityContent.FilePath + file,
            ActionFileName = video.ProgramName,
        };
    }

    /// <summary>Counts one share of "share_type" (the app sends "video"): 1 to 20 ASCII letters.</summary>
    private async Task<ApiAnswer> ShareAsync(ApiCall call, UserSession session)
    {
        var type = call.Form.Text("share_type");
        if (type is not { Length: >= 1 and <= 20 } || !type.All(char.IsAsciiLetter))
            return ApiAnswer.BadRequest("share_type must be 1 to 20 letters");
        await store.CountShareAsync(type);
        return ApiAnswer.Success();
    }

    private async Task<ApiAnswer> TagsAsync(int count)
    {
        var tags = await store.TagsAsync(count);
        return CommunityAnswers.Success(answer => answer.TagList = tags.Select(CommunityAnswers.Tag).ToList());
    }

    /// <summary>Page "page" of the videos for "search_args": "#name" the videos of that tag, any other text those whose title holds it.</summary>
    private async Task<ApiAnswer> SearchAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.AcceptableText(call.Form.Text("search_args"), CommunityRules.MaxSearchLength, lineBreaks: false) is not { } query
            || CommunityRules.Page(call.Form) is not { } page)
            return ApiAnswer.BadRequest("search_args of 1 to 100 characters and page from 1 needed");
        var videos = query.StartsWith('#') && query.Length > 1
            ? await store.VideosWithTagAsync(session.UserId, query[1..].Trim(), page, SearchPageSize)
            : await store.VideosTitledAsync(session.UserId, query, page, SearchPageSize);
        return CommunityAnswers.VideoPage(videos, BaseUrl(call));
    }

    /// <summary>The tutorials of "language_version": "0" the Chinese ones, anything else the English ones.</summary>
    /// <remarks>
    /// Public like the voice-programming tutorial: the tutorial list opens from the settings page,
    /// which users who have not signed in reach too, so the session block is not checked. A
    /// language without tutorials of its own gets the English ones rather than an empty page.
    /// </remarks>
    private ApiAnswer Tutorials(ApiCall call)
    {
        var language = call.Form.Text("language_version") == "0" ? 0 : 1;
        var baseUrl = BaseUrl(call);
        return CommunityAnswers.Success(answer => answer.TeachVodList = CommunityCatalog.Tutorials
            .Where(tutorial => tutorial.Language == language)
            .Select(tutorial => CommunityAnswers.Tutorial(tutorial, baseUrl)).ToList());
    }

    private string BaseUrl(ApiCall call) => PublicAddress.BaseUrl(options, call.Http);

    private long Now => options.Time.GetUtcNow().ToUnixTimeSeconds();

    private static string? Name(HttpContext http) => http.Request.RouteValues["name"] as string;

    private static IResult Serve(string? path, string contentType) =>
        path is null ? Results.NotFound() : Results.File(path, contentType, enableRangeProcessing: true);
}
