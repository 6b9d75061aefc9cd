/*
 * Runs the whole connect sequence through the picker over a radio that splits notifications and
 * mixes in noise, and checks that both action name lists still match the robot's files.
 */
using Hovrane.Cloud;
using Hovrane.RobotLink;
using Hovrane.VirtualRobot.Files;
using Hovrane.VirtualRobot.Link;

namespace Hovrane.App.Tests.RobotLink;

public class FaultyLinkTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void A_connection_completes_over_a_small_mtu_with_split_chunks_and_noise(int seed)
    {
        using var f = new LinkFixture(new VirtualLinkSettings { MaxMtu = 23, Faults = { SplitChunks = true, GarbageChance = 0.3, Seed = seed } });
        var failures = 0;
        // Attached before connecting, because the noise comes in together with the handshake and
        // the name lists.
        App2BTCommandControl.ReciveFailureCommand += () => failures++;
        f.ConnectThroughPicker();
        Assert.Equal(f.Robot.Files.ActionNames(RobotFileSystem.UserActions), AppConfigInfo.UserActionNames);
        Assert.Equal(f.Robot.Files.ActionNames(RobotFileSystem.OfficialActions), AppConfigInfo.ProActionNames);
        // The noise did reach the decoder, which skipped it.
        Assert.True(failures > 0);
    }
}
