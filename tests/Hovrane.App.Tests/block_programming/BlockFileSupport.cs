using System.Text;
using Hovrane.BlockProgramming;
using Hovrane.Engine.Routines;

namespace Hovrane.App.Tests.BlockProgramming;

/// <summary>Workspaces written as short texts, small WAV files, and the loader run to its end.</summary>
internal static class BlockFileSupport
{
    /// <summary>Each root of the workspace in list order, separated by " | ", its children nested in brackets.</summary>
    public static string Describe(BlockWorkspace workspace) =>
        string.Join(" | ", workspace.AllBlocks.Where(b => b.Parent is null).Select(Describe));

    public static string Describe(BlockNode block) =>
        Label(block) + (block.Children.Count > 0 ? "(" + string.Join(", ", block.Children.Select(Describe)) + ")" : "");

    private static string Label(BlockNode block) => block.Model switch
    {
        StartBlockModel => "Start",
        ActionBlockModel a => $"Action {a.Speed}/{a.Delay}",
        ActionBlockChildModel r => $"Row {r.jointNum}:{r.moveNum}",
        LoopBlockModel l => $"Loop {l.LoopTimes}",
        DanceBlockModel d => $"Dance {d.ActionKey}",
        SingleCommandModel c => $"Command {c.CommandType}{(c.UseTime ? " timed" : "")} {c.Duration}",
        var other => other.Type.ToString(),
    };

    /// <summary>Runs the loader on a file to its end; the number of frames it took.</summary>
    public static int Load(string path, BlockWorkspace workspace, Action<string, byte[], string>? music = null,
        Action<BlockNode>? layout = null, Action<int>? everyFrame = null)
    {
        var scheduler = new RoutineScheduler();
        var handle = new RoutineOwner(scheduler).Start(BlockProgramFiles.LoadAndShowBlockFromFile(path, workspace, music, layout));
        var frames = 0;
        while (handle.IsRunning)
        {
            everyFrame?.Invoke(frames);
            scheduler.StepFrame();
            frames++;
            if (frames > 100) throw new InvalidOperationException("the loader did not end");
        }
        return frames;
    }

    /// <summary>A RIFF/WAVE file of 16-bit PCM with the given header values and sample bytes.</summary>
    public static byte[] Wave(int channels = 1, int rate = 16000, int bits = 16, int format = 1, int dataBytes = 64,
        int? declaredData = null, bool listChunkFirst = false)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write("WAVE"u8);
        if (listChunkFirst)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(declaredData ?? dataBytes);
        w.Write(new byte[dataBytes]);
        w.Flush();
        return [.. "RIFF"u8, .. BitConverter.GetBytes((int)body.Length), .. body.ToArray()];
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
