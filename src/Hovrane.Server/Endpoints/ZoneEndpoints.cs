using Hovrane.Server.Accounts;
using Hovrane.Server.Api;
using Hovrane.Server.Community;

namespace Hovrane.Server.Endpoints;

/// <summary>The zones of the video community: an uploader's videos, the user's own and liked videos, follows, fans, recommended uploaders and notices.</summary>
/// <remarks>
/// Every list is the signed-in user's own or public: a user's own videos include those in review,
/// another uploader's zone shows approved videos only, and notices are only ever the user's own.
/// </remarks>
public sealed class ZoneEndpoints(ICommunityStore store, ServerOptions options) : IEndpointGroup
{
    /// <summary>Videos on one page of a zone.</summary>
    public const int VideoPageSize = 12;

    /// <summary>Users on one page of the follow and fan lists.</summary>
    public const int UserPageSize = 20;

    /// <summary>Uploaders recommended at once.</summary>
    public const int RecommendedCount = 6;

    /// <summary>Notices listed at once: the app asks for one page, newest first.</summary>
    public const int NoticeCount = 100;

    public void Map(ApiRoutes routes)
    {
        routes.PostSession("q7/app/UperZone", UploaderZoneAsync);
        routes.PostSession("q7/app/VodSpaceAPI", (call, session) =>
            VideoPageAsync(call, page => store.UploadedVideosAsync(session.UserId, session.UserId, page, VideoPageSize)));
        routes.PostSession("q7/app/UserLikeVideo", (call, session) =>
            VideoPageAsync(call, page => store.LikedVideosAsync(session.UserId, page, VideoPageSize)));
        routes.PostSession("q7/app/FollowSpaceAPI", (call, session) =>
            UserPageAsync(call, page => store.FollowingAsync(session.UserId, page, UserPageSize)));
        routes.PostSession("q7/app/UserFans", (call, session) =>
            UserPageAsync(call, page => store.FansAsync(session.UserId, page, UserPageSize)));
        routes.PostSession("q7/app/RecomUpers", RecommendedAsync);
        routes.PostSession("q7/app/NoticeList", NoticesAsync);
        routes.PostSession("q7/app/NoticeDelete", DeleteNoticeAsync);
    }

    /// <summary>Page "page" of the videos of "uper_id" (only the approved ones, unless they are the user's own).</summary>
    private async Task<ApiAnswer> UploaderZoneAsync(ApiCall call, UserSession session)
    {
        if (CommunityRules.Id(call.Form.Text("uper_id")) is not { } uploader || await store.UserAsync(session.UserId, uploader) is null)
            return ApiAnswer.BadRequest("no user with this id");
        return await VideoPageAsync(call, page => store.UploadedVideosAsync(session.UserId, uploader, page, VideoPageSize));
    }

    private async Task<ApiAnswer> RecommendedAsync(ApiCall call, UserSession session)
    {
        var users = await store.RecommendedUploadersAsync(session.UserId, RecommendedCount);
        var baseUrl = PublicAddress.BaseUrl(options, call.Http);
        return CommunityAnswers.Success(answer => answer.UserList = users.Select(user => CommunityAnswers.User(user, baseUrl)).ToList());
    }

    /// <summary>The user's notices, newest first; a user new to the community gets the welcome notice first.</summary>
    private async Task<ApiAnswer> NoticesAsync(ApiCall call, UserSession session)
    {
        await store.WelcomeAsync(CommunityCatalog.Welcome(session.UserId, options.Time.GetUtcNow().ToUnixTimeSeconds()));
        var notices = await store.NoticesAsync(session.UserId, NoticeCount);
        var baseUrl = PublicAddress.BaseUrl(options, call.Http);
        return CommunityAnswers.Success(answer =>
        {
            answer.NoticeList = notices.Select(notice => CommunityAnswers.Notice(notice, baseUrl)).ToList();
            answer.Page = 1;
            answer.NumPages = 1;
        });
    }

    /// <summary>Deletes notice "notice_id" of the user; another user's notice is as unknown as a missing one.</summary>
    private async Task<ApiAnswer> DeleteNoticeAsync(ApiCall call, UserSession session) =>
        CommunityRules.Id(call.Form.Text("notice_id")) is { } id && await store.DeleteNoticeAsync(session.UserId, id)
            ? ApiAnswer.Success()
            : ApiAnswer.BadRequest("no notice of this user with this id");

    private async Task<ApiAnswer> VideoPageAsync(ApiCall call, Func<int, Task<ListPage<CommunityVideo>>> load) =>
        CommunityRules.Page(call.Form) is { } page
            ? CommunityAnswers.VideoPage(await load(page), PublicAddress.BaseUrl(options, call.Http))
            : ApiAnswer.BadRequest("page from 1 needed");

    private async Task<ApiAnswer> UserPageAsync(ApiCall call, Func<int, Task<ListPage<CommunityUser>>> load)
    {
        if (CommunityRules.Page(call.Form) is not { } page)
            return ApiAnswer.BadRequest("page from 1 needed");
        var users = await load(page);
        var baseUrl = PublicAddress.BaseUrl(options, call.Http);
        return CommunityAnswers.Success(answer =>
        {
            answer.UserList = users.Items.Select(user => CommunityAnswers.User(user, baseUrl)).ToList();
            answer.Page = users.Number;
            answer.NumPages = users.Count;
        });
    }
}
