/*
 * Feeds randomly damaged JSON to ResultInfo.Parse and UserFile.Parse and checks that they return
 * either null or a record whose checked members and list entries are not null. Mutate turns a seed
 * text into a lazy stream of damaged byte arrays, and each test loops over that stream with its
 * own seed number. Nothing catches exceptions, so a parser that throws fails the test by itself.
 */
using System.Text;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

/// <summary>Mutated server answers and user files must read as a record or as nothing, never throw.</summary>
public sealed class MalformedInputTests
{
    private const int Mutations = 20000;

    private const string Answer = """
        {"code":1000,"msg":"ok","user_id":"u1","page":1,"num_pages":3,
         "vod_info":{"video_id":"v","tag_list":[{"tag_id":"t"}]},
         "vod_list":[{"video_id":"v1","download_count":2,"tag_list":[]}],
         "uperinfo":{"uper_id":"p","auth_level":1},"GameList":[{"star_number":3}],
         "rank_list":[{"best_record_time":100}],"version_code":"1.5.0"}
        """;

    private const string UserFileText = """
        {"SaveAppVersion":"1.5.2","Last_notice_id":"","isRemember":true,"user_id":"u","app_token":"enc:v1:AAAA",
         "age":0,"headImgbytes":[1,2,255],"ReName":0,"Agree":false,"UsePhoneList":["138"],"UseMailList":[]}
        """;

    /// <summary>
    /// Fragments that upset structure, types or ranges when they land inside valid JSON; 1e999, for
    /// instance, is valid JSON but beyond the range of a double.
    /// </summary>
    private static readonly string[] Tokens = ["null", "[", "]", "{", "}", "\"", ",", ":", "1e999", "-1", "true", "\\u0000", "9999999999999", "[null]", "\"x\""];

    /// <summary>
    /// The fixed seed makes the inputs repeat from run to run, so a failing one can be reproduced.
    /// </summary>
    private static IEnumerable<byte[]> Mutate(string seedText, int seed)
    {
        var random = new Random(seed);
        var seedBytes = Encoding.UTF8.GetBytes(seedText);
        for (var i = 0; i < Mutations; i++)
        {
            var bytes = new List<byte>(seedBytes);
            // One to three edits per input. The Count check is needed because a removal can empty
            // the list, and the indexing below would then throw in the test's own code.
            for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
            {
                var at = random.Next(bytes.Count);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at)); break;
                    case 2: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[random.Next(Tokens.Length)])); break;
                    default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(1, 32), bytes.Count - at))); break;
                }
            }
            yield return bytes.ToArray();
        }
    }

    [Fact]
    public void Mutated_answers_read_as_complete_records_or_as_none()
    {
        var read = 0;
        foreach (var input in Mutate(Answer, seed: 7))
        {
            var info = ResultInfo.Parse(input);
            if (info is null) continue;
            read++;
            Assert.NotNull(info.vod_info);
            Assert.NotNull(info.uperinfo);
            Assert.All(info.vod_list, v => Assert.NotNull(v.tag_list));
            Assert.DoesNotContain(null, info.vod_info.tag_list);
            Assert.DoesNotContain(null, info.GameList);
            Assert.DoesNotContain(null, info.rank_list);
        }
        // At least one input must parse and at least one must be refused; otherwise the assertions
        // in the loop checked nothing, or the mutations damaged nothing.
        Assert.InRange(read, 1, Mutations - 1);
    }

    [Fact]
    public void Mutated_user_files_read_as_records_or_as_none()
    {
        var read = 0;
        foreach (var input in Mutate(UserFileText, seed: 11))
        {
            // The byte order mark is put in front after mutation, so it reaches the parser intact
            // while the JSON behind it is damaged.
            var record = UserFile.Parse([.. Encoding.UTF8.GetPreamble(), .. input]);
            if (record is null) continue;
            read++;
            Assert.DoesNotContain(null, record.UsePhoneList);
            Assert.NotNull(record.UseMailList);
        }
        Assert.InRange(read, 1, Mutations - 1);
    }
}
