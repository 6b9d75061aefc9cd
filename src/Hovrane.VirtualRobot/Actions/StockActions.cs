using Hovrane.VirtualRobot.Files;

namespace Hovrane.VirtualRobot.Actions;

/// <summary>Which service region the robot was made for; it decides the names of its stock actions.</summary>
public enum RobotRegion
{
    /// <summary>China service: Chinese action names.</summary>
    China = 0,

    /// <summary>International service: English action names.</summary>
    International = 1,
}

/// <summary>The action files a new robot ships with, generated from pose tables.</summary>
public static class StockActions
{
    // Joint slots, in the robot's joint order. Angles are from the rest pose in the robot's own
    // signs: the left shoulder raises its arm forward by going negative and the right one by going
    // positive, the left arm lifts sideways negative and the right positive, and the left thigh
    // swings forward positive and the right negative.
    private const int LeftThigh = 0, LeftLowerLeg = 1, LeftAnkle = 2, RightThigh = 3, RightLowerLeg = 4,
        RightAnkle = 5, LeftShoulder = 6, RightShoulder = 7, LeftHip = 8, LeftFoot = 9, RightHip = 10,
        RightFoot = 11, LeftArm = 12, LeftHand = 13, RightArm = 14, RightHand = 15, Head = 16;

    private const byte NoMusic = 251;

    /// <summary>One stock action: its names in both regions, its folder and its poses.</summary>
    public sealed record Stock(string ChineseName, string EnglishName, string Folder, IReadOnlyList<ActionLine> Lines)
    {
        /// <summary>The name used by a robot of this region.</summary>
        public string NameFor(RobotRegion region) => region == RobotRegion.International ? EnglishName : ChineseName;
    }

    /// <summary>Every stock action, official ones first, in the order the robot lists them.</summary>
    public static IReadOnlyList<Stock> All { get; } = Build();

    /// <summary>Writes the stock action files of a region into the robot's folders.</summary>
    /// <param name="userActions">Also the examples in "Action/" (left out when the user's own are kept on disk).</param>
    public static void Install(RobotFileSystem files, RobotRegion region, bool userActions = true)
    {
        foreach (var stock in All.Where(s => userActions || s.Folder != RobotFileSystem.UserActions))
            files.Write($"{stock.Folder}/{stock.NameFor(region)}{RobotFileSystem.ActionExtension}", ActionFile.WriteBytes(stock.Lines));
        // Sounds the robot plays by number: joint names from 200 up, and a few effects.
        foreach (var number in Enumerable.Range(200, 17).Concat(Enumerable.Range(1, 8)))
            files.Write($"{RobotFileSystem.SystemSounds}/{number}", []);
    }

    private static List<Stock> Build()
    {
        const string pro = RobotFileSystem.OfficialActions, user = RobotFileSystem.UserActions;
        return
        [
            new("打左拳", "Left Punch", pro, Punch(left: true, right: false)),
            new("打右拳", "Right Punch", pro, Punch(left: false, right: true)),
            new("打双拳", "Double Punch", pro, Punch(left: true, right: true)),
            new("挥手", "Wave", pro,
            [
                P(20, 0, (RightShoulder, 150), (RightArm, 20)),
                .. Loop(3, P(12, 1, (RightShoulder, 150), (RightArm, 50)), P(12, 1, (RightShoulder, 150), (RightArm, 10))),
                P(20, 2),
            ]),
            new("鞠躬", "Bow", pro,
            [
                P(25, 0, (LeftThigh, 45), (RightThigh, -45), (Head, 0), (LeftShoulder, 20), (RightShoulder, -20)),
                P(10, 10, (LeftThigh, 45), (RightThigh, -45), (LeftShoulder, 20), (RightShoulder, -20)),
                P(25, 2),
            ]),
            new("点头", "Nod", pro,
            [
                .. Loop(2, P(10, 1, (Head, 15)), P(10, 1, (Head, -15))),
                P(10, 0),
            ]),
            new("摇头", "Shake Head", pro,
            [
                .. Loop(2, P(12, 1, (Head, 40)), P(12, 1, (Head, -40))),
                P(12, 0),
            ]),
            new("下蹲", "Squat", pro,
            [
                P(25, 5, (LeftThigh, 50), (LeftLowerLeg, 90), (LeftAnkle, -40), (RightThigh, -50), (RightLowerLeg, -90), (RightAnkle, 40)),
                P(25, 2),
            ]),
            new("踢腿", "Kick", pro,
            [
                P(15, 2, (LeftHip, 10), (RightHip, 10), (LeftFoot, 5), (RightFoot, 5)),
                P(8, 3, (LeftHip, 10), (RightHip, 10), (RightThigh, -60), (RightLowerLeg, -20)),
                P(15, 2),
            ]),
            new("俯卧撑", "Push Up", pro,
            [
                P(30, 5, (LeftShoulder, -170), (RightShoulder, 170), (LeftThigh, -90), (RightThigh, 90)),
                .. Loop(3,
                    P(15, 2, (LeftShoulder, -170), (RightShoulder, 170), (LeftHand, 60), (RightHand, -60), (LeftThigh, -90), (RightThigh, 90)),
                    P(15, 2, (LeftShoulder, -170), (RightShoulder, 170), (LeftThigh, -90), (RightThigh, 90))),
                P(30, 5),
            ]),
            new("欢迎", "Welcome", pro,
            [
                P(20, 5, (LeftArm, -60), (RightArm, 60), (Head, 10)),
                P(20, 2, (LeftThigh, 20), (RightThigh, -20), (LeftArm, -60), (RightArm, 60)),
                P(20, 0),
            ]),
            new("太极", "Tai Chi", pro,
            [
                P(40, 5, (LeftArm, -40), (RightArm, 40), (LeftShoulder, -60), (RightShoulder, 60), MusicOn(3)),
                P(40, 5, (LeftArm, -20), (RightArm, 70), (LeftShoulder, -90), (RightShoulder, 30), (Head, 20)),
                P(40, 5, (LeftArm, -70), (RightArm, 20), (LeftShoulder, -30), (RightShoulder, 90), (Head, -20)),
                P(40, 5),
            ]),
            new("舞蹈一", "Dance 1", pro,
            [
                P(15, 0, (LeftShoulder, -90), (RightShoulder, 90), MusicOn(1)),
                .. Loop(4,
                    P(12, 1, (LeftShoulder, -90), (RightShoulder, 90), (LeftHip, 10), (RightHip, 10), (Head, 20)),
                    P(12, 1, (LeftShoulder, -90), (RightShoulder, 90), (LeftHip, -10), (RightHip, -10), (Head, -20))),
                P(15, 3, (LeftArm, -80), (RightArm, 80)),
                P(20, 0),
            ]),
            new("舞蹈二", "Dance 2", pro,
            [
                P(15, 0, (LeftArm, -30), (RightArm, 30), MusicOn(2)),
                .. Loop(3,
                    P(10, 0, (LeftShoulder, -120), (RightShoulder, 20), (LeftThigh, -20), (LeftLowerLeg, 30)),
                    P(10, 0, (LeftShoulder, -20), (RightShoulder, 120), (RightThigh, 20), (RightLowerLeg, -30)),
                    P(10, 2, (LeftShoulder, -60), (RightShoulder, 60))),
                P(20, 0),
            ]),
            new("我的动作", "My Action", user,
            [
                P(20, 3, (LeftShoulder, -45), (RightShoulder, 45)),
                P(20, 0),
            ]),
            new("你好", "Hello", user,
            [
                P(20, 0, (RightShoulder, 120), (Head, 10)),
                .. Loop(2, P(10, 1, (RightShoulder, 120), (RightArm, 30)), P(10, 1, (RightShoulder, 120))),
                P(20, 0),
            ]),
        ];
    }

    private static List<ActionLine> Punch(bool left, bool right)
    {
        (int, int)[] Arms(int shoulder, int hand) =>
        [
            .. left ? new[] { (LeftShoulder, -shoulder), (LeftHand, hand) } : [],
            .. right ? new[] { (RightShoulder, shoulder), (RightHand, -hand) } : [],
        ];
        return
        [
            P(15, 1, Arms(60, 90)),
            P(6, 3, Arms(90, 0)),
            P(15, 2),
        ];
    }

    private static ActionLine[] Loop(int count, params ActionLine[] lines) =>
        lines.Select((l, i) => l with { LoopByte = i == lines.Length - 1 ? count : 128 + count }).ToArray();

    private static (int, int) MusicOn(int track) => (-1, track);

    /// <summary>A pose line; a pair with slot −1 is the music track started at this line.</summary>
    private static ActionLine P(int step, int delay, params (int Slot, int Angle)[] joints)
    {
        var angles = new int[ActionLine.Slots];
        var line = new ActionLine(angles, step, delay, MusicHigh: NoMusic);
        foreach (var (slot, angle) in joints)
        {
            if (slot < 0) line = line with { MusicHigh = angle >> 8, MusicLow = angle & 0xFF };
            else angles[slot] = angle;
        }
        return line;
    }
}
