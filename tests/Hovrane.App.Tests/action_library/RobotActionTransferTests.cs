/*
 * Runs RobotActionTransfer against a virtual robot and checks the outcome, the writes seen on the
 * link, the file stored on the robot and the catalogue of action names. A transfer creates the
 * file, sends it in acknowledged chunks and then asks for the robot's names; it moves forward only
 * when Update is called, which RunToEnd does once per check. Faults are set on the link settings
 * or on the tap that counts and drops commands, some of them while the transfer is running.
 */
using Hovrane.ActionLibrary;
using Hovrane.App.Tests.RobotLink;
using Hovrane.Cloud;
using Hovrane.VirtualRobot.Files;
using Hovrane.VirtualRobot.Link;

namespace Hovrane.App.Tests.ActionLibrary;

/// <summary>Writing a robot action file into the virtual robot over the link, and every way that can end.</summary>
public sealed class RobotActionTransferTests
{
    /// <summary>
    /// Command numbers by which the tap counts or drops writes.
    /// </summary>
    private const byte Create = 220;
    private const byte Chunk = 227;
    private const byte GetUserNames = 16;

    /// <summary>
    /// The pattern repeats only after 256 bytes, and 65 is no multiple of that, so a chunk that is
    /// doubled, lost or out of order changes the content compared.
    /// </summary>
    private static byte[] FileOf(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// The settings object stays in use after connecting, so a test can keep it and switch faults
    /// on or off later.
    /// </summary>
    private static LinkFixture Connected(VirtualLinkSettings? settings = null)
    {
        var app = new LinkFixture(settings);
        app.ConnectThroughPicker();
        return app;
    }

    private static RobotActionTransfer RunToEnd(LinkFixture app, RobotActionTransfer transfer, Action? eachFrame = null)
    {
        app.Host.RunUntil(() =>
        {
            // Runs before Update, so a cancel or a changed fault already counts in the step that
            // follows.
            eachFrame?.Invoke();
            transfer.Update();
            return transfer.IsFinished;
        }, 30, "transfer ended");
        return transfer;
    }

    /// <summary>
    /// An empty file needs the create and no chunk; 130 bytes are exactly 2 * 65; 131 need a third
    /// chunk for the last byte.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(130, 2)]
    [InlineData(131, 3)]
    public void A_file_arrives_whole_in_chunks_of_65_and_its_name_goes_first_in_the_catalogue(int length, int chunks)
    {
        using var app = Connected();
        var file = FileOf(length);
        var transfer = RunToEnd(app, RobotActionTransfer.Start(file, "wave.sh"));

        Assert.Equal(TransferOutcome.Done, transfer.Outcome);
        Assert.Equal(chunks, app.Tap.Count(Chunk));
        Assert.Equal(1, app.Tap.Count(Create));
        Assert.Equal(file, app.Robot.Files.Read("Action/wave.sh"));
        Assert.Equal("wave", AppConfigInfo.UserActionNames[0]);
        Assert.Equal(100, transfer.Percent);
    }

    [Fact]
    public void A_name_the_robot_already_has_is_numbered_and_keeps_the_extension()
    {
        using var app = Connected();
        RunToEnd(app, RobotActionTransfer.Start(FileOf(10), "wave.sh"));
        var second = RunToEnd(app, RobotActionTransfer.Start(FileOf(20), "wave.sh"));

        Assert.Equal(TransferOutcome.Done, second.Outcome);
        // The number goes between name and extension. The catalogue drops the extension and has
        // the newest name first.
        Assert.Equal("Action/wave(1).sh", second.RobotPath);
        Assert.Equal(FileOf(20), app.Robot.Files.Read("Action/wave(1).sh"));
        Assert.Equal(["wave(1)", "wave"], AppConfigInfo.UserActionNames.Take(2));
    }

    [Fact]
    public void A_late_chunk_acknowledgement_restarts_the_file_and_never_leaves_a_chunk_twice()
    {
        var settings = new VirtualLinkSettings();
        using var app = Connected(settings);
        var file = FileOf(200);
        // The acknowledgement comes 0.3 after the sender stopped waiting, though the robot did get
        // the chunk. Sending just that chunk again would store it twice, so the whole file is
        // begun anew as attempt 2.
        settings.Faults.AckDelay = RobotActionTransfer.AckTimeout + 0.3;
        var transfer = RobotActionTransfer.Start(file, "late.sh");
        // The acknowledgements come on time again once the first attempt has given up.
        RunToEnd(app, transfer, () => { if (transfer.Attempt > 1) settings.Faults.AckDelay = 0; });

        Assert.Equal(TransferOutcome.Done, transfer.Outcome);
        Assert.Equal(2, transfer.Attempt);
        Assert.Equal(file, app.Robot.Files.Read("Action/late.sh"));
    }

    [Fact]
    public void A_lost_create_acknowledgement_resends_only_the_create()
    {
        using var app = Connected();
        app.Tap.Drop(Create, 1);
        var transfer = RunToEnd(app, RobotActionTransfer.Start(FileOf(70), "again.sh"));

        Assert.Equal(TransferOutcome.Done, transfer.Outcome);
        // Repeating a create adds no data, so it is done within the same attempt; the tap counts
        // both the lost one and the repeat.
        Assert.Equal(1, transfer.Attempt);
        Assert.Equal(2, app.Tap.Count(Create));
        Assert.Equal(FileOf(70), app.Robot.Files.Read("Action/again.sh"));
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Fault { RobotStopsAnswering, LinkLost, NamesNeverCome, Cancelled }

    [Theory]
    [InlineData(Fault.RobotStopsAnswering, TransferOutcome.NoAnswer)]
    [InlineData(Fault.LinkLost, TransferOutcome.LinkLost)]
    [InlineData(Fault.NamesNeverCome, TransferOutcome.NotListed)]
    [InlineData(Fault.Cancelled, TransferOutcome.Cancelled)]
    public void Every_failed_ending_is_told_and_leaves_the_catalogue_alone(Fault fault, TransferOutcome outcome)
    {
        var settings = new VirtualLinkSettings();
        using var app = Connected(settings);
        // A copy, so that a change to the live list would show up in the comparison.
        var before = AppConfigInfo.UserActionNames.ToList();
        switch (fault)
        {
            case Fault.RobotStopsAnswering: settings.Faults.DropAcks = true; break;
            case Fault.LinkLost: settings.Faults.DropLinkAfterWrites = 3; break;
            // Dropped without a count, so no name request gets through: the file is sent in full
            // but the transfer cannot confirm that the robot lists it.
            case Fault.NamesNeverCome: app.Tap.Drop(GetUserNames); break;
        }
        var transfer = RobotActionTransfer.Start(FileOf(300), "broken.sh");
        // 300 bytes make five chunks, so cancelling after two falls in the middle of the file.
        RunToEnd(app, transfer, () => { if (fault == Fault.Cancelled && transfer.ChunksSent == 2) transfer.Cancel(); });

        Assert.Equal(outcome, transfer.Outcome);
        Assert.Equal(before, AppConfigInfo.UserActionNames);
        // The delete goes out after the transfer has ended and needs some time to reach the robot.
        app.Host.RunFor(0.5);
        // With the link up the half-written file is deleted again; a lost link leaves it for lack of a way to say so.
        if (fault != Fault.LinkLost) Assert.Null(app.Robot.Files.Read("Action/broken.sh"));
        if (fault == Fault.RobotStopsAnswering)
        {
            Assert.Equal(RobotActionTransfer.MaxAttempts, transfer.Attempt);
            // Every attempt sends its create CreateSends times before giving up, and no chunk goes
            // out until a create has been acknowledged.
            Assert.Equal(RobotActionTransfer.MaxAttempts * RobotActionTransfer.CreateSends, app.Tap.Count(Create));
            Assert.Equal(0, app.Tap.Count(Chunk));
        }
        if (fault == Fault.Cancelled)
        {
            // Two chunks acknowledged, the third in flight when the user cancelled, and nothing after it.
            app.Host.RunFor(2);
            Assert.Equal(3, app.Tap.Count(Chunk));
        }
    }

    [Fact]
    public void No_link_ends_at_once_without_a_write()
    {
        using var app = new LinkFixture();
        var transfer = RobotActionTransfer.Start(FileOf(10), "wave.sh");
        // The fixture was never connected, and Start alone settles the outcome; no Update is
        // needed.
        Assert.Equal(TransferOutcome.LinkLost, transfer.Outcome);
        Assert.Empty(app.Tap.Writes);
    }

    [Theory]
    [InlineData("wave.sh", "wave", "sh")]
    [InlineData("Wave.SH ", "Wave", "sh")]
    [InlineData("../x.sh", null, null)]
    [InlineData("a/b\u0001c.sh", "abc", "sh")]
    [InlineData("taken.sh", "taken(2)", "sh")]
    [InlineData("noext", null, null)]
    [InlineData(".sh", null, null)]
    [InlineData("/.sh", null, null)]
    public void Server_file_names_become_plain_action_names(string fileName, string? name, string? extension)
    {
        var result = RobotActionTransfer.NameFor(fileName, ["taken", "taken(1)"]);
        Assert.Equal(name, result?.Name);
        Assert.Equal(extension, result?.Extension);
    }
}
