/*
 * Follows the official robot actions from the server's catalogue to moving joints. One test
 * registers an account and compares the lists and file information, as the app's answer record
 * parses them, with the catalogue entries. The other takes a robot action's bytes, checks that the
 * app's reader and writer reproduce them, sends them to a virtual robot frame by frame and plays
 * them on a simulated clock. Both talk to a local server that is started before the test and
 * stopped after it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hovrane.ActionLibrary;
using Hovrane.Cloud;
using Hovrane.Server;
using Hovrane.Server.Official;
using Hovrane.VirtualRobot.Actions;
using Hovrane.VirtualRobot.Files;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Protocol;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.App.Tests.ActionLibrary;

/// <summary>The robot actions the local server offers, read by the app and played by the virtual robot after a transfer.</summary>
public sealed class OfficialRobotActionsTests : IAsyncLifetime
{
    /// <summary>
    /// The random folder name keeps the data of servers from different test cases apart, since
    /// xUnit creates a new instance for each case.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hovrane-official-actions", Guid.NewGuid().ToString("N"));
    private readonly LocalServer server = new(new ServerOptions { PasswordHashIterations = 10_000 });
    /// <summary>
    /// Verification codes by address, filled by the server's event, which may be raised on another
    /// thread.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> codes = new();
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        server.CodeDelivered += (address, code) => codes[address] = code;
        // A null result means the server did not start, and its StartError becomes the exception's
        // message.
        var info = await server.StartAsync(dataDir) ?? throw new InvalidOperationException(server.StartError);
        http = new HttpClient { BaseAddress = new Uri(info.BaseUrl) };
    }

    /// <summary>
    /// The HTTP status is not examined; callers judge the outcome by the code in the parsed answer.
    /// </summary>
    private async Task<ResultInfo> PostAsync(string path, object form)
    {
        using var response = await http.PostAsync(path, new StringContent(JsonSerializer.Serialize(form), Encoding.UTF8, "application/json"));
        return ResultInfo.Parse(await response.Content.ReadAsStringAsync())!;
    }

    [Fact]
    public async Task The_app_reads_the_official_lists_and_the_file_information_into_its_answer_record()
    {
        const string email = "official@example.com";
        // This request must come before registration: it makes the server issue the code that is
        // read from the dictionary below.
        Assert.Equal(1000, (await PostAsync("q7/reg_email_check", new { email })).code);
        using var rsa = RSA.Create();
        rsa.FromXmlString(server.Info!.PublicKeyXml);
        // The password travels encrypted with the server's public key and then as Base64, so the
        // key must be read from the running server.
        var password = Convert.ToBase64String(rsa.Encrypt("official-pass1"u8.ToArray(), RSAEncryptionPadding.Pkcs1));
        var user = await PostAsync("q7/Register", new { account = email, password, verify_code = codes[email] });
        Assert.Equal(1000, user.code);

        foreach (var type in new[] { 1, 2, 3 })
        {
            var list = await PostAsync("q7/app/OfficialVideo",
                new { user.user_id, user.app_token, user.start_alive, user.end_alive, action_type = type });
            Assert.Equal(1000, list.code);
            // Newest upload first is the order expected of the server. The first row of the answer
            // therefore belongs to the first expected entry, which the file check below relies on.
            var expected = OfficialCatalog.Entries.Where(e => e.Type == type).OrderByDescending(e => e.UploadTime).ToList();
            Assert.Equal(expected.Select(e => e.Title), list.vod_list.Select(v => v.video_name));
            Assert.Equal(expected.Select(e => e.DownloadCount), list.vod_list.Select(v => v.download_count));
            Assert.Equal(expected.Select(e => e.FileName), list.vod_list.Select(v => v.action_file_name));
            Assert.All(list.vod_list, v => Assert.True(long.TryParse(v.upload_time, out _) && v.cover_url!.Length > 0 && v.video_url!.Length > 0));

            var file = await PostAsync("q7/app/OfficialActionDownload",
                new { user.user_id, user.app_token, user.start_alive, user.end_alive, list.vod_list[0].video_id });
            Assert.Equal(1000, file.code);
            Assert.Equal(list.vod_list[0].action_file_name, file.action_file_name);
            // The answer holds a full address; cutting off as many characters as the base address
            // has leaves the path to compare.
            Assert.Equal(OfficialContent.FilePath + expected[0].StoredFileName, file.action_file![server.Info.BaseUrl.Length..]);
        }
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        // The folder goes last, once the server that uses it has stopped.
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Yields one case per robot action, so a failure names the slug concerned.
    /// </summary>
    public static TheoryData<string> RobotActions() =>
        new(OfficialCatalog.Entries.Where(e => e.Type == OfficialType.RobotAction).Select(e => e.Slug));

    [Theory]
    [MemberData(nameof(RobotActions))]
    public async Task A_served_robot_action_reads_back_as_the_app_writes_it_and_plays_on_the_robot_after_a_transfer(string slug)
    {
        var entry = OfficialCatalog.Entries.Single(e => e.Slug == slug);
        var bytes = await http.GetByteArrayAsync(OfficialContent.FilePath + entry.StoredFileName);

        var lines = ShrFileIO.SHRFileLoader(bytes);
        Assert.NotNull(lines);
        // Reading and writing must give back the same bytes, and the robot's own reader must count
        // as many lines as the app's.
        Assert.Equal(bytes, ShrFileWriter.ToBytes(lines));
        Assert.Equal(ActionFile.Read(bytes).Count, lines.Length);

        // Into the robot's user actions as the download page sends it: create, then chunks of 65 bytes.
        var robot = new VirtualQ7();
        // Simulated time in seconds, moved on by hand, so playing an action does not take its real
        // length.
        var now = 0.0;
        var link = RawRobotLink.Open(robot, now)!;
        var reader = new RobotFrameReader();
        var replies = new List<RobotFrame>();
        // The parameter here is a notification from the robot, not the action file that has the
        // same name outside.
        link.Notified += bytes => replies.AddRange(reader.Push(bytes));
        // Sends one command and moves the clock 0.02 s so the robot can answer. Old replies are
        // cleared first, so that Assert.Single sees just the answer to this command.
        void Send(RobotCommand command, byte[] payload)
        {
            replies.Clear();
            link.Write(RobotFrame.Encode(command, payload)!, now);
            now += 0.02;
            link.Update(now);
        }
        // Takes the text before the first dot, so Victory.sh would give Victory; a name without a
        // dot would throw.
        var name = entry.FileName[..entry.FileName.IndexOf('.')];
        Send(RobotCommand.CreatNewRobotActionFileAndDone, RobotText.GetBytes($"Action/{name}.sh"));
        Assert.Equal((byte)RobotCommand.CreatNewRobotActionFileAndDone, Assert.Single(replies).Type);
        // The last chunk may be shorter: 150 bytes go out as 65, 65 and 20. Each write must be
        // answered before the next is sent.
        foreach (var chunk in bytes.Chunk(65))
        {
            Send(RobotCommand.WriteDataToNewFileAndWriteSuccess, chunk);
            Assert.Equal((byte)RobotCommand.WriteDataToNewFileAndWriteSuccess, Assert.Single(replies).Type);
        }
        Assert.Contains(name, robot.Files.ActionNames(RobotFileSystem.UserActions));

        var timeline = ActionTimeline.FromFile(bytes);
        Assert.True(timeline.TotalSeconds > 0.5, $"{slug} lasts {timeline.TotalSeconds} s");
        Send(RobotCommand.FolderActionNameMovesOrActionProgress, RobotText.GetBytes("Action/" + name));
        // The first answer to the play command reports progress 0.
        Assert.Equal(0, Assert.Single(replies).Payload[0]);
        var started = now;
        var progress = new List<byte>();
        var moved = false;
        // An empty list counts as 0, so the loop starts without a report. The time limit, one
        // second beyond the action's length, ends it if 100 does not come.
        while (progress.LastOrDefault() < 100 && now - started < timeline.TotalSeconds + 1)
        {
            now += 0.05;
            replies.Clear();
            link.Update(now);
            robot.Update(now);
            progress.AddRange(replies.Where(r => r.Type == (byte)RobotCommand.FolderActionNameMovesOrActionProgress).Select(r => r.Payload[0]));
            // Remembers movement seen at any step, because the joints may be back near their
            // starting angles at the end.
            moved |= robot.GetRelativeAngles().Any(a => Math.Abs(a) > 5);
        }
        Assert.Equal(100, progress.Last());
        Assert.True(moved, "the robot's joints moved while it played");
        // The margins allow for the 0.05 s steps and late reports: an action of 2 s may take from
        // 1.9 to 2.3 s.
        Assert.InRange(now - started, timeline.TotalSeconds - 0.1, timeline.TotalSeconds + 0.3);
    }
}
