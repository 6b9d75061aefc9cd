/*
 * Checks how a usage record becomes a file name and bytes, and how bytes become a record again.
 * PathFor builds the name from date and user id, Serialize writes the JSON, and Parse returns null
 * for content it does not accept. Nothing is written to disk, so the folder is only a text.
 */
using System.Text;
using Hovrane.Challenges;

namespace Hovrane.App.Tests.Challenges;

/// <summary>Names and content of the usage record files.</summary>
public sealed class UsageFileTests
{
    private const string Folder = "/data/UserUseRecord";

    [Fact]
    public void File_names_keep_date_and_user_apart_and_never_leave_the_folder()
    {
        Assert.Equal("2024-5-7", UserRecordFile.DateText(new DateTime(2024, 5, 7)));
        // Joined without a separator, both pairs would read 2024-1-112 and two users would share a
        // file.
        Assert.NotEqual(UserRecordFile.PathFor(Folder, "2024-1-1", "12"), UserRecordFile.PathFor(Folder, "2024-1-11", "2"));
        Assert.Equal(Folder + "/2024-1-1_12.Record", UserRecordFile.PathFor(Folder, "2024-1-1", "12"));
        foreach (var id in new[] { "../../etc/passwd", "a\\..\\..\\b", "x/\0y", ".\u0001../x" })
        {
            var path = UserRecordFile.PathFor(Folder, "2024-1-1", id)!;
            // GetFullPath resolves any dot segments first, so an id that climbed out of the folder
            // would show here.
            Assert.Equal(Folder, Path.GetDirectoryName(Path.GetFullPath(path)));
        }
        // Nothing usable is left of these ids, so there is no name to build and the result is
        // null.
        foreach (var id in new[] { null, "", " ", "/", "..", "./.", "\u0007" })
            Assert.Null(UserRecordFile.PathFor(Folder, "2024-1-1", id));
    }

    /// <summary>
    /// Each row breaks one rule, and its first text names it when the test fails. Dates must have
    /// the form DateText writes, so 2024-05-07 is refused, and 2023-2-29 is refused because 2023 is
    /// no leap year. 4294967296 is 2 to the power 32, which no 32-bit counter can hold.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "not JSON", "hello" },
        { "an array", "[1,2]" },
        { "null", "null" },
        { "no user", """{"recordDate":"2024-5-7","mainPageUseTime":1}""" },
        { "empty user", """{"UserID":"","recordDate":"2024-5-7"}""" },
        { "no date", """{"UserID":"7"}""" },
        { "leading zeros", """{"UserID":"7","recordDate":"2024-05-07"}""" },
        { "no such day", """{"UserID":"7","recordDate":"2023-2-29"}""" },
        { "negative counter", """{"UserID":"7","recordDate":"2024-5-7","ActionPageUseTime":-3}""" },
        { "counter as text", """{"UserID":"7","recordDate":"2024-5-7","ActionPageUseTime":"3"}""" },
        { "counter over 32 bits", """{"UserID":"7","recordDate":"2024-5-7","ActionPageUseTime":4294967296}""" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Files_that_hold_no_valid_record_are_refused(string what, string json)
    {
        Assert.True(UserRecordFile.Parse(Encoding.UTF8.GetBytes(json), "/x.Record") is null, what);
    }

    [Fact]
    public void A_written_record_reads_back_with_the_path_it_was_read_from()
    {
        // The stored path differs from the one given to Parse below, to show which of them wins.
        var record = new UserRecordInfo { filePath = "/elsewhere.Record", UserID = "用户7", recordDate = "2024-5-7", mainPageUseTime = 1, ManualGamePageUseTime = 8 };
        var bytes = UserRecordFile.Serialize(record);
        // The file begins with the three-byte UTF-8 mark. It is cut off before decoding, as
        // GetString would keep it as a character.
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), bytes[..3]);
        var text = Encoding.UTF8.GetString(bytes[3..]);
        // The user id stays readable instead of being escaped, and counters of zero are written
        // too.
        Assert.StartsWith("""{"filePath":"/elsewhere.Record","UserID":"用户7","recordDate":"2024-5-7","mainPageUseTime":1,"BleControlPageUseTime":0""", text);
        Assert.EndsWith("""ManualPageUseTime":0,"ManualGamePageUseTime":8}""", text);

        var back = UserRecordFile.Parse(bytes, "/data/2024-5-7_7.Record")!;
        Assert.Equal("/data/2024-5-7_7.Record", back.filePath);
        Assert.Equal(record.Counters(), back.Counters());
        // The same bytes without the mark must parse as well.
        Assert.Equal(record.Counters(), UserRecordFile.Parse(bytes[3..], "/p")!.Counters());
    }
}
