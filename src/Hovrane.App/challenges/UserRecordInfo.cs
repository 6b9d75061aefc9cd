using System.Globalization;
using System.Text;
using System.Text.Json;
using Hovrane.Cloud;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>One user's usage seconds of one day, per kind of page, as kept in its record file.</summary>
/// <remarks>The fields are the file's JSON keys, in this order.</remarks>
public sealed class UserRecordInfo
{
    /// <summary>The file the record is kept in.</summary>
    public string? filePath;
    public string? UserID;
    /// <summary>Year, month and day in plain decimal, joined by "-": "2024-5-7".</summary>
    public string? recordDate;
    public int mainPageUseTime;
    public int BleControlPageUseTime;
    public int ActionPageUseTime;
    public int WorldPageUseTime;
    public int VisualPageUseTime;
    public int VisualGamePageUseTime;
    public int ManualPageUseTime;
    public int ManualGamePageUseTime;

    /// <summary>Adds one second to the counter of a page kind; nothing for <see cref="UseTimeType.None"/>.</summary>
    /// <remarks>A counter stops at its largest value rather than wrapping to a negative one.</remarks>
    public void AddSecond(UseTimeType type)
    {
        switch (type)
        {
            case UseTimeType.Main: Add(ref mainPageUseTime); break;
            case UseTimeType.BleControl: Add(ref BleControlPageUseTime); break;
            case UseTimeType.Action: Add(ref ActionPageUseTime); break;
            case UseTimeType.World: Add(ref WorldPageUseTime); break;
            case UseTimeType.Visual: Add(ref VisualPageUseTime); break;
            case UseTimeType.VisualGame: Add(ref VisualGamePageUseTime); break;
            case UseTimeType.Manual: Add(ref ManualPageUseTime); break;
            case UseTimeType.ManualGame: Add(ref ManualGamePageUseTime); break;
        }
    }

    private static void Add(ref int counter)
    {
        if (counter < int.MaxValue) counter++;
    }

    /// <summary>The eight counters in the order of the file and of the upload form.</summary>
    public int[] Counters() =>
    [
        mainPageUseTime, BleControlPageUseTime, ActionPageUseTime, WorldPageUseTime,
        VisualPageUseTime, VisualGamePageUseTime, ManualPageUseTime, ManualGamePageUseTime,
    ];
}

/// <summary>Names, reads and writes the usage record files: one per user and day in "/UserUseRecord/".</summary>
/// <remarks>
/// <para>A file is named date + "_" + user id + ".Record" ("2024-5-7_42.Record"). The separator
/// keeps user "12" on the 1st and user "2" on the 11th apart, and the id goes through the shared
/// name cleaner, so an id from the server never becomes a path of its own.</para>
/// <para>The content is one compact JSON object, UTF-8 with a byte-order mark. Reading refuses
/// anything that is not such an object with a user id, a calendar date and no negative counter:
/// the server would refuse such a record for ever, and it would be sent again at every start.</para>
/// </remarks>
public static class UserRecordFile
{
    /// <summary>The extension of record files.</summary>
    public const string recordExName = ".Record";

    /// <summary>The folder of record files under the data directory.</summary>
    public const string FolderName = "UserUseRecord";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, Encoder = CloudJson.Encoder };

    /// <summary>The date text of a day: "2024-5-7" for 7 May 2024.</summary>
    public static string DateText(DateTime day) => string.Create(CultureInfo.InvariantCulture, $"{day.Year}-{day.Month}-{day.Day}");

    /// <summary>The file of a user's record of a day, or null when the user id leaves nothing to name a file by.</summary>
    public static string? PathFor(string directory, string date, string? userId)
    {
        var id = SafeName.Clean(userId);
        return id.Length == 0 ? null : Path.Combine(directory, $"{date}_{id}{recordExName}");
    }

    /// <summary>The file's bytes: compact JSON in field order, UTF-8 with a byte-order mark.</summary>
    public static byte[] Serialize(UserRecordInfo record) =>
        [.. Encoding.UTF8.GetPreamble(), .. JsonSerializer.SerializeToUtf8Bytes(record, Json)];

    /// <summary>Reads a record file's bytes (with or without a byte-order mark); null when they hold no valid record.</summary>
    /// <param name="bytes">The file's content.</param>
    /// <param name="path">The file the bytes came from; it replaces the path written inside.</param>
    public static UserRecordInfo? Parse(byte[] bytes, string path)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        UserRecordInfo? record;
        try
        {
            record = JsonSerializer.Deserialize<UserRecordInfo>(bytes.AsSpan(start), Json);
        }
        catch (JsonException)
        {
            return null;
        }
        if (record is null || string.IsNullOrEmpty(record.UserID) || !IsDate(record.recordDate)) return null;
        if (record.Counters().Any(c => c < 0)) return null;
        record.filePath = path;
        return record;
    }

    /// <summary>True for a date text of the record's own form: plain decimal year, month and day of a calendar day.</summary>
    public static bool IsDate(string? text)
    {
        var parts = text?.Split('-');
        if (parts is not { Length: 3 } || parts.Any(p => p.Length is 0 or > 4 || !p.All(char.IsAsciiDigit) || p[0] == '0')) return false;
        var (y, m, d) = (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture));
        return m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m);
    }
}
