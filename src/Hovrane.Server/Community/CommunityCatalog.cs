namespace Hovrane.Server.Community;

/// <summary>A demo uploader the community starts with.</summary>
/// <remarks>Account: Its account: not of any form the sign-in accepts, so nobody can sign in as it. AvatarSlug: The name of its avatar among the server's community media.</remarks>
public sealed record SeedUploader(string Account, string Name, string AvatarSlug);

/// <summary>A tutorial video: in no list but the tutorials of its language.</summary>
/// <remarks>Language: The index of the app language it is for: 0 Chinese, 1 English.</remarks>
public sealed record Tutorial(string Slug, string Title, int Language, long UploadTime);

/// <summary>The content a fresh community starts with; its media are made by scripts/make-community-media.</summary>
public static class CommunityCatalog
{
    /// <summary>The demo uploaders, in seed order (the indexes below).</summary>
    public static IReadOnlyList<SeedUploader> Uploaders { get; } =
    [
        new("seed:robot-club", "Robot Club", "uploader-robot-club"),
        new("seed:lena", "Lena", "uploader-lena"),
        new("seed:xiaoming", "小明", "uploader-xiaoming"),
        new("seed:workshop", "Maker Workshop", "uploader-workshop"),
    ];

    /// <summary>Tags with and without descriptions; the described ones head their catalogue page with the text.</summary>
    public static IReadOnlyList<SeedTag> Tags { get; } =
    [
        new("dance", "Moves set to music: share your robot's best routine.", 58),
        new("sport", "", 41),
        new("funny", "", 37),
        new("tutorial", "Step-by-step videos that show how a program was made.", 30),
        new("blocks", "", 24),
        new("manual", "", 19),
        new("challenge", "Try the same moves on your own robot and post the result.", 12),
        new("daily", "", 7),
    ];

    /// <summary>The demo videos, oldest first; the program files are official ones copied under their own names.</summary>
    public static IReadOnlyList<SeedVideo> Videos { get; } =
    [
        new("demo-wave", "Morning Wave #daily ", 0, Time(2026, 9, 1), 3, ["daily"], null, "", [1, 2]),
        new("demo-kick", "Penalty Kick #sport #challenge ", 1, Time(2026, 9, 8), 0, ["sport", "challenge"], null, "", [0]),
        new("demo-dance", "Robot Disco #dance #funny ", 0, Time(2026, 9, 15), 12, ["dance", "funny"],
            "demo-dance.vad", "Dance Party.vad", [1, 2, 3]),
        new("demo-pushup", "Ten Push Ups #sport ", 2, Time(2026, 9, 22), 0, ["sport"], null, "", [0, 3]),
        new("demo-bow", "Polite Bow #manual ", 3, Time(2026, 9, 29), 5, ["manual"], "demo-bow.mad", "Salute.mad", [2]),
        new("demo-taichi", "Slow Tai Chi #dance ", 2, Time(2026, 10, 6), 0, ["dance"], null, "", []),
        new("demo-walk", "Kitchen Walk #funny #daily ", 1, Time(2026, 10, 13), 0, ["funny", "daily"], null, "", [0, 2, 3]),
        new("demo-guard", "Night Guard #blocks ", 3, Time(2026, 10, 20), 8, ["blocks"], "demo-guard.vad", "Patrol.vad", [1]),
        new("demo-cheer", "Goal Cheer #sport #funny ", 0, Time(2026, 10, 27), 0, ["sport", "funny"], null, "", [2]),
        new("demo-stack", "Block Stack #blocks #tutorial ", 3, Time(2026, 11, 3), 4, ["blocks", "tutorial"],
            "demo-stack.vad", "Greeting.vad", []),
        new("demo-relay", "Desk Relay #challenge ", 1, Time(2026, 11, 10), 0, ["challenge"], null, "", [0, 3]),
        new("demo-spin", "Happy Spin #dance #manual ", 2, Time(2026, 11, 17), 2, ["dance", "manual"],
            "demo-spin.mad", "March.mad", [0, 1]),
    ];

    /// <summary>Which official file each attached program is a copy of.</summary>
    public static IReadOnlyDictionary<string, string> ProgramSources { get; } = new Dictionary<string, string>
    {
        ["demo-dance.vad"] = "dance-party.vad",
        ["demo-bow.mad"] = "salute.mad",
        ["demo-guard.vad"] = "patrol.vad",
        ["demo-stack.vad"] = "greeting.vad",
        ["demo-spin.mad"] = "march.mad",
    };

    /// <summary>The video that has more than a page of comments.</summary>
    public const int BusyVideo = 2;

    /// <summary>Comments: fourteen on the disco video (more than a page of ten) and a few elsewhere.</summary>
    public static IReadOnlyList<SeedComment> Comments { get; } =
    [
        .. new[]
        {
            "Love the arm moves!", "太可爱了", "How did you keep it from falling over?", "Song please?",
            "Our club tried this, great fun.", "The spin at the end!", "跳得真好", "Downloading the program now.",
            "Works on my Q7 too.", "Could you slow it down a bit?", "Best video this week.", "Mine tripped at 0:03 :)",
            "More of these please", "Shared it with my class.",
        }.Select((text, i) => new SeedComment(BusyVideo, i % 4, text, Time(2026, 9, 16) + i * 600)),
        new SeedComment(0, 2, "Good morning to you too!", Time(2026, 9, 2)),
        new SeedComment(3, 1, "Ten in a row, impressive.", Time(2026, 9, 23)),
        new SeedComment(7, 0, "Spooky and cool.", Time(2026, 10, 21)),
    ];

    /// <summary>Who follows whom among the uploaders.</summary>
    public static IReadOnlyList<(int Follower, int Followed)> Follows { get; } = [(1, 0), (2, 0), (3, 0), (0, 3), (2, 1)];

    /// <summary>The tutorials in both languages.</summary>
    public static IReadOnlyList<Tutorial> Tutorials { get; } =
    [
        new("teach-en-connect", "Connecting the Q7", 1, Time(2026, 8, 1)),
        new("teach-en-blocks", "First Block Program", 1, Time(2026, 8, 2)),
        new("teach-zh-connect", "连接 Q7", 0, Time(2026, 8, 1)),
        new("teach-zh-blocks", "第一个积木程序", 0, Time(2026, 8, 2)),
    ];

    /// <summary>The notice a user finds on coming to the community (the feed, the notices or an upload, whichever is first).</summary>
    /// <remarks>In both languages: the server does not know which one the user's app shows.</remarks>
    public static NewNotice Welcome(long userId, long now) => new(userId, "Welcome / 欢迎",
        "Welcome to the Q7 community! Post a video of your robot and find programs to try.\n"
        + "欢迎来到 Q7 社区！发布你的机器人视频，发现可以试试的程序。", NoticeType.System, null, now);

    /// <summary>The seed with the uploaders' user ids filled in.</summary>
    public static CommunitySeed Seed(IReadOnlyList<long> uploaderIds) => new(uploaderIds, Tags, Videos, Comments, Follows);

    private static long Time(int year, int month, int day) =>
        new DateTimeOffset(year, month, day, 18, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
}
