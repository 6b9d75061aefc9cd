using BenchmarkDotNet.Attributes;
using Hovrane.RobotLink;
using static Hovrane.RobotLink.BLECommand;

namespace Hovrane.Benchmarks;

/// <summary>Throughput of the robot frame decoder: a 1 MiB stream of mixed frames fed in notification-sized chunks.</summary>
/// <remarks>MB/s = <see cref="StreamBytes"/> / the mean time of one operation.</remarks>
[MemoryDiagnoser]
public class ProtocolBenchmarks
{
    /// <summary>The size of the stream decoded by one operation.</summary>
    public const int StreamBytes = 1 << 20;

    private byte[][] _chunks = [];
    private readonly BLEProtocol _codec = new();
    private int _commands;

    /// <summary>Notification size: 20 bytes at the default MTU of 23, 509 at the MTU of 512 the link asks for.</summary>
    [Params(20, 509)]
    public int ChunkSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        var stream = new List<byte>(StreamBytes + 300);
        while (stream.Count < StreamBytes)
        {
            var (type, length) = random.Next(4) switch
            {
                0 => (CommandType.States, 8),
                1 => (CommandType.RobotUpJoint, 24),
                2 => (CommandType.GetUserActionName, random.Next(2, 40)),
                _ => (CommandType.FolderActionNameMovesOrActionProgress, 1),
            };
            var payload = new byte[length];
            random.NextBytes(payload);
            stream.AddRange(BLEProtocol.TransferCommandToData(new BLECommand(type, payload)));
        }
        var bytes = stream.ToArray();
        _chunks = bytes.Chunk(ChunkSize).ToArray();
        _codec.CommandRecive += commands => _commands += commands.Count;
    }

    [Benchmark]
    public int DecodeStream()
    {
        _codec.ClearBuffer();
        _commands = 0;
        foreach (var chunk in _chunks) _codec.CommandPicsAddInBuff(chunk);
        return _commands;
    }
}
