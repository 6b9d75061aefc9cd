/*
 * Joins a virtual robot, a virtual BLE central, a manual clock and a main thread queue into one
 * session that tests drive step by step. Simulated time moves only when Frame ticks or a test
 * moves the clock, so timeouts here do not depend on the speed of the machine. Connect has to
 * finish before Send is of use; after that, received bytes reach OnData, which records the
 * notifications and cuts them into Frames, counting those with a wrong sum in BadFrames. RunUntil
 * and Ask turn this into waiting for a reply.
 */
using Hovrane.Engine.Platform;
using Hovrane.Engine.Threading;
using Hovrane.Engine.Time;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.VirtualRobot.Tests.Link;

/// <summary>Plays the app's side of a session against one virtual robot, through IBleCentral only.</summary>
/// <remarks>Frames are built and read here with a parser of its own, so the robot's codec is
/// checked against an independent reading of the frame format.</remarks>
internal sealed class RobotSession
{
    /// <summary>
    /// The ids are in mixed case here, in lower case when discovered, and shortened to FFE0 and
    /// FFE1 in Subscribe. The central has to take all these forms as the same.
    /// </summary>
    public const string Service = "0000FFE0-0000-1000-8000-00805f9b34fb";
    public const string Characteristic = "0000FFE1-0000-1000-8000-00805f9b34fb";

    /// <summary>
    /// Bytes received but not yet read as frames. A frame may be split over notifications, so the
    /// rest stays here until the next one.
    /// </summary>
    private readonly List<byte> _stream = new();

    public RobotSession(VirtualQ7Options? robot = null, Action<VirtualLinkSettings>? link = null)
    {
        var settings = new VirtualLinkSettings();
        // Runs before the central is built, so the settings are complete when it receives them.
        link?.Invoke(settings);
        Central = new VirtualBleCentral(Clock, Queue, settings);
        Robot = Central.AddRobot(new VirtualQ7(robot));
    }

    public ManualClock Clock { get; } = new();
    public MainThreadQueue Queue { get; } = new();
    public VirtualBleCentral Central { get; }
    public VirtualQ7 Robot { get; }
    public IBleCentral Ble => Central;

    public List<(string Address, string Name)> Advertisements { get; } = new();
    public List<(string Service, string Characteristic)> Discovered { get; } = new();
    public List<byte[]> Notifications { get; } = new();
    public List<TestFrame> Frames { get; } = new();
    public int BadFrames { get; private set; }
    public bool Subscribed { get; private set; }
    /// <summary>
    /// Null until the central has answered the MTU request, which is what Connect waits for.
    /// </summary>
    public int? GrantedMtu { get; private set; }
    public int Disconnections { get; private set; }

    /// <summary>One frame of the host loop: clock, radio, then the callbacks it queued.</summary>
    public void Frame()
    {
        // The clock goes first so that the radio sees the new time, and the queue last so that
        // callbacks queued by Update run in the same frame.
        Clock.Tick();
        Central.Update();
        Queue.RunPending();
    }

    public void RunFor(double seconds)
    {
        // The small tolerance below keeps rounding in the summed frame steps from adding one frame
        // too many.
        var end = Clock.Seconds + seconds;
        while (Clock.Seconds < end - 1e-9) Frame();
    }

    public void RunUntil(Func<bool> condition, double timeout = 5, string what = "condition")
    {
        var end = Clock.Seconds + timeout;
        // The condition is tested before the first frame, so one that already holds takes no
        // simulated time.
        while (!condition())
        {
            if (Clock.Seconds >= end) throw new Xunit.Sdk.XunitException($"{what} not met within {timeout} s");
            Frame();
        }
    }

    /// <summary>Scan, connect, discover FFE1, subscribe and exchange the MTU, as the app does.</summary>
    public void Connect(int mtu = 512)
    {
        Ble.StartScan((a, n) => Advertisements.Add((a, n)));
        RunUntil(() => Advertisements.Any(a => a.Name.StartsWith("Q7")), what: "advertisement");
        Ble.StopScan();
        var address = Advertisements.First(a => a.Name.StartsWith("Q7")).Address;
        Ble.Connect(address, new BleConnectionCallbacks
        {
            CharacteristicDiscovered = (_, s, c) => Discovered.Add((s, c)),
            Disconnected = _ => Disconnections++,
        });
        RunUntil(() => Discovered.Any(d => d.Characteristic == "0000ffe1-0000-1000-8000-00805f9b34fb"), what: "FFE1");
        Ble.Subscribe(address, "FFE0", "FFE1", (_, _) => Subscribed = true, (_, _, bytes) => OnData(bytes));
        RunUntil(() => Subscribed, what: "subscription");
        Ble.RequestMtu(address, mtu, (_, granted) => GrantedMtu = granted);
        RunUntil(() => GrantedMtu is not null, what: "MTU");
    }

    /// <summary>
    /// Only hands the write to the radio; the robot's answer needs frames to run. The 5 added bytes
    /// are the framing that Encode puts around the payload.
    /// </summary>
    public void Send(byte type, params byte[] payload) =>
        Ble.Write(Robot.Address, Service, Characteristic, Encode(type, payload), payload.Length + 5, true);

    /// <summary>Sends a command and runs until a frame of <paramref name="replyType"/> arrives after it.</summary>
    public TestFrame Ask(byte type, byte replyType, params byte[] payload)
    {
        // Counted before sending, so an older frame of the same type cannot pass for the reply.
        var before = Frames.Count;
        Send(type, payload);
        RunUntil(() => Frames.Skip(before).Any(f => f.Type == replyType), what: $"reply {replyType} to {type}");
        return Frames.Skip(before).First(f => f.Type == replyType);
    }

    public List<TestFrame> FramesSince(int index) => Frames.Skip(index).ToList();

    /// <summary>
    /// The length byte is the payload size plus 2, so at most 253 payload bytes fit. The sum runs
    /// from the length byte to the end of the payload and keeps its low 8 bits: type 11 without
    /// payload gives FF FF 02 0B 0D.
    /// </summary>
    public static byte[] Encode(byte type, byte[] payload)
    {
        var frame = new List<byte> { 0xFF, 0xFF, (byte)(payload.Length + 2), type };
        frame.AddRange(payload);
        frame.Add((byte)frame.Skip(2).Sum(b => b));
        return frame.ToArray();
    }

    private void OnData(byte[] bytes)
    {
        Notifications.Add(bytes);
        _stream.AddRange(bytes);
        // Tiny stream parser: find FF FF, wait for the whole frame, check the sum, else skip a byte.
        while (true)
        {
            // A single FF at the very end is kept, because its partner may come with the next
            // notification.
            var start = _stream.FindIndex(b => b == 0xFF);
            while (start >= 0 && start + 1 < _stream.Count && _stream[start + 1] != 0xFF)
                start = _stream.FindIndex(start + 1, b => b == 0xFF);
            if (start < 0) { _stream.Clear(); return; }
            _stream.RemoveRange(0, start);
            // A whole frame takes its length byte plus 3: length 2 means 5 bytes. Until they are
            // there, the parser waits.
            if (_stream.Count < 3 || _stream.Count < _stream[2] + 3) return;
            var length = _stream[2];
            var body = _stream.GetRange(2, length).ToArray();
            // A length under 2 leaves no room for a type, so it counts as damage.
            if (length >= 2 && _stream[length + 2] == (byte)body.Sum(b => b))
            {
                Frames.Add(new TestFrame(body[1], body[2..]));
                _stream.RemoveRange(0, length + 3);
            }
            else
            {
                BadFrames++;
                // Only one byte is dropped, so a good frame that begins inside the rejected bytes
                // is still found.
                _stream.RemoveAt(0);
            }
        }
    }
}

/// <summary>
/// Equality compares Payload by reference, so tests compare the payload bytes or their hex text
/// instead.
/// </summary>
internal sealed record TestFrame(byte Type, byte[] Payload);
