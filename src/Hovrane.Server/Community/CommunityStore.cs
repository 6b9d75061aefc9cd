/*
 * Stores and reads the community's videos, tags, likes, follows, comments and notices through
 * hand-written SQL. Public methods open a connection, and the page queries pass SQL fragments to
 * VideosAsync and UsersAsync, which fix the column order that the row readers rely on. Writes that
 * touch several rows run in a named write transaction and take effect only at its commit. The feed
 * alone answers from the shared copy in shownVideos, which seeding, reviewing and attaching a
 * program drop once they have committed. The demo users should exist before SeedAsync runs,
 * because the seed refers to them by id.
 */
using System.Data.Common;
using Hovrane.Server.Data.Sql;

namespace Hovrane.Server.Community;

/// <summary>The video community in tables of the server's database, next to the accounts' users.</summary>
/// <remarks>
/// <para>Users are read from the accounts' "users" table (name, avatar, badge); everything else is
/// in tables of its own. Counts are worked out from the like and comment rows when read, so
/// concurrent likes never lose one. The feed's place of each user is a row, so a second server
/// process on the same data goes on where the first left off. The feed reads the list of shown
/// videos from a copy of this process at most <see cref="ShownVideosMaxAge"/> old, and the user's
/// place, likes and membership from the store.</para>
/// <para>Seeding happens once: a marker row in "community_meta" says the seed is in, so an operator's
/// deletions are not undone at the next start.</para>
/// </remarks>
public sealed class CommunityStore : ICommunityStore
{
    /// <summary>How long the feed answers from this process's copy of the shown videos before it reads them again.</summary>
    /// <remarks>
    /// Every feed batch needs the list of shown videos with their counts and tags, which is the
    /// same for every user; reading it once a second instead of for each batch is what lets the
    /// feed keep up with many users. A new or newly approved video, a count or a title changed by
    /// another server process shows in the feed at the latest this long (plus one read) later;
    /// changes of this process show at once. Each user's place, likes and welcome are read from
    /// the store on every batch.
    /// </remarks>
    public static readonly TimeSpan ShownVideosMaxAge = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Source of connections, write transactions and the "hot" statements of the feed; it also
    /// supplies the operator for case-blind matching, as that differs between databases.
    /// </summary>
    private readonly ServerDatabase database;
    /// <summary>
    /// One list shared by all feed requests of this store, so its records must not be altered in
    /// place. It is read with no viewer, which means its Liked values say nothing about any user.
    /// </summary>
    private readonly ShortLivedCopy<IReadOnlyList<CommunityVideo>> shownVideos;

    /// <summary>The store on <paramref name="database"/>; <paramref name="time"/> ages the feed's copy of the shown videos.</summary>
    public CommunityStore(ServerDatabase database, TimeProvider? time = null)
    {
        this.database = database;
        // Only the reading method is handed over here, so building the store runs no query;
        // without a given clock the system's is used.
        shownVideos = new(ReadShownVideosAsync, time ?? TimeProvider.System, ShownVideosMaxAge);
    }

    /// <summary>
    /// Each statement says IF NOT EXISTS, so running them on a filled database leaves it as it is.
    /// For the same reason a column added to a CREATE TABLE here does not reach a table that
    /// already exists. The two-column primary keys of likes, follows, comment likes and video tags
    /// keep each pair single, and the ON CONFLICT DO NOTHING inserts build on that.
    /// </summary>
    private static readonly SchemaPart Schema = new("community", ["""
        CREATE TABLE IF NOT EXISTS community_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS community_videos (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uploader_id INTEGER NOT NULL,
            title TEXT NOT NULL,
            video_file TEXT NOT NULL,
            cover_file TEXT NOT NULL,
            program_file TEXT,
            program_name TEXT NOT NULL DEFAULT '',
            upload_time INTEGER NOT NULL,
            download_count INTEGER NOT NULL DEFAULT 0,
            status INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS community_videos_uploader ON community_videos (uploader_id, upload_time);
        CREATE TABLE IF NOT EXISTS community_tags (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            content TEXT NOT NULL,
            hot INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS community_video_tags (
            video_id INTEGER NOT NULL,
            tag_id INTEGER NOT NULL,
            position INTEGER NOT NULL,
            PRIMARY KEY (video_id, tag_id));
        CREATE INDEX IF NOT EXISTS community_video_tags_tag ON community_video_tags (tag_id);
        CREATE TABLE IF NOT EXISTS community_likes (
            video_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            liked_at INTEGER NOT NULL,
            PRIMARY KEY (video_id, user_id));
        CREATE INDEX IF NOT EXISTS community_likes_user ON community_likes (user_id, liked_at);
        CREATE TABLE IF NOT EXISTS community_follows (
            follower_id INTEGER NOT NULL,
            followed_id INTEGER NOT NULL,
            since INTEGER NOT NULL,
            PRIMARY KEY (follower_id, followed_id));
        CREATE INDEX IF NOT EXISTS community_follows_followed ON community_follows (followed_id);
        CREATE TABLE IF NOT EXISTS community_comments (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            video_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            content TEXT NOT NULL,
            created_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS community_comments_video ON community_comments (video_id, created_at);
        CREATE TABLE IF NOT EXISTS community_comment_likes (
            comment_id INTEGER NOT NULL,
            user_id INTEGER NOT NULL,
            PRIMARY KEY (comment_id, user_id));
        CREATE TABLE IF NOT EXISTS community_notices (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL,
            title TEXT NOT NULL,
            content TEXT NOT NULL,
            type INTEGER NOT NULL,
            video_id INTEGER,
            post_time INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS community_notices_user ON community_notices (user_id, id);
        CREATE TABLE IF NOT EXISTS community_members (user_id INTEGER PRIMARY KEY, joined_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS community_feed_places (user_id INTEGER PRIMARY KEY, position INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS community_shares (share_type TEXT PRIMARY KEY, count INTEGER NOT NULL);
        """,
        // The shown videos in feed order: a batch at an offset steps over the index instead of
        // counting the likes and comments of every video before it.
        "CREATE INDEX IF NOT EXISTS community_videos_shown ON community_videos (status, upload_time, id)"]);

    // One video row as the viewer (@viewer) sees it; the tags are read by a second query.
    private const string VideoColumns = """
        v.id, v.uploader_id, v.title, v.video_file, v.cover_file, v.program_file, v.program_name, v.upload_time,
        v.download_count, v.status,
        (SELECT COUNT(*) FROM community_likes l WHERE l.video_id = v.id),
        (SELECT COUNT(*) FROM community_comments c WHERE c.video_id = v.id),
        EXISTS (SELECT 1 FROM community_likes l WHERE l.video_id = v.id AND l.user_id = @viewer)
        """;

    private const string Visible = "(v.status = 1 OR v.uploader_id = @viewer)";

    // One user as the viewer sees them: bit 0 the viewer follows them, bit 1 they follow the viewer.
    private const string UserColumns = """
        u.id, u.username, u.icon_name, u.auth_level,
        CAST(EXISTS (SELECT 1 FROM community_follows f WHERE f.follower_id = @viewer AND f.followed_id = u.id) AS INTEGER)
        + 2 * CAST(EXISTS (SELECT 1 FROM community_follows f WHERE f.follower_id = u.id AND f.followed_id = @viewer) AS INTEGER)
        """;

    /// <summary>
    /// The id settles the order of videos uploaded in the same second; without it such videos could
    /// change places between two page reads and show twice or not at all.
    /// </summary>
    private const string Newest = "ORDER BY v.upload_time DESC, v.id DESC";

    /// <summary>
    /// Fills an empty community in one transaction: tags, then videos with their tag links and
    /// likes, then comments, follows, memberships and last the marker. If any insert fails nothing
    /// is kept, the marker included, so the next start tries again from the beginning.
    /// </summary>
    public async Task SeedAsync(CommunitySeed seed)
    {
        await using var connection = await OpenAsync();
        // One seeding at a time, also between server processes that start together.
        await using var transaction = await database.BeginWriteAsync(connection, "community-seed");
        // The marker is looked up inside the write transaction, so a process that waited for
        // another's seeding finds it and leaves. Returning here disposes the transaction without a
        // commit, and nothing has been written yet.
        if (await ScalarAsync(connection, transaction, "SELECT value FROM community_meta WHERE key = 'seeded'") is not null)
            return;
        // Tags go in before the videos because TagVideoAsync links only names it finds in the
        // table; in the other order the seeded videos would have no tags.
        foreach (var tag in seed.Tags)
            await ExecuteAsync(connection, transaction, "INSERT INTO community_tags (name, content, hot) VALUES (@n, @c, @h) ON CONFLICT DO NOTHING",
                ("@n", tag.Name), ("@c", tag.Content), ("@h", tag.Hot));
        // Row ids by seed position. Comments name their video by its index in the seed, and the
        // database alone decides the ids, so comment index 2 becomes videoIds[2].
        var videoIds = new List<long>();
        foreach (var video in seed.Videos)
        {
            // The status is written as 1, so seeded videos are shown at once without a review. The
            // media names are the slug with ".mp4" and ".jpg", which must match the names
            // CommunityContent gives the files it puts in place.
            var id = (long)(await ScalarAsync(connection, transaction, """
                INSERT INTO community_videos (uploader_id, title, video_file, cover_file, program_file, program_name,
                    upload_time, download_count, status)
                VALUES (@u, @t, @v, @c, @pf, @pn, @time, @d, 1) RETURNING id
                """, ("@u", seed.UploaderIds[video.Uploader]), ("@t", video.Title), ("@v", video.Slug + ".mp4"),
                ("@c", video.Slug + ".jpg"), ("@pf", video.ProgramFile), ("@pn", video.ProgramName),
                ("@time", video.UploadTime), ("@d", video.DownloadCount)))!;
            videoIds.Add(id);
            await TagVideoAsync(connection, transaction, id, video.Tags);
            // LikedBy holds indexes into UploaderIds, not user ids. The like time is the upload
            // time plus 3600 seconds, so a seeded like is dated one hour after its video.
            foreach (var liker in video.LikedBy)
                await ExecuteAsync(connection, transaction,
                    "INSERT INTO community_likes (video_id, user_id, liked_at) VALUES (@v, @u, @t) ON CONFLICT DO NOTHING",
                    ("@v", id), ("@u", seed.UploaderIds[liker]), ("@t", video.UploadTime + 3600));
        }
        // Both indexes are resolved here: the video through videoIds, the author through
        // UploaderIds. An index outside its list throws, and the whole seeding is rolled back.
        foreach (var comment in seed.Comments)
            await ExecuteAsync(connection, transaction,
                "INSERT INTO community_comments (video_id, user_id, content, created_at) VALUES (@v, @u, @c, @t)",
                ("@v", videoIds[comment.Video]), ("@u", seed.UploaderIds[comment.Author]), ("@c", comment.Content), ("@t", comment.Time));
        foreach (var (follower, followed) in seed.Follows)
            await ExecuteAsync(connection, transaction,
                "INSERT INTO community_follows (follower_id, followed_id, since) VALUES (@a, @b, 0) ON CONFLICT DO NOTHING",
                ("@a", seed.UploaderIds[follower]), ("@b", seed.UploaderIds[followed]));
        // The seeded uploaders count as members already: they get no welcome notice.
        foreach (var uploader in seed.UploaderIds)
            await ExecuteAsync(connection, transaction, "INSERT INTO community_members (user_id, joined_at) VALUES (@u, 0) ON CONFLICT DO NOTHING",
                ("@u", uploader));
        // The marker commits together with the content, so it can never stand for a seed that is
        // only partly there.
        await ExecuteAsync(connection, transaction, "INSERT INTO community_meta (key, value) VALUES ('seeded', '1')");
        await transaction.CommitAsync();
        // Comes after the commit: a copy dropped earlier could be filled again from the state
        // before the seed.
        shownVideos.Forget();
    }

    /// <summary>
    /// Adds a user row under an id chosen by the caller; CommunityContent passes -1, -2 and so on
    /// by seed position. A row that conflicts with an existing one is skipped without an error, so
    /// a repeated call does no harm.
    /// </summary>
    public async Task AddDemoUserAsync(long id, string account, string name, string iconName)
    {
        await using var connection = await OpenAsync();
        // An id below zero leaves the table's id sequence where it was. The password
        // hash "none" verifies against nothing, and the account's form is refused before any check.
        await ExecuteAsync(connection, null, """
            INSERT INTO users (id, account, password_hash, username, icon_name, created_at)
            VALUES (@id, @account, 'none', @name, @icon, 0) ON CONFLICT DO NOTHING
            """, ("@id", id), ("@account", account), ("@name", name), ("@icon", iconName));
    }

    /// <summary>
    /// Returns the user's next batch from the shown videos, going round the list endlessly, and
    /// welcomes a user who is not a member yet. The viewer's id comes from the welcome notice,
    /// which is stored only for a newcomer.
    /// </summary>
    public async Task<IReadOnlyList<CommunityVideo>> FeedAsync(NewNotice welcome, int size)
    {
        var shown = await shownVideos.GetAsync();
        // An empty list has to leave early, because the place is later taken modulo the number of
        // videos. The user is still welcomed, and their stored place does not move.
        if (shown.Count == 0)
        {
            await WelcomeAsync(welcome);
            return [];
        }
        var viewer = welcome.UserId;
        // Never more than the list holds, so one batch cannot contain the same video twice.
        var count = Math.Min(size, shown.Count);
        // One statement moves the user's place on and answers where it now is, so batches one user
        // asks for at once follow each other without a lock around the reads.
        var end = Convert.ToInt64(await database.HotScalarAsync(Schema, """
            INSERT INTO community_feed_places (user_id, position) VALUES (@u, @n)
            ON CONFLICT (user_id) DO UPDATE SET position = community_feed_places.position + @n
            RETURNING position
            """, ("@u", viewer), ("@n", count)));
        // The batch runs from the user's place to the end of the list and on from its start.
        var start = (int)((end - count) % shown.Count);
        // The stored place only grows and is brought into the list by the remainder. With 12
        // videos and batches of 5 the places after each call are 5, 10 and 15; the third batch
        // starts at (15 - 5) % 12 = 10 and takes the indexes 10, 11, 0, 1 and 2.
        var batch = Enumerable.Range(start, count).Select(index => shown[index % shown.Count]).ToList();
        // One read answers both what the user likes of the batch and, as the id 0 no video has,
        // whether they are a member yet. The ids go as parameters, so the statement's text is one
        // of a few and PostgreSQL keeps it prepared.
        var ids = batch.Select((video, index) => ($"@v{index}", (object?)video.Id)).ToList();
        var found = await database.HotReadAsync(Schema, $"""
            SELECT 0 FROM community_members WHERE user_id = @u
            UNION ALL SELECT video_id FROM community_likes WHERE user_id = @u AND video_id IN ({string.Join(", ", ids.Select(id => id.Item1))})
            """, reader => reader.GetInt64(0), [("@u", viewer), .. ids]);
        // A 0 in the answer means the membership row exists. Only when it is absent is a
        // connection opened for JoinAsync, which checks again under its lock.
        if (!found.Contains(0))
        {
            await using var connection = await OpenAsync();
            await JoinAsync(connection, welcome);
        }
        // The "with" makes a new record for each video, so one user's likes do not get into the
        // copy that other requests read.
        return batch.Select(video => video with { Liked = found.Contains(video.Id) }).ToList();
    }

    /// <summary>
    /// Gives null both for an unknown id and for a video the viewer may not see, so the caller
    /// cannot tell the two apart.
    /// </summary>
    public async Task<CommunityVideo?> VideoAsync(long viewer, long videoId)
    {
        await using var connection = await OpenAsync();
        return (await VideosAsync(connection, null, viewer, $"WHERE v.id = @id AND {Visible}", ("@id", videoId))).SingleOrDefault();
    }

    /// <summary>
    /// The viewer's id only shapes the follow bits of the result; which row is read depends on
    /// userId alone. Null means there is no such user.
    /// </summary>
    public async Task<CommunityUser?> UserAsync(long viewer, long userId)
    {
        await using var connection = await OpenAsync();
        return (await UsersAsync(connection, viewer, "WHERE u.id = @id", ("@id", userId))).SingleOrDefault();
    }

    /// <summary>
    /// False means the video is unknown or hidden from the viewer. Repeating a like or taking back
    /// one that was never given changes no row and still answers true, so a client may safely send
    /// the same request twice.
    /// </summary>
    public async Task<bool> SetLikeAsync(long viewer, long videoId, bool like, long now)
    {
        await using var connection = await OpenAsync();
        if (!await CanSeeAsync(connection, viewer, videoId))
            return false;
        await ExecuteAsync(connection, null, like
            ? "INSERT INTO community_likes (video_id, user_id, liked_at) VALUES (@v, @u, @now) ON CONFLICT DO NOTHING"
            : "DELETE FROM community_likes WHERE video_id = @v AND user_id = @u", ("@v", videoId), ("@u", viewer), ("@now", now));
        return true;
    }

    /// <summary>
    /// False means that no user has this id; the check keeps a follow from pointing at nobody. As
    /// with likes, setting the state that already holds is not an error, and the first "since" time
    /// is kept.
    /// </summary>
    public async Task<bool> SetFollowAsync(long viewer, long userId, bool follow, long now)
    {
        await using var connection = await OpenAsync();
        if (await ScalarAsync(connection, null, "SELECT id FROM users WHERE id = @id", ("@id", userId)) is null)
            return false;
        await ExecuteAsync(connection, null, follow
            ? "INSERT INTO community_follows (follower_id, followed_id, since) VALUES (@a, @b, @now) ON CONFLICT DO NOTHING"
            : "DELETE FROM community_follows WHERE follower_id = @a AND followed_id = @b", ("@a", viewer), ("@b", userId), ("@now", now));
        return true;
    }

    /// <summary>
    /// Stores the comment and, when someone else wrote it, a notice to the uploader in the same
    /// transaction, so neither exists without the other. Returns the comment's id, or null when the
    /// viewer cannot see the video.
    /// </summary>
    public async Task<long?> AddCommentAsync(long viewer, long videoId, string content, long now)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await database.BeginWriteAsync(connection, VideoLock(videoId));
        // Read inside the transaction and not before it, so the check of the status and the insert
        // fall under the same lock that ReviewAsync takes. The row also supplies the uploader and
        // the title for the notice.
        var video = (await VideosAsync(connection, transaction, viewer, $"WHERE v.id = @id AND {Visible}", ("@id", videoId))).SingleOrDefault();
        if (video is null)
            return null;
        var id = (long)(await ScalarAsync(connection, transaction,
            "INSERT INTO community_comments (video_id, user_id, content, created_at) VALUES (@v, @u, @c, @t) RETURNING id",
            ("@v", videoId), ("@u", viewer), ("@c", content), ("@t", now)))!;
        // Uploaders get no notice of what they write under their own videos.
        if (video.UploaderId != viewer)
        {
            // The notice says who wrote: "name: comment".
            var author = (string?)await ScalarAsync(connection, transaction, "SELECT username FROM users WHERE id = @u", ("@u", viewer));
            await AddNoticeAsync(connection, transaction,
                new NewNotice(video.UploaderId, video.Title, $"{author}: {content}", NoticeType.Comment, videoId, now));
        }
        await transaction.CommitAsync();
        return id;
    }

    /// <summary>
    /// Newest first, in pages counted from 1. Null means that the viewer cannot see the video,
    /// whereas a video without comments gives an empty page and a page count of 0.
    /// </summary>
    public async Task<ListPage<CommunityComment>?> CommentsAsync(long viewer, long videoId, int page, int size)
    {
        await using var connection = await OpenAsync();
        if (!await CanSeeAsync(connection, viewer, videoId))
            return null;
        var total = (long)(await ScalarAsync(connection, null,
            "SELECT COUNT(*) FROM community_comments WHERE video_id = @v", ("@v", videoId)))!;
        // The comment fills columns 0 to 5 and its author starts at 6, which is the offset given
        // to ReadUser below. A column added before UserColumns moves that offset.
        await using var command = Command(connection, null, $"""
            SELECT c.id, c.video_id, c.content, c.created_at,
                (SELECT COUNT(*) FROM community_comment_likes l WHERE l.comment_id = c.id),
                EXISTS (SELECT 1 FROM community_comment_likes l WHERE l.comment_id = c.id AND l.user_id = @viewer),
                {UserColumns}
            FROM community_comments c JOIN users u ON u.id = c.user_id
            WHERE c.video_id = @v ORDER BY c.created_at DESC, c.id DESC LIMIT @size OFFSET @offset
            """, ("@viewer", viewer), ("@v", videoId), ("@size", size), ("@offset", Offset(page, size)));
        await using var reader = await command.ExecuteReaderAsync();
        var comments = new List<CommunityComment>();
        while (await reader.ReadAsync())
            comments.Add(new CommunityComment(reader.GetInt64(0), reader.GetInt64(1), ReadUser(reader, 6), reader.GetString(2),
                reader.GetInt64(3), reader.GetInt32(4), reader.GetBoolean(5)));
        return new ListPage<CommunityComment>(comments, page, Pages(total, size));
    }

    /// <summary>
    /// A comment has no visibility of its own, so its video is looked up first and decides. An
    /// unknown comment and one under a hidden video both answer false.
    /// </summary>
    public async Task<bool> SetCommentLikeAsync(long viewer, long commentId, bool like)
    {
        await using var connection = await OpenAsync();
        var videoId = (long?)await ScalarAsync(connection, null,
            "SELECT video_id FROM community_comments WHERE id = @c", ("@c", commentId));
        if (videoId is null || !await CanSeeAsync(connection, viewer, videoId.Value))
            return false;
        await ExecuteAsync(connection, null, like
            ? "INSERT INTO community_comment_likes (comment_id, user_id) VALUES (@c, @u) ON CONFLICT DO NOTHING"
            : "DELETE FROM community_comment_likes WHERE comment_id = @c AND user_id = @u", ("@c", commentId), ("@u", viewer));
        return true;
    }

    /// <summary>
    /// Counts one download and returns the video with the raised number, or null when it is
    /// unknown, hidden from the viewer or has no program.
    /// </summary>
    public async Task<CommunityVideo?> CountProgramDownloadAsync(long viewer, long videoId)
    {
        await using var connection = await OpenAsync();
        // The WHERE repeats the conditions of the answer, so a request that gets null has counted
        // nothing. Adding 1 inside the statement, instead of reading and writing back, keeps
        // downloads at the same moment from overwriting each other.
        await ExecuteAsync(connection, null, """
            UPDATE community_videos SET download_count = download_count + 1
            WHERE id = @id AND program_file IS NOT NULL AND (status = 1 OR uploader_id = @viewer)
            """, ("@id", videoId), ("@viewer", viewer));
        var video = (await VideosAsync(connection, null, viewer, $"WHERE v.id = @id AND {Visible}", ("@id", videoId))).SingleOrDefault();
        // A visible video without a program also gives null, because there is nothing to download.
        return video?.ProgramFile is null ? null : video;
    }

    /// <summary>
    /// Keeps one row for each share type: the first share inserts it with 1 and later ones add 1.
    /// The alias "old" names the row already stored, so that its count is plainly the one being
    /// raised.
    /// </summary>
    public async Task CountShareAsync(string shareType)
    {
        await using var connection = await OpenAsync();
        await ExecuteAsync(connection, null, """
            INSERT INTO community_shares AS old (share_type, count) VALUES (@t, 1)
            ON CONFLICT (share_type) DO UPDATE SET count = old.count + 1
            """, ("@t", shareType));
    }

    /// <summary>
    /// Highest "hot" first, with the name deciding between equals, so tags of the same heat keep a
    /// steady order.
    /// </summary>
    public async Task<IReadOnlyList<CommunityTag>> TagsAsync(int limit)
    {
        await using var connection = await OpenAsync();
        await using var command = Command(connection, null,
            "SELECT id, name, content, hot FROM community_tags ORDER BY hot DESC, name LIMIT @limit", ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync();
        var tags = new List<CommunityTag>();
        while (await reader.ReadAsync())
            tags.Add(ReadTag(reader, 0));
        return tags;
    }

    /// <summary>
    /// Asks for status 1 instead of using Visible, so the viewer's own videos that await review or
    /// were refused do not appear under a tag. An unknown tag gives an empty page, not an error.
    /// </summary>
    public Task<ListPage<CommunityVideo>> VideosWithTagAsync(long viewer, string tagName, int page, int size) =>
        VideoPageAsync(viewer, page, size, """
            WHERE v.status = 1 AND v.id IN (SELECT vt.video_id FROM community_video_tags vt
                JOIN community_tags t ON t.id = vt.tag_id WHERE t.name = @tag)
            """, Newest, ("@tag", tagName));

    /// <summary>
    /// Finds the text anywhere in the title, taking "%" and "_" literally. The backslash is escaped
    /// first, since a later turn would double the ones added for the other two. The search "50%_a"
    /// becomes the pattern "%50\%\_a%".
    /// </summary>
    public Task<ListPage<CommunityVideo>> VideosTitledAsync(long viewer, string text, int page, int size) =>
        VideoPageAsync(viewer, page, size, $@"WHERE v.status = 1 AND v.title {database.LikeIgnoringCase} @pattern ESCAPE '\'", Newest,
            ("@pattern", "%" + text.Replace(@"\", @"\\").Replace("%", @"\%").Replace("_", @"\_") + "%"));

    /// <summary>
    /// Here Visible applies: uploaders looking at their own list see videos in every status, and
    /// others see only the approved ones.
    /// </summary>
    public Task<ListPage<CommunityVideo>> UploadedVideosAsync(long viewer, long uploaderId, int page, int size) =>
        VideoPageAsync(viewer, page, size, $"WHERE v.uploader_id = @uploader AND {Visible}", Newest, ("@uploader", uploaderId));

    /// <summary>
    /// The join on the viewer's likes serves as the filter, and the latest like comes first, not
    /// the latest upload. A liked video that loses its approval leaves the list, while its like row
    /// stays.
    /// </summary>
    public Task<ListPage<CommunityVideo>> LikedVideosAsync(long viewer, int page, int size) =>
        VideoPageAsync(viewer, page, size, "JOIN community_likes mine ON mine.video_id = v.id AND mine.user_id = @viewer WHERE v.status = 1",
            "ORDER BY mine.liked_at DESC, v.id DESC");

    /// <summary>
    /// People the viewer follows. The joined table must be called p, because UserPageAsync sorts by
    /// p.since.
    /// </summary>
    public Task<ListPage<CommunityUser>> FollowingAsync(long viewer, int page, int size) =>
        UserPageAsync(viewer, page, size, "JOIN community_follows p ON p.followed_id = u.id AND p.follower_id = @viewer");

    /// <summary>
    /// The same join with the two sides exchanged: people who follow the viewer.
    /// </summary>
    public Task<ListPage<CommunityUser>> FansAsync(long viewer, int page, int size) =>
        UserPageAsync(viewer, page, size, "JOIN community_follows p ON p.follower_id = u.id AND p.followed_id = @viewer");

    /// <summary>
    /// Suggests uploaders with at least one approved video, leaving out the viewer and those the
    /// viewer already follows. The most approved videos come first; on a tie the lower id wins, so
    /// a demo uploader with id -2 stands before one with -1.
    /// </summary>
    public async Task<IReadOnlyList<CommunityUser>> RecommendedUploadersAsync(long viewer, int limit)
    {
        await using var connection = await OpenAsync();
        return await UsersAsync(connection, viewer, """
            WHERE u.id <> @viewer
              AND NOT EXISTS (SELECT 1 FROM community_follows f WHERE f.follower_id = @viewer AND f.followed_id = u.id)
              AND EXISTS (SELECT 1 FROM community_videos v WHERE v.uploader_id = u.id AND v.status = 1)
            ORDER BY (SELECT COUNT(*) FROM community_videos v WHERE v.uploader_id = u.id AND v.status = 1) DESC, u.id
            LIMIT @limit
            """, ("@limit", limit));
    }

    /// <summary>
    /// Lets a user be welcomed without fetching a batch; FeedAsync also uses it when there are no
    /// videos. Calling it for a member costs one read and writes nothing.
    /// </summary>
    public async Task WelcomeAsync(NewNotice welcome)
    {
        await using var connection = await OpenAsync();
        // A member is found by a read, and only a newcomer takes the write lock.
        if (await ScalarAsync(connection, null, "SELECT 1 FROM community_members WHERE user_id = @u", ("@u", welcome.UserId)) is null)
            await JoinAsync(connection, welcome);
    }

    public async Task<IReadOnlyList<CommunityNotice>> NoticesAsync(long userId, int limit)
    {
        await using var connection = await OpenAsync();
        // The LEFT JOIN keeps notices that belong to no video, such as the welcome; their video id
        // and cover are then null. Ordering by id puts the last one stored first.
        await using var command = Command(connection, null, """
            SELECT n.id, n.title, n.content, n.post_time, n.type, n.video_id, v.cover_file
            FROM community_notices n LEFT JOIN community_videos v ON v.id = n.video_id
            WHERE n.user_id = @u ORDER BY n.id DESC LIMIT @limit
            """, ("@u", userId), ("@limit", limit));
        await using var reader = await command.ExecuteReaderAsync();
        var notices = new List<CommunityNotice>();
        while (await reader.ReadAsync())
            notices.Add(new CommunityNotice(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3),
                reader.GetInt32(4), reader.IsDBNull(5) ? null : reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetString(6)));
        return notices;
    }

    /// <summary>
    /// The user id is part of the condition, so somebody else's notice id deletes nothing and
    /// answers false, just like an unknown one.
    /// </summary>
    public async Task<bool> DeleteNoticeAsync(long userId, long noticeId)
    {
        await using var connection = await OpenAsync();
        return await ExecuteAsync(connection, null, "DELETE FROM community_notices WHERE id = @n AND user_id = @u",
            ("@n", noticeId), ("@u", userId)) == 1;
    }

    /// <summary>
    /// Stores an upload with its tags and the "in review" notice in one transaction and returns the
    /// new id. Its status is 0, so the feed does not show it before ReviewAsync approves it, and
    /// the copy of shown videos needs no dropping here.
    /// </summary>
    public async Task<long> AddVideoAsync(NewVideo video, NewNotice inReview)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await database.BeginWriteAsync(connection, $"uploads:{video.UploaderId}");
        // The program columns are left to their defaults, null and an empty name, until
        // AttachProgramAsync fills them.
        var id = (long)(await ScalarAsync(connection, transaction, """
            INSERT INTO community_videos (uploader_id, title, video_file, cover_file, upload_time, status)
            VALUES (@u, @t, @v, @c, @time, 0) RETURNING id
            """, ("@u", video.UploaderId), ("@t", video.Title), ("@v", video.VideoFile), ("@c", video.CoverFile),
            ("@time", video.UploadTime)))!;
        // Only names that exist as tags come back, each once. A name given twice therefore raises
        // "hot" by 1, and an unknown one creates no tag.
        var tagged = await TagVideoAsync(connection, transaction, id, video.TagNames);
        foreach (var tagId in tagged)
            await ExecuteAsync(connection, transaction, "UPDATE community_tags SET hot = hot + 1 WHERE id = @id", ("@id", tagId));
        // The caller builds the notice before the video has an id, so the id is filled in here on
        // a copy.
        await AddNoticeAsync(connection, transaction, inReview with { VideoId = id });
        await transaction.CommitAsync();
        return id;
    }

    /// <summary>
    /// Sets the status, whatever it was before, and tells the uploader in the same transaction.
    /// False means that no video has this id, and then no notice is written.
    /// </summary>
    public async Task<bool> ReviewAsync(long videoId, bool approved, long now)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await database.BeginWriteAsync(connection, VideoLock(videoId));
        // RETURNING hands back the uploader and the title from the update itself, which spares a
        // second read for the notice.
        await using (var command = Command(connection, transaction,
            "UPDATE community_videos SET status = @s WHERE id = @id RETURNING uploader_id, title",
            ("@s", (int)(approved ? VideoStatus.Approved : VideoStatus.Rejected)), ("@id", videoId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync())
                return false;
            var notice = approved
                ? new NewNotice(reader.GetInt64(0), "Approved", reader.GetString(1), NoticeType.Approved, videoId, now)
                : new NewNotice(reader.GetInt64(0), "Not approved", reader.GetString(1), NoticeType.Rejected, videoId, now);
            // The notice is complete by now and no longer needs the row. The reader must be closed
            // before the next command, because PostgreSQL connections do not run a command while a
            // reader is open on them.
            await reader.CloseAsync();
            await AddNoticeAsync(connection, transaction, notice);
        }
        await transaction.CommitAsync();
        // Needed for a refusal as much as for an approval, since a refusal takes a shown video out
        // of the feed.
        shownVideos.Forget();
        return true;
    }

    /// <summary>
    /// Sets or exchanges the program of the uploader's own video. Replaced is the file name that
    /// stood there before, or null when there was none; the file itself is not touched here, so
    /// removing it is left to the caller.
    /// </summary>
    public async Task<(bool Attached, string? Replaced)> AttachProgramAsync(long uploaderId, long videoId, string programFile, string programName)
    {
        await using var connection = await OpenAsync();
        await using var transaction = await database.BeginWriteAsync(connection, VideoLock(videoId));
        // The old name is read under the video's lock, so of two attachments at the same time the
        // second gets the first one's file as replaced, and no name goes unreported.
        await using var command = Command(connection, transaction,
            "SELECT program_file FROM community_videos WHERE id = @id AND uploader_id = @u", ("@id", videoId), ("@u", uploaderId));
        await using var reader = await command.ExecuteReaderAsync();
        // Reached for an unknown video and for one of another uploader alike; nothing has been
        // changed.
        if (!await reader.ReadAsync())
            return (false, null);
        var replaced = reader.IsDBNull(0) ? null : reader.GetString(0);
        await reader.CloseAsync();
        await ExecuteAsync(connection, transaction, "UPDATE community_videos SET program_file = @f, program_name = @n WHERE id = @id",
            ("@f", programFile), ("@n", programName), ("@id", videoId));
        await transaction.CommitAsync();
        // Feed records carry the program's file and name, so the copy would go on offering the
        // replaced file.
        shownVideos.Forget();
        return (true, replaced);
    }

    /// <summary>Every shown video in feed order, with its counts and tags but without any user's like.</summary>
    private async Task<IReadOnlyList<CommunityVideo>> ReadShownVideosAsync()
    {
        await using var connection = await OpenAsync();
        // No user has the id 0, so no row reads as liked; each batch reads its user's likes.
        return await VideosAsync(connection, null, 0, $"WHERE v.status = 1 {Newest}");
    }

    /// <summary>
    /// Common path of the video lists: one query counts the matches and another reads the page. The
    /// filter and order are SQL text put straight into the statement, so they must come from this
    /// class, while request values travel as parameters.
    /// </summary>
    private async Task<ListPage<CommunityVideo>> VideoPageAsync(
        long viewer, int page, int size, string filter, string order, params (string, object?)[] parameters)
    {
        await using var connection = await OpenAsync();
        var all = parameters.Append(("@viewer", viewer)).ToArray();
        var total = (long)(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM community_videos v {filter}", all))!;
        var videos = await VideosAsync(connection, null, viewer, $"{filter} {order} LIMIT @size OFFSET @offset",
            [.. parameters, ("@size", size), ("@offset", Offset(page, size))]);
        return new ListPage<CommunityVideo>(videos, page, Pages(total, size));
    }

    /// <summary>
    /// Counts and reads the users that the join leaves over, latest follow first. The join is its
    /// only filter and has to provide the alias p with a "since" column.
    /// </summary>
    private async Task<ListPage<CommunityUser>> UserPageAsync(long viewer, int page, int size, string join)
    {
        await using var connection = await OpenAsync();
        var total = (long)(await ScalarAsync(connection, null, $"SELECT COUNT(*) FROM users u {join}", ("@viewer", viewer)))!;
        var users = await UsersAsync(connection, viewer, $"{join} ORDER BY p.since DESC, u.id DESC LIMIT @size OFFSET @offset",
            ("@size", size), ("@offset", Offset(page, size)));
        return new ListPage<CommunityUser>(users, page, Pages(total, size));
    }

    /// <summary>
    /// Reads videos in two steps, first the rows and then the tags of all of them in a single
    /// query, so a page of videos does not cost a query for each. The text in "rest" follows the
    /// FROM and may hold joins, conditions, order and limits on the alias v.
    /// </summary>
    private static async Task<List<CommunityVideo>> VideosAsync(
        DbConnection connection, DbTransaction? transaction, long viewer, string rest, params (string, object?)[] parameters)
    {
        var rows = new List<CommunityVideo>();
        // The inner block ends the first reader before the tag query starts on the same
        // connection. The numbers below follow the order of VideoColumns: 10 is the like count, 11
        // the comment count and 12 the viewer's own like.
        await using (var command = Command(connection, transaction, $"SELECT {VideoColumns} FROM community_videos v {rest}",
            [.. parameters, ("@viewer", viewer)]))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
                rows.Add(new CommunityVideo(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                    reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetString(6), reader.GetInt64(7),
                    reader.GetInt32(8), (VideoStatus)reader.GetInt32(9), reader.GetInt32(10), reader.GetInt32(11),
                    reader.GetBoolean(12), []));
        }
        // Without rows there are no tags to look for, and the list of ids would be an empty IN (),
        // which PostgreSQL rejects.
        if (rows.Count == 0)
            return rows;
        var tags = new Dictionary<long, List<CommunityTag>>();
        var ids = string.Join(",", rows.Select(row => row.Id));
        // The ids are the store's own integers, not request text.
        await using (var command = Command(connection, transaction, $"""
            SELECT vt.video_id, t.id, t.name, t.content, t.hot FROM community_video_tags vt
            JOIN community_tags t ON t.id = vt.tag_id WHERE vt.video_id IN ({ids}) ORDER BY vt.video_id, vt.position
            """))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var videoId = reader.GetInt64(0);
                // Rows arrive sorted by position within each video, so appending them keeps the
                // order in which the tags were given.
                if (!tags.TryGetValue(videoId, out var list))
                    tags[videoId] = list = [];
                list.Add(ReadTag(reader, 1));
            }
        }
        // Goes through the rows and not the dictionary, which keeps the order of the first query.
        // A video without tags stays as it was read, with its empty list.
        return rows.Select(row => tags.TryGetValue(row.Id, out var list) ? row with { Tags = list } : row).ToList();
    }

    private static async Task<List<CommunityUser>> UsersAsync(
        DbConnection connection, long viewer, string rest, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, null, $"SELECT {UserColumns} FROM users u {rest}", [.. parameters, ("@viewer", viewer)]);
        await using var reader = await command.ExecuteReaderAsync();
        var users = new List<CommunityUser>();
        while (await reader.ReadAsync())
            users.Add(ReadUser(reader, 0));
        return users;
    }

    /// <summary>Makes the user a member with the welcome notice, unless another request has just done so.</summary>
    private async Task JoinAsync(DbConnection connection, NewNotice welcome)
    {
        await using var transaction = await database.BeginWriteAsync(connection, $"member:{welcome.UserId}");
        // With ON CONFLICT DO NOTHING the statement returns a row only if it inserted one. A value
        // therefore means that this very call made the member, and of two first requests at once
        // only one writes the welcome.
        var joined = await ScalarAsync(connection, transaction,
            "INSERT INTO community_members (user_id, joined_at) VALUES (@u, @t) ON CONFLICT DO NOTHING RETURNING 1",
            ("@u", welcome.UserId), ("@t", welcome.PostTime)) is not null;
        if (joined)
            await AddNoticeAsync(connection, transaction, welcome);
        await transaction.CommitAsync();
    }

    /// <summary>Links the video to the tags of these names that exist, in order; returns their ids.</summary>
    private static async Task<List<long>> TagVideoAsync(DbConnection connection, DbTransaction transaction, long videoId,
        IReadOnlyList<string> names)
    {
        var ids = new List<long>();
        foreach (var name in names)
        {
            // One test covers both an unknown tag, where the answer is null, and a tag already
            // linked, which would break the primary key of video and tag.
            if (await ScalarAsync(connection, transaction, "SELECT id FROM community_tags WHERE name = @n", ("@n", name)) is not long id
                || ids.Contains(id))
                continue;
            // The position is the number of links made so far, so skipped names leave no gap:
            // "sport", an unknown name, "funny" and "sport" again give sport 0 and funny 1.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO community_video_tags (video_id, tag_id, position) VALUES (@v, @t, @p)",
                ("@v", videoId), ("@t", id), ("@p", ids.Count));
            ids.Add(id);
        }
        return ids;
    }

    /// <summary>
    /// Requires a transaction and leaves the commit to the caller, so a notice appears only
    /// together with the event it reports.
    /// </summary>
    private static Task AddNoticeAsync(DbConnection connection, DbTransaction transaction, NewNotice notice) =>
        ExecuteAsync(connection, transaction, """
            INSERT INTO community_notices (user_id, title, content, type, video_id, post_time) VALUES (@u, @t, @c, @k, @v, @time)
            """, ("@u", notice.UserId), ("@t", notice.Title), ("@c", notice.Content), ("@k", notice.Type),
            ("@v", notice.VideoId), ("@time", notice.PostTime));

    /// <summary>
    /// The check before likes, comment lists and comment likes. It answers false for an unknown
    /// video too, so those methods report hidden and missing videos alike.
    /// </summary>
    private static async Task<bool> CanSeeAsync(DbConnection connection, long viewer, long videoId) =>
        await ScalarAsync(connection, null, $"SELECT 1 FROM community_videos v WHERE v.id = @id AND {Visible}",
            ("@id", videoId), ("@viewer", viewer)) is not null;

    /// <summary>
    /// Takes four columns in a row from "first" on: id, name, content, hot. TagsAsync starts at 0;
    /// VideosAsync starts at 1, behind the video's id.
    /// </summary>
    private static CommunityTag ReadTag(DbDataReader reader, int first) =>
        new(reader.GetInt64(first), reader.GetString(first + 1), reader.GetString(first + 2), reader.GetInt32(first + 3));

    /// <summary>
    /// Takes five columns in the order of UserColumns, from 0 for a plain user list and from 6
    /// behind a comment. The icon may be null; the last number holds the two follow bits, so 3
    /// means that both follow each other.
    /// </summary>
    private static CommunityUser ReadUser(DbDataReader reader, int first) =>
        new(reader.GetInt64(first), reader.GetString(first + 1), reader.IsDBNull(first + 2) ? null : reader.GetString(first + 2),
            reader.GetInt32(first + 3), reader.GetInt32(first + 4));

    /// <summary>
    /// Pages count from 1: page 1 skips nothing, and page 3 of size 10 skips 20 rows. The cast
    /// comes before the multiplication, so a high page number cannot overflow an int.
    /// </summary>
    private static long Offset(int page, int size) => (long)(page - 1) * size;

    /// <summary>
    /// Division rounded up: 14 entries in tens give 23 / 10 = 2 pages, 10 give 19 / 10 = 1 and none
    /// give 9 / 10 = 0. The size must be above zero.
    /// </summary>
    private static int Pages(long total, int size) => (int)((total + size - 1) / size);

    /// <summary>
    /// Commenting, reviewing and attaching a program must use the same name for a video to wait for
    /// each other, so it is built only here.
    /// </summary>
    private static string VideoLock(long videoId) => $"video:{videoId}";

    /// <summary>
    /// The caller disposes the command. Inside a transaction it must be passed on to every command,
    /// since ADO.NET does not attach it to them by itself.
    /// </summary>
    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object? Value)[] parameters)
    {
        var command = connection.Command(sql, parameters);
        command.Transaction = transaction;
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which DeleteNoticeAsync uses to tell whether anything
    /// was deleted; most callers ignore it.
    /// </summary>
    private static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// First column of the first row. ADO.NET answers null when there is no row and DBNull when the
    /// value is NULL; both become null here, so callers need one test and can cast to a nullable
    /// type.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql,
        params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The schema goes along with each opening, as it does with the feed's hot statements, so the
    /// database class knows which tables the caller relies on. The caller disposes the connection.
    /// </summary>
    private Task<DbConnection> OpenAsync() => database.OpenAsync(Schema);
}
