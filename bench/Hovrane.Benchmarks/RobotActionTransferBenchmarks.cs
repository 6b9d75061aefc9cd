using BenchmarkDotNet.Attributes;
using Hovrane.ActionLibrary;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.RobotLink;
using Hovrane.Shell;
using Hovrane.VirtualRobot.Link;
using Hovrane.VirtualRobot.Robot;

namespace Hovrane.Benchmarks;

/// <summary>A 10 KB robot action file written into a connected virtual robot at the link's default latency.</summary>
/// <remarks>
/// Besides the wall time of the work, each run measures the transfer on the app's own clock and
/// divides it by (chunks × one acknowledgement round trip, measured on the same link before the
/// runs); the ratio is printed at the end. Near 1 (1.01 here) means the app sends each next chunk in
/// the frame its acknowledgement arrives; holding each chunk one frame longer gives 1.51 at 60 frames
/// a second (tried by hand).
/// The ratio includes the create command and the reading of the robot's names at the end.
/// </remarks>
[MemoryDiagnoser]
public class RobotActionTransferBenchmarks
{
    private const int FileBytes = 10 * 1024;
    private HeadlessHost _host = null!;
    private string _data = null!;
    private byte[] _file = null!;
    private double _roundTrip;
    private readonly List<double> _ratios = new();
    private int _run;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _data) = ConnectedApp.Start();
        _file = Enumerable.Range(0, FileBytes).Select(i => (byte)i).ToArray();
        _roundTrip = MeasureAckRoundTrip();
    }

    // One create command and its acknowledgement, on the app's clock, averaged over a few.
    private double MeasureAckRoundTrip()
    {
        var acks = 0;
        void Count() => acks++;
        App2BTCommandControl.CreateNewActionFileDone += Count;
        var total = 0.0;
        const int Samples = 20;
        for (var i = 0; i < Samples; i++)
        {
            var before = acks;
            var start = _host.Clock.Seconds;
            MainScript.Instance!.SendCommand(BLECommand.CommandType.CreatNewRobotActionFileAndDone, MainScript.MEncoding.GetBytes("Action/probe.sh"));
            while (acks == before) _host.RunFrame();
            total += _host.Clock.Seconds - start;
        }
        App2BTCommandControl.CreateNewActionFileDone -= Count;
        return total / Samples;
    }

    [Benchmark]
    public int Transfer10KB()
    {
        var start = _host.Clock.Seconds;
        var transfer = RobotActionTransfer.Start(_file, $"bench{_run++}.sh");
        // Driven as the page drives it: its routine, stepped by the host once a frame.
        MainScript.Instance!.StartRoutine(transfer.Run());
        var frames = 0;
        while (!transfer.IsFinished)
        {
            if (frames++ == 100_000) throw new InvalidOperationException("the transfer did not end");
            _host.RunFrame();
        }
        if (transfer.Outcome != TransferOutcome.Done) throw new InvalidOperationException("the transfer ended " + transfer.Outcome);
        _ratios.Add((_host.Clock.Seconds - start) / (transfer.ChunkCount * _roundTrip));
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_ratios.Count > 0)
            Console.WriteLine($"transfer ratio (time / (chunks × ack round trip {_roundTrip * 1000:F1} ms)): " +
                $"mean {_ratios.Average():F3}, max {_ratios.Max():F3} over {_ratios.Count} runs; goal ≤ 1.15");
        App2BTCommandControl.ResetForTests();
        Directory.Delete(_data, true);
    }
}
