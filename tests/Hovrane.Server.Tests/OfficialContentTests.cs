/*
 * Checks the official content from the outside: the lists of the three kinds, the download calls
 * and the files behind the addresses they return. ListAsync and DownloadAsync make the signed-in
 * calls, and the format tests read the downloaded bytes line by line or, through ProgramJson, as
 * JSON. The tests of OfficialContentTests share one server per engine, so download counts carry
 * over from one test to the next and are compared with a value read just before. OfficialSeedTests
 * stops its server and changes files in the data directory, so it builds a server of its own.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hovrane.Server.Official;
using StbImageSharp;

namespace Hovrane.Server.Tests;

/// <summary>The official actions and programs: lists by kind, file information and download counts, and the covers, videos and files behind their addresses.</summary>
public abstract class OfficialContentTests(ServerHarness server)
{
    /// <summary>
    /// Keeps the order the server sent, which the sorting test relies on.
    /// </summary>
    private async Task<JsonArray> ListAsync(SignedIn user, int type)
    {
        var answer = await server.PostAsync("q7/app/OfficialVideo", ServerHarness.Session(user, ("action_type", type)));
        Assert.Equal(1000, answer.Code);
        return answer.Json["vod_list"]!.AsArray();
    }

    /// <summary>
    /// Takes two steps: the form turns a video_id into an address, and a plain GET without session
    /// fields fetches the file from it. Calling this raises the entry's download_count by one.
    /// </summary>
    private async Task<byte[]> DownloadAsync(SignedIn user, JsonNode video)
    {
        var answer = await server.PostAsync("q7/app/OfficialActionDownload",
            ServerHarness.Session(user, ("video_id", (string)video["video_id"]!)));
        Assert.Equal(1000, answer.Code);
        Assert.Equal((string)video["action_file_name"]!, answer.Text("action_file_name"));
        var address = answer.Text("action_file")!;
        // The address has to lead back to this server, or the next request would go elsewhere.
        Assert.StartsWith(server.Info.BaseUrl, address);
        using var response = await server.Http.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Theory]
    [InlineData(3, "sh")]
    [InlineData(1, "mad")]
    [InlineData(2, "vad")]
    public async Task Each_kind_lists_its_entries_newest_first_with_a_cover_and_a_video_that_are_served(int type, string extension)
    {
        var user = await server.NewUserAsync();
        var list = await ListAsync(user, type);
        Assert.InRange(list.Count, 3, 4);
        // The times arrive as text and are parsed, so they are compared as numbers. They must also
        // differ from each other, or "newest first" would leave the order of two entries open.
        var times = list.Select(v => long.Parse((string)v!["upload_time"]!)).ToList();
        Assert.Equal(times.OrderDescending(), times);
        Assert.Equal(times.Count, times.Distinct().Count());
        // Sorting by downloads gives another order than by time, so the two sorts can be told apart.
        var counts = list.Select(v => (int)v!["download_count"]!).ToList();
        Assert.NotEqual(counts.OrderDescending(), counts);
        foreach (var video in list)
        {
            Assert.EndsWith("." + extension, (string)video!["action_file_name"]!);
            // With exactly one dot, the extension checked above is the whole of what follows the
            // name.
            Assert.Equal(1, ((string)video["action_file_name"]!).Count(c => c == '.'));
            Assert.Equal("false", (string)video["video_like_status"]!);
            Assert.Empty(video["tag_list"]!.AsArray());
            using var cover = await server.Http.GetAsync((string)video["cover_url"]!);
            Assert.Equal("image/jpeg", cover.Content.Headers.ContentType!.MediaType);
            // Decoding the bytes shows a real picture, which the content type alone would not.
            var picture = ImageResult.FromMemory(await cover.Content.ReadAsByteArrayAsync());
            Assert.True(picture.Width > 0 && picture.Height > 0);
            using var clip = await server.Http.GetAsync((string)video["video_url"]!);
            Assert.Equal("video/mp4", clip.Content.Headers.ContentType!.MediaType);
            Assert.Equal("bytes", clip.Headers.AcceptRanges.Single());
            // An MP4 file opens with a box: four bytes of length, then its type, so "ftyp" stands
            // at bytes 4 to 7.
            Assert.Equal("ftyp", Encoding.ASCII.GetString((await clip.Content.ReadAsByteArrayAsync()).AsSpan(4, 4)));
        }
    }

    [Fact]
    public async Task The_voice_programming_tutorial_is_given_without_sign_in_and_its_cover_and_video_are_served()
    {
        // The four fields are sent as null, so the answer cannot depend on a session.
        var answer = await server.PostAsync("q7/app/SpeechProgrammingTipVideo",
            ("user_id", null), ("app_token", null), ("start_alive", null), ("end_alive", null));
        Assert.Equal(1000, answer.Code);
        var video = answer.Json["vod_info"]!;
        Assert.Equal("Voice Programming", (string)video["video_name"]!);
        // The tutorial is a video alone, so its file name is present but empty.
        Assert.Equal("", (string)video["action_file_name"]!);
        using var cover = await server.Http.GetAsync((string)video["cover_url"]!);
        Assert.Equal("image/jpeg", cover.Content.Headers.ContentType!.MediaType);
        Assert.True(ImageResult.FromMemory(await cover.Content.ReadAsByteArrayAsync()).Width > 0);
        var address = (string)video["video_url"]!;
        Assert.StartsWith(server.Info.BaseUrl + "q7/official/videos/", address);
        using var clip = await server.Http.GetAsync(address);
        Assert.Equal("video/mp4", clip.Content.Headers.ContentType!.MediaType);
        Assert.Equal("ftyp", Encoding.ASCII.GetString((await clip.Content.ReadAsByteArrayAsync()).AsSpan(4, 4)));
    }

    [Fact]
    public async Task Every_file_information_call_counts_one_download_even_when_many_come_at_once()
    {
        var user = await server.NewUserAsync();
        // Read first because earlier tests on the same server may have raised the count.
        var before = (await ListAsync(user, 1))[0]!;
        var id = (string)before["video_id"]!;
        // The 20 calls start together when Task.WhenAll walks the sequence. If the count were read
        // and written back in separate steps, some would overwrite each other and the sum would
        // fall short of 20.
        var calls = Enumerable.Range(0, 20).Select(_ => server.PostAsync("q7/app/OfficialActionDownload",
            ServerHarness.Session(user, ("video_id", id))));
        Assert.All(await Task.WhenAll(calls), answer => Assert.Equal(1000, answer.Code));
        // Looked up by id, so the check does not depend on the entry's place in the list.
        var after = (await ListAsync(user, 1)).Single(v => (string)v!["video_id"]! == id)!;
        Assert.Equal((int)before["download_count"]! + 20, (int)after["download_count"]!);
    }

    /// <summary>
    /// The kind must be a whole number from 1 to 3, so a missing value, 0, 4, -1, a leading space,
    /// a decimal and a number too big for 64 bits are refused alike. For downloads, a well-formed
    /// id that belongs to no entry gets the same 801.
    /// </summary>
    [Theory]
    [InlineData("q7/app/OfficialVideo", "action_type", null)]
    [InlineData("q7/app/OfficialVideo", "action_type", "0")]
    [InlineData("q7/app/OfficialVideo", "action_type", "4")]
    [InlineData("q7/app/OfficialVideo", "action_type", "-1")]
    [InlineData("q7/app/OfficialVideo", "action_type", " 3")]
    [InlineData("q7/app/OfficialVideo", "action_type", "3.0")]
    [InlineData("q7/app/OfficialVideo", "action_type", "99999999999999999999")]
    [InlineData("q7/app/OfficialActionDownload", "video_id", null)]
    [InlineData("q7/app/OfficialActionDownload", "video_id", "")]
    [InlineData("q7/app/OfficialActionDownload", "video_id", "999")]
    [InlineData("q7/app/OfficialActionDownload", "video_id", "0")]
    [InlineData("q7/app/OfficialActionDownload", "video_id", "-1")]
    [InlineData("q7/app/OfficialActionDownload", "video_id", "1 OR 1=1")]
    public async Task Bad_forms_are_refused_with_801(string path, string key, string? value)
    {
        // A valid session, so the refusal is about the field and not about signing in.
        var user = await server.NewUserAsync();
        var answer = await server.PostAsync(path, ServerHarness.Session(user, (key, value)));
        Assert.Equal(801, answer.Code);
        Assert.Null(answer.Json["vod_list"]);
        Assert.Null(answer.Json["action_file"]);
    }

    [Fact]
    public async Task The_kind_may_come_as_a_text_as_well_as_a_number()
    {
        var user = await server.NewUserAsync();
        // The two lists are compared as JSON text, so a difference in any field or in the order
        // would show.
        var answer = await server.PostAsync("q7/app/OfficialVideo", ServerHarness.Session(user, ("action_type", "2")));
        Assert.Equal(1000, answer.Code);
        Assert.Equal((await ListAsync(user, 2)).ToJsonString(), answer.Json["vod_list"]!.ToJsonString());
    }

    [Fact]
    public async Task Videos_are_served_in_ranges_and_a_range_past_the_end_is_refused()
    {
        var user = await server.NewUserAsync();
        var address = (string)(await ListAsync(user, 3))[0]!["video_url"]!;
        // The full file is the yardstick for the slices below.
        var whole = await server.Http.GetByteArrayAsync(address);

        async Task<HttpResponseMessage> Range(string range)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            // Added without validation, so the header goes out exactly as written here.
            request.Headers.TryAddWithoutValidation("Range", range);
            return await server.Http.SendAsync(request);
        }

        // Both ends of a range are included: 0-99 is 100 bytes.
        using (var first = await Range("bytes=0-99"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, first.StatusCode);
            Assert.Equal(new ContentRangeHeaderValue(0, 99, whole.Length), first.Content.Headers.ContentRange);
            Assert.Equal(whole[..100], await first.Content.ReadAsByteArrayAsync());
        }
        // A range without a start counts from the end, so this asks for the last 10 bytes.
        using (var tail = await Range("bytes=-10"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
            Assert.Equal(whole[^10..], await tail.Content.ReadAsByteArrayAsync());
        }
        // An end past the file is cut back to the last byte, not refused. The file must be longer
        // than 1000 bytes for this to hold.
        using (var middle = await Range($"bytes=1000-{whole.Length * 2}"))
        {
            Assert.Equal(HttpStatusCode.PartialContent, middle.StatusCode);
            Assert.Equal(whole[1000..], await middle.Content.ReadAsByteArrayAsync());
        }
        // HEAD gives the length and the range support of a GET but no body.
        using (var head = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, address)))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(whole.Length, head.Content.Headers.ContentLength);
            Assert.Equal("bytes", head.Headers.AcceptRanges.Single());
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
        using var past = await Range($"bytes={whole.Length}-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, past.StatusCode);
        Assert.Equal($"bytes */{whole.Length}", past.Content.Headers.ContentRange!.ToString());
        Assert.Equal("nosniff", past.Headers.GetValues("X-Content-Type-Options").Single());
    }

    /// <summary>
    /// The rows cover a file type in the wrong folder, a known name with another kind's extension,
    /// changed letter case, paths that climb out of the folder, a temporary name and a name that
    /// does not exist. The slashes are written as %2F because the client would fold a plain "../"
    /// away before sending.
    /// </summary>
    [Theory]
    [InlineData("q7/official/covers/wave-hello.mp4")]
    [InlineData("q7/official/videos/wave-hello.jpg")]
    [InlineData("q7/official/files/wave-hello.mad")]
    [InlineData("q7/official/files/WAVE-HELLO.sh")]
    [InlineData("q7/official/files/..%2Fvideos%2Fwave-hello.mp4")]
    [InlineData("q7/official/files/..%2F..%2Fhovrane.db")]
    [InlineData("q7/official/files/.wave-hello.sh.tmp")]
    [InlineData("q7/official/covers/nothing.jpg")]
    public async Task Names_that_are_not_content_files_are_not_found(string path)
    {
        using var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Addresses_come_from_the_listening_address_not_the_host_header()
    {
        var user = await server.NewUserAsync();
        // Built by hand because the Host header has to be set. The connection still goes to the
        // test server; the header alone names another host.
        using var request = new HttpRequestMessage(HttpMethod.Post, "q7/app/OfficialVideo")
        {
            Content = new ByteArrayContent(server.SessionJson(user, "\"action_type\":3")),
        };
        request.Content.Headers.ContentType = new("application/json");
        request.Headers.Host = "evil.example";
        using var response = await server.Http.SendAsync(request);
        var list = (await ServerHarness.ReadAsync(response)).Json["vod_list"]!.AsArray();
        // Assert.All passes on an empty list, so this line keeps the next check from proving
        // nothing.
        Assert.NotEmpty(list);
        Assert.All(list, v =>
        {
            Assert.StartsWith(server.Info.BaseUrl + "q7/official/videos/", (string)v!["video_url"]!);
            Assert.StartsWith(server.Info.BaseUrl + "q7/official/covers/", (string)v["cover_url"]!);
        });
    }

    [Fact]
    public async Task Robot_action_files_are_data_lines_of_34_numbers_with_balanced_loops()
    {
        var user = await server.NewUserAsync();
        var list = await ListAsync(user, 3);
        foreach (var video in list)
        {
            var bytes = await DownloadAsync(user, video!);
            // Printable ASCII and line feeds are allowed, which rules out tabs, carriage returns
            // and a byte-order mark.
            Assert.All(bytes, b => Assert.True(b == '\n' || b is >= 0x20 and <= 0x7E, $"byte {b}"));
            var lines = Encoding.ASCII.GetString(bytes).Split('\n');
            // The file ends with a line feed, so the last piece of the split is empty and the loop
            // below stops before it.
            Assert.Equal("", lines[^1]);
            var openLoop = 0;
            for (var i = 0; i < lines.Length - 1; i++)
            {
                var fields = lines[i].Split(' ');
                // A line opens with a space, so the split gives an empty first field and then the
                // 34 numbers.
                Assert.Equal("", fields[0]);
                Assert.Equal(35, fields.Length);
                var numbers = fields[1..].Select(int.Parse).ToArray();
                // The second number is the line's own number, counted from 1.
                Assert.Equal(i + 1, numbers[1]);
                // Lines inside a loop carry its number plus 128, and the closing line carries the
                // bare number. Take 130, 130, 2, 0: the first opens loop 2, the second continues
                // it, the third must equal the open 2 and closes it, and the last is outside. A
                // 131 after 130 fails, since 3 is not the open loop.
                var loop = numbers[2];
                if (loop >= 128)
                    Assert.True(openLoop == 0 || openLoop == loop - 128, $"line {i + 1}: one loop at a time");
                else if (loop > 0)
                    Assert.Equal(openLoop, loop);
                openLoop = loop >= 128 ? loop - 128 : 0;
                Assert.InRange(numbers[30], 1, 100);
                Assert.Equal([251, 0], numbers[32..]);
            }
            // The last line may not leave a loop open.
            Assert.Equal(0, openLoop);
        }
        // The sign masks put the first slot of each group of eight in bit 7: the wave raises the right shoulder (slot 7) to -150.
        var wave = Encoding.ASCII.GetString(await DownloadAsync(user, list.Single(v => (string)v!["video_name"]! == "Wave Hello")!));
        // The range drops the empty field, so the indexes below count the numbers from 0.
        var first = wave.Split('\n')[0].Split(' ')[1..].Select(int.Parse).ToArray();
        // Slot 0 is bit 7 (0x80) and slot 7 is bit 0 (0x01), so this mask marks slot 7 alone as
        // negative.
        Assert.Equal(0x01, first[3]);
        // The slots begin at index 6, so slot 7 is at 13. It holds the size without the sign, 150,
        // and the mask above makes it -150.
        Assert.Equal(150, first[6 + 7]);
    }

    [Fact]
    public async Task Manual_programs_hold_poses_of_24_joints_with_100_pixel_png_pictures()
    {
        var user = await server.NewUserAsync();
        foreach (var video in await ListAsync(user, 1))
        {
            var program = ProgramJson(await DownloadAsync(user, video!));
            // Compares the sequence of keys, so their order counts and not just their presence.
            Assert.Equal(["BgAudioData", "BgAudioKey", "ManualSaveInfo"], program.Select(p => p.Key));
            Assert.Empty(program["BgAudioData"]!.AsArray());
            Assert.Equal("", (string)program["BgAudioKey"]!);
            var poses = program["ManualSaveInfo"]!.AsArray();
            Assert.NotEmpty(poses);
            foreach (var pose in poses)
            {
                Assert.Equal(["JointData", "PicData"], pose!.AsObject().Select(p => p.Key));
                Assert.Equal(24, pose["JointData"]!.AsArray().Count);
                // The picture is stored as a JSON array with one number per byte, which is turned
                // back into a byte array here.
                var png = pose["PicData"]!.AsArray().Select(b => (byte)(int)b!).ToArray();
                // The first four bytes of the PNG signature; the decoder alone would accept other
                // picture formats too.
                Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
                var picture = ImageResult.FromMemory(png);
                Assert.Equal((100, 100), (picture.Width, picture.Height));
            }
            // At least one pose has a joint that is not 0, so a program made of empty poses would
            // fail.
            Assert.Contains(poses, p => p!["JointData"]!.AsArray().Any(j => (int)j! != 0));
        }
    }

    [Fact]
    public async Task Block_programs_are_trees_whose_ids_parents_and_children_agree()
    {
        var user = await server.NewUserAsync();
        // The order matters twice: the keys of the file must follow it, and the ids are counted
        // through the lists in this order.
        string[] lists = ["startBmSaveData", "ActionBmSaveData", "ActionChildBmSaveData", "LoopBmSaveData", "DanceBmSaveData", "CommandBmSaveData", "IfBmSaveData"];
        foreach (var video in await ListAsync(user, 2))
        {
            var program = ProgramJson(await DownloadAsync(user, video!));
            Assert.Equal(["BgAudioData", "BgAudioKey", .. lists], program.Select(p => p.Key));
            Assert.Empty(program["IfBmSaveData"]!.AsArray());
            // Joins the lists into one sequence and keeps the list name beside each block, since a
            // block is told apart by its list.
            var blocks = lists.SelectMany(list => program[list]!.AsArray().Select(b => (List: list, Block: b!.AsObject()))).ToList();
            // Ids are the positions of a loaded workspace: the Start block first, then list after list.
            Assert.Equal(Enumerable.Range(0, blocks.Count), blocks.Select(b => (int)b.Block["Id"]!));
            // Exactly one Start block, which has no parent and says so with -1.
            var start = program["startBmSaveData"]!.AsArray().Single()!;
            Assert.Equal(-1, (int)start["ParentBlockId"]!);
            Assert.NotEmpty(start["childIds"]!.AsArray());
            // Maps a block's id to its child ids. Blocks without a childIds list are left out, so
            // a block that names such a parent makes the lookup below throw and the test fail.
            var childrenOf = blocks.Where(b => b.Block.ContainsKey("childIds")).ToDictionary(
                b => (int)b.Block["Id"]!, b => b.Block["childIds"]!.AsArray().Select(c => (int)c!).ToList());
            foreach (var (list, block) in blocks.Skip(1))
            {
                Assert.Equal(["LocalPosX", "LocalPosY", "Id", "ParentBlockId"], block.Select(p => p.Key).Take(4));
                var parent = (int)block["ParentBlockId"]!;
                // The link must hold from both sides: the block names its parent, and that parent
                // lists the block.
                Assert.Contains((int)block["Id"]!, childrenOf[parent]);
                // Joint rows sit in Action blocks only; every other block in the Start block or a loop.
                var parentList = blocks.Single(b => (int)b.Block["Id"]! == parent).List;
                if (list == "ActionChildBmSaveData")
                    Assert.Equal("ActionBmSaveData", parentList);
                else
                    Assert.Contains(parentList, new[] { "startBmSaveData", "LoopBmSaveData" });
            }
            // Every block but Start was found among its parent's children, so an equal total means
            // there are no extra or repeated child entries: 5 blocks need exactly 4.
            Assert.Equal(blocks.Count - 1, childrenOf.Values.Sum(c => c.Count));
            foreach (var action in program["ActionBmSaveData"]!.AsArray())
            {
                // Speed and Delay are numbers stored as text, so they are parsed before the range
                // check.
                Assert.InRange(int.Parse((string)action!["Speed"]!), 1, 100);
                Assert.InRange(int.Parse((string)action["Delay"]!), 0, 100);
                // Ids equal positions, as checked above, so a child id can index blocks directly.
                // An action may not set the same joint twice.
                var joints = childrenOf[(int)action["Id"]!].Select(id => (int)blocks[id].Block["jointNum"]!).ToList();
                Assert.Equal(joints.Count, joints.Distinct().Count());
            }
            Assert.All(program["LoopBmSaveData"]!.AsArray(), loop => Assert.InRange(int.Parse((string)loop!["LoopTimes"]!), 2, 20));
            Assert.All(program["CommandBmSaveData"]!.AsArray(), command =>
            {
                // CommandType is a JSON number while Duration is text, hence the two ways of
                // reading them.
                Assert.InRange((int)command!["CommandType"]!, 0, 7);
                Assert.InRange(int.Parse((string)command["Duration"]!), 1, 10);
            });
        }
    }

    /// <summary>A program file's JSON object; the file starts with the UTF-8 byte-order mark and is compact.</summary>
    private static JsonObject ProgramJson(byte[] file)
    {
        // The mark is three bytes long. It is checked and then skipped, because the parser does
        // not accept it at the start of a text.
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), file[..3]);
        var text = Encoding.UTF8.GetString(file, 3, file.Length - 3);
        Assert.DoesNotContain('\n', text);
        return JsonNode.Parse(text)!.AsObject();
    }
}

/// <summary>The official content across restarts of one data directory.</summary>
public abstract class OfficialSeedTests(Engine engine)
{
    [Fact]
    public async Task A_restart_keeps_the_counts_and_makes_missing_files_again()
    {
        // Made here and not taken from a fixture, since the test stops the server and alters its
        // files.
        await using var server = new ServerHarness(engine);
        await server.InitializeAsync();
        var user = await server.NewUserAsync();
        var file = Path.Combine(server.DataDir, "official", "files", "wave-hello.sh");
        var original = await File.ReadAllBytesAsync(file);
        // One counted download of entry 1, so a restart that wrote the starting counts again would
        // be noticed.
        Assert.Equal(1000, (await server.PostAsync("q7/app/OfficialActionDownload", ServerHarness.Session(user, ("video_id", "1")))).Code);
        await server.Server.StopAsync();
        // One file is removed and another overwritten while the server is down: the restart must
        // fill the gap and leave the changed file as it is.
        File.Delete(file);
        File.WriteAllText(Path.Combine(server.DataDir, "official", "covers", "victory.jpg"), "replaced by the operator");

        // A second call on the same harness starts the server on the same data directory, where
        // the account still exists.
        await server.InitializeAsync();
        var again = user.With(await server.LoginAsync(user.Account, user.Password));
        var list = (await server.PostAsync("q7/app/OfficialVideo", ServerHarness.Session(again, ("action_type", 3)))).Json["vod_list"]!.AsArray();
        // The catalogue holds the count an entry starts with; the stored one must be that plus the
        // single download.
        var seeded = OfficialCatalog.Entries.Single(e => e.Id == 1).DownloadCount;
        Assert.Equal(seeded + 1, (int)list.Single(v => (string)v!["video_id"]! == "1")!["download_count"]!);
        // The file made again has the same bytes as the one deleted.
        Assert.Equal(original, await File.ReadAllBytesAsync(file));
        Assert.Equal("replaced by the operator", File.ReadAllText(Path.Combine(server.DataDir, "official", "covers", "victory.jpg")));
        if (!OperatingSystem.IsWindows())
        {
            // Checked on the file that was just made again, so its mode was set by the restart.
            // Unix modes do not exist on Windows, hence the condition.
            Assert.Equal(Storage.OwnerOnly.FileMode, File.GetUnixFileMode(file));
            foreach (var folder in new[] { "official", "official/files", "official/videos", "official/covers" })
                Assert.Equal(Storage.OwnerOnly.FolderMode, File.GetUnixFileMode(Path.Combine(server.DataDir, folder)));
        }
    }
}

/// <summary>
/// xUnit creates one SqliteServer for this class and passes it to the constructor for each test.
/// </summary>
public sealed class OfficialContentTestsOnSqlite(SqliteServer server) : OfficialContentTests(server), IClassFixture<SqliteServer>;

public sealed class OfficialContentTestsOnPostgres(PostgresServer server) : OfficialContentTests(server), IClassFixture<PostgresServer>;

public sealed class OfficialSeedTestsOnSqlite() : OfficialSeedTests(Engine.Sqlite);

public sealed class OfficialSeedTestsOnPostgres() : OfficialSeedTests(Engine.Postgres);
