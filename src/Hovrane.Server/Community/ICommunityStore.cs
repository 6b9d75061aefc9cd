namespace Hovrane.Server.Community;

/// <summary>Where a video stands in review: only approved videos are shown to anyone but their uploader.</summary>
public enum VideoStatus
{
    /// <summary>Uploaded, not reviewed yet.</summary>
    InReview = 0,

    /// <summary>Shown in the feed, the catalogue and the uploader's zone.</summary>
    Approved = 1,

    /// <summary>Seen by its uploader only.</summary>
    Rejected = 2,
}

/// <summary>The kinds of notice a user gets; the app colours the review kinds.</summary>
public static class NoticeType
{
    /// <summary>A word from the community itself, such as the welcome.</summary>
    public const int System = 1;

    /// <summary>Someone commented on one of the user's videos.</summary>
    public const int Comment = 2;

    /// <summary>An upload went in and waits for review.</summary>
    public const int InReview = 4;

    /// <summary>An upload was approved.</summary>
    public const int Approved = 5;

    /// <summary>An upload was refused.</summary>
    public const int Rejected = 6;
}

/// <summary>One tag of the catalogue.</summary>
/// <remarks>Content: Its description; empty for a plain tag. Hot: Its popularity: the base it was given plus one per upload using it.</remarks>
public sealed record CommunityTag(long Id, string Name, string Content, int Hot);

/// <summary>A user as another user (the viewer) sees them.</summary>
/// <remarks>Relation: 0 none, 1 the viewer follows them, 2 they follow the viewer, 3 both.</remarks>
public sealed record CommunityUser(long Id, string Name, string? IconName, int AuthLevel, int Relation);

/// <summary>One video with its counts and tags, as the viewer sees it.</summary>
/// <remarks>VideoFile: The file name under "community/videos/". CoverFile: The file name under "community/covers/". ProgramFile: The attached program's file name under "community/files/", or null. ProgramName: The attached program's name as the app shows it ("Name.mad"), or empty.</remarks>
public sealed record CommunityVideo(
    long Id, long UploaderId, string Title, string VideoFile, string CoverFile, string? ProgramFile, string ProgramName,
    long UploadTime, int DownloadCount, VideoStatus Status, int Likes, int Comments, bool Liked,
    IReadOnlyList<CommunityTag> Tags);

/// <summary>One comment with its author and likes, as the viewer sees it.</summary>
public sealed record CommunityComment(long Id, long VideoId, CommunityUser Author, string Content, long Time, int Likes, bool Liked);

/// <summary>One notice of a user.</summary>
/// <remarks>CoverFile: The cover of the video it is about, or null.</remarks>
public sealed record CommunityNotice(long Id, string Title, string Content, long PostTime, int Type, long? VideoId, string? CoverFile);

/// <summary>One page of a longer list.</summary>
/// <remarks>Number: The page asked for, from 1. Count: How many pages the whole list has (0 for an empty list).</remarks>
public sealed record ListPage<T>(IReadOnlyList<T> Items, int Number, int Count);

/// <summary>A video about to be added.</summary>
public sealed record NewVideo(
    long UploaderId, string Title, string VideoFile, string CoverFile, long UploadTime, IReadOnlyList<string> TagNames);

/// <summary>A notice about to be added.</summary>
public sealed record NewNotice(long UserId, string Title, string Content, int Type, long? VideoId, long PostTime);

/// <summary>The video community: videos, tags, likes, follows, comments, notices and the feed's place per user.</summary>
/// <remarks>
/// Endpoints reach the community only through this interface, so another database is one more
/// implementation registered in its place. Users are the accounts' users (same ids); every list
/// that shows videos to other users holds approved videos only. Times are Unix seconds.
/// </remarks>
public interface ICommunityStore
{
    /// <summary>Creates the schema when missing and, on a store that was never seeded, puts the seed in, in one transaction.</summary>
    Task SeedAsync(CommunitySeed seed);

    /// <summary>Adds a demo uploader to the accounts' users under a fixed id, with no password, when no user has that id.</summary>
    Task AddDemoUserAsync(long id, string account, string name, string iconName);

    /// <summary>The next <paramref name="size"/> approved videos of the round through the feed of <paramref name="welcome"/>'s user, newest first, wrapping round; a user new to the community gets the welcome first.</summary>
    /// <remarks>The list of shown videos and their counts may be up to <see cref="CommunityStore.ShownVideosMaxAge"/> old; the user's place and likes are always the store's.</remarks>
    Task<IReadOnlyList<CommunityVideo>> FeedAsync(NewNotice welcome, int size);

    /// <summary>A video the viewer may see (approved, or their own), or null.</summary>
    Task<CommunityVideo?> VideoAsync(long viewer, long videoId);

    /// <summary>A user seen by the viewer, or null when there is no such user.</summary>
    Task<CommunityUser?> UserAsync(long viewer, long userId);

    /// <summary>Sets whether the viewer likes the video; false when the viewer may not see it.</summary>
    Task<bool> SetLikeAsync(long viewer, long videoId, bool like, long now);

    /// <summary>Sets whether the viewer follows the user; false when there is no such user.</summary>
    Task<bool> SetFollowAsync(long viewer, long userId, bool follow, long now);

    /// <summary>Adds a comment and, when the video is someone else's, a notice for its uploader; null when the viewer may not see the video.</summary>
    Task<long?> AddCommentAsync(long viewer, long videoId, string content, long now);

    /// <summary>A page of the video's comments, newest first; null when the viewer may not see the video.</summary>
    Task<ListPage<CommunityComment>?> CommentsAsync(long viewer, long videoId, int page, int size);

    /// <summary>Sets whether the viewer likes a comment; false for an unknown comment or one on a video the viewer may not see.</summary>
    Task<bool> SetCommentLikeAsync(long viewer, long commentId, bool like);

    /// <summary>Counts one download of the video's program and returns the video; null when it may not be seen or has no program.</summary>
    Task<CommunityVideo?> CountProgramDownloadAsync(long viewer, long videoId);

    /// <summary>Counts one share of the kind.</summary>
    Task CountShareAsync(string shareType);

    /// <summary>The most popular tags first (ties by name), at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<CommunityTag>> TagsAsync(int limit);

    /// <summary>A page of the approved videos carrying the tag (name without regard to case), newest first.</summary>
    Task<ListPage<CommunityVideo>> VideosWithTagAsync(long viewer, string tagName, int page, int size);

    /// <summary>A page of the approved videos whose title holds the text (without regard to ASCII case), newest first.</summary>
    Task<ListPage<CommunityVideo>> VideosTitledAsync(long viewer, string text, int page, int size);

    /// <summary>A page of the uploader's videos, newest first: every one when the viewer is the uploader, else the approved ones.</summary>
    Task<ListPage<CommunityVideo>> UploadedVideosAsync(long viewer, long uploaderId, int page, int size);

    /// <summary>A page of the approved videos the viewer likes, latest like first.</summary>
    Task<ListPage<CommunityVideo>> LikedVideosAsync(long viewer, int page, int size);

    /// <summary>A page of the users the viewer follows, latest first.</summary>
    Task<ListPage<CommunityUser>> FollowingAsync(long viewer, int page, int size);

    /// <summary>A page of the users who follow the viewer, latest first.</summary>
    Task<ListPage<CommunityUser>> FansAsync(long viewer, int page, int size);

    /// <summary>Uploaders with approved videos the viewer does not follow yet, most videos first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<CommunityUser>> RecommendedUploadersAsync(long viewer, int limit);

    /// <summary>Adds the welcome notice the first time a user comes to the community; later calls do nothing.</summary>
    Task WelcomeAsync(NewNotice welcome);

    /// <summary>The user's notices, newest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<CommunityNotice>> NoticesAsync(long userId, int limit);

    /// <summary>Deletes one of the user's notices; false when the user has no notice of that id.</summary>
    Task<bool> DeleteNoticeAsync(long userId, long noticeId);

    /// <summary>Adds an uploaded video in review with its known tags (others are left out), raises those tags' popularity and adds the in-review notice; returns its id.</summary>
    Task<long> AddVideoAsync(NewVideo video, NewNotice inReview);

    /// <summary>Records the review of a video and tells its uploader; false for an unknown video.</summary>
    Task<bool> ReviewAsync(long videoId, bool approved, long now);

    /// <summary>Attaches a program to one of the uploader's own videos; false when the video is unknown or someone else's.</summary>
    /// <returns>The program file it replaced, to be deleted, or null.</returns>
    Task<(bool Attached, string? Replaced)> AttachProgramAsync(long uploaderId, long videoId, string programFile, string programName);
}
