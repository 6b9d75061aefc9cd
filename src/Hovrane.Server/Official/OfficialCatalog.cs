namespace Hovrane.Server.Official;

/// <summary>The kinds of official content, by the "action_type" number the app asks for.</summary>
public static class OfficialType
{
    /// <summary>Manual programs (".mad").</summary>
    public const int Manual = 1;

    /// <summary>Block programs (".vad").</summary>
    public const int Visual = 2;

    /// <summary>Robot action files (".sh"), written into the robot.</summary>
    public const int RobotAction = 3;

    /// <summary>The file extension of a kind, without the dot.</summary>
    public static string Extension(int type) => type switch
    {
        Manual => "mad",
        Visual => "vad",
        _ => "sh",
    };
}

/// <summary>One official entry: a video post with its cover and the downloadable file it presents.</summary>
/// <param name="Id">The video id, fixed, so that the seed is the same on every machine.</param>
/// <param name="Type">An <see cref="OfficialType"/> value.</param>
/// <param name="Slug">The lowercase name of its cover, video and file on disk and in addresses.</param>
/// <param name="Title">The video title, also the base of the file name the app stores it under.</param>
/// <param name="UploadTime">Unix seconds.</param>
/// <param name="DownloadCount">The count at first start.</param>
public sealed record OfficialEntry(long Id, int Type, string Slug, string Title, long UploadTime, int DownloadCount)
{
    /// <summary>The file name handed to the app: title, a dot and the extension of the kind.</summary>
    public string FileName => $"{Title}.{OfficialType.Extension(Type)}";

    /// <summary>The name of the downloadable file on disk and in its address.</summary>
    public string StoredFileName => $"{Slug}.{OfficialType.Extension(Type)}";
}

/// <summary>The official content a fresh server starts with.</summary>
/// <remarks>
/// Three or four entries of each kind whose upload times and download counts put them in
/// different orders, so sorting by time and by downloads can be told apart. The videos and
/// covers (Media/*.mp4, *.jpg) are made by scripts/make-official-media, whose list of slugs
/// matches this one; the files are made by <see cref="OfficialFiles"/>.
/// </remarks>
public static class OfficialCatalog
{
    /// <summary>Every seeded entry.</summary>
    public static IReadOnlyList<OfficialEntry> Entries { get; } =
    [
        new(1, OfficialType.RobotAction, "wave-hello", "Wave Hello", Time(2026, 3, 2), 41),
        new(2, OfficialType.RobotAction, "arm-circles", "Arm Circles", Time(2026, 5, 14), 17),
        new(3, OfficialType.RobotAction, "side-step", "Side Step", Time(2026, 1, 20), 63),
        new(4, OfficialType.RobotAction, "victory", "Victory", Time(2026, 7, 8), 5),
        new(5, OfficialType.Manual, "stretch", "Stretch", Time(2026, 2, 11), 28),
        new(6, OfficialType.Manual, "salute", "Salute", Time(2026, 6, 3), 9),
        new(7, OfficialType.Manual, "march", "March", Time(2026, 4, 22), 52),
        new(8, OfficialType.Manual, "jumping-jack", "Jumping Jack", Time(2026, 8, 30), 14),
        new(9, OfficialType.Visual, "dance-party", "Dance Party", Time(2026, 4, 1), 36),
        new(10, OfficialType.Visual, "patrol", "Patrol", Time(2026, 9, 12), 12),
        new(11, OfficialType.Visual, "greeting", "Greeting", Time(2026, 2, 25), 70),
    ];

    private static long Time(int year, int month, int day) =>
        new DateTimeOffset(year, month, day, 10, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
}
