using System.Text;
using Hovrane.Challenges;

namespace Hovrane.Fuzz;

/// <summary>The usage record file reader: the input is a file's bytes.</summary>
/// <remarks>
/// A record it keeps must have a user id, a calendar date and no negative counter, carry the path
/// it was read from, write out and read back the same, and name a file inside the record folder.
/// </remarks>
internal sealed class UsageRecordTarget : IFuzzTarget
{
    private const string Folder = "/data/UserUseRecord";

    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "{", "}", ",", ":", "-", "0", "-1", "2147483647", "2147483648", "null", "\\u0000", "/", "..", "\uFEFF",
                "\"UserID\"", "\"recordDate\"", "\"mainPageUseTime\"", "\"filePath\"", "2024-2-29", "2023-2-29" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds()
    {
        var full = new UserRecordInfo
        {
            filePath = Folder + "/2024-5-7_42.Record", UserID = "42", recordDate = "2024-5-7", mainPageUseTime = 61,
            BleControlPageUseTime = 2, ActionPageUseTime = 300, WorldPageUseTime = 4, VisualPageUseTime = 5,
            ManualPageUseTime = 7, ManualGamePageUseTime = 86400,
        };
        var cjk = new UserRecordInfo { UserID = "用户/../7", recordDate = "2024-12-31", VisualPageUseTime = 1 };
        var bytes = UserRecordFile.Serialize(full);
        return [bytes, bytes[3..], UserRecordFile.Serialize(cjk), Encoding.UTF8.GetBytes("{\"UserID\":\"1\",\"recordDate\":\"2000-1-1\"}")];
    }

    public string? Run(byte[] input, Random random)
    {
        const string path = Folder + "/read.Record";
        var record = UserRecordFile.Parse(input, path);
        if (record is null) return null;
        if (string.IsNullOrEmpty(record.UserID) || !UserRecordFile.IsDate(record.recordDate)) return "kept a record without a user or a date";
        if (record.Counters().Any(c => c < 0)) return "kept a negative counter";
        if (record.filePath != path) return "kept the path written inside the file";

        var again = UserRecordFile.Parse(UserRecordFile.Serialize(record), path);
        if (again is null || again.UserID != record.UserID || again.recordDate != record.recordDate
            || !again.Counters().SequenceEqual(record.Counters()))
            return "a kept record does not read back the same";

        if (UserRecordFile.PathFor(Folder, record.recordDate!, record.UserID) is { } named
            && Path.GetDirectoryName(Path.GetFullPath(named)) != Folder)
            return $"user id {record.UserID} names a file outside the folder: {named}";
        return null;
    }
}
