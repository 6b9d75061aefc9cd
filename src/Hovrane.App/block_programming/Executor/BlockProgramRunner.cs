using System.Globalization;
using Hovrane.Cloud;
using Hovrane.Engine.Hosting;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.PoseProgramming;
using Hovrane.RobotLink;

namespace Hovrane.BlockProgramming;

/// <summary>Runs the program on screen on the robot, block by block, reading each block's values as it starts.</summary>
/// <remarks>
/// <para>The runner works inside the joint-editing session its page holds: poses go out through
/// the session as relative angles against the robot's reference pose, clamped to the servos'
/// 0..255. Only the Start block's tree runs, in order; the running block is highlighted and the
/// workspace follows it at its zoom.</para>
/// <para>A step ends on the robot's report: a move done, a handshake reply or a dance's progress
/// of 100, whichever comes. An Action block waits at most <see cref="MoveTimeout"/> for it; a
/// dance or a movement command waits until it comes or the run is stopped. A dance whose key is
/// not one of the robot's official actions, holds a path separator, or cannot be sent ends at once
/// (logged), since no report would ever come. A Loop yields a frame every round, so a huge count
/// never freezes the app; a Loop with nothing inside runs nothing.</para>
/// </remarks>
public sealed class BlockProgramRunner : IDisposable
{
    /// <summary>Seconds an Action block waits for the robot's report before the run goes on.</summary>
    public const double MoveTimeout = 4.5;

    /// <summary>Seconds between the start and the first block.</summary>
    public const double StartPause = 0.5;

    /// <summary>The speed byte of the move back to the reference pose.</summary>
    public const byte InitialPoseSpeed = 30;

    private readonly BlockWorkspaceView _workspace;
    private readonly JointEditingSession _session;
    private readonly RoutineOwner _routines;
    private readonly int[] _pose = new int[JointEditingSession.Slots];
    private MainScript? _main;

    public BlockProgramRunner(AppHost host, BlockWorkspaceView workspace, JointEditingSession session)
    {
        _workspace = workspace;
        _session = session;
        _routines = new RoutineOwner(host.Scheduler);
        _session.MoveDone += StepDone;
        _main = MainScript.Instance;
        if (_main is not null) _main.InEditorDanceDone += StepDone;
    }

    /// <summary>True while a run is in progress.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Set when the robot reports that the current step finished.</summary>
    public bool IsGetCommandReturn { get; private set; }

    /// <summary>Share of the top-level blocks done: i / N after the block at 0-based place i.</summary>
    public float Progress { get; private set; }

    /// <summary>The block running now, or null.</summary>
    public BlockView? RunningBlock { get; private set; }

    /// <summary>Starts the page's music (set by the page; null for none).</summary>
    public Action? PlayMusic { get; set; }

    /// <summary>Stops the page's music.</summary>
    public Action? StopMusic { get; set; }

    /// <summary>Raised once when a run ends or is stopped.</summary>
    public event Action? RunningDone;

    /// <summary>Whether a run can start: the robot has given its reference pose.</summary>
    public bool CanRun => _session.HasReference;

    /// <summary>Starts a run, or stops the one in progress.</summary>
    /// <returns>False when nothing happened: no run and the robot is not in editing mode yet.</returns>
    public bool EditorBeginRun()
    {
        if (IsRunning)
        {
            Stop();
            return true;
        }
        if (!CanRun) return false;
        IsRunning = true;
        Progress = 0;
        _routines.Start(RunEditorBlocks());
        return true;
    }

    /// <summary>Stops the run: the robot stops, the music too; the block that ran keeps its highlight.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        _routines.StopAll();
        Send(BLECommand.CommandType.StopMove);
        Finish();
    }

    /// <summary>Forgets every listener without raising <see cref="RunningDone"/> and stops a run (the page closes).</summary>
    public void Dispose()
    {
        RunningDone = null;
        _routines.StopAll();
        IsRunning = false;
        _session.MoveDone -= StepDone;
        if (_main is not null) _main.InEditorDanceDone -= StepDone;
        _main = null;
    }

    private void StepDone(byte value)
    {
        if (!IsRunning) return;
        Log.Info($"block program: step done ({value})");
        IsGetCommandReturn = true;
    }

    private IEnumerator<Wait> RunEditorBlocks()
    {
        Array.Clear(_pose);
        yield return Wait.Seconds(StartPause);
        PlayMusic?.Invoke();
        _workspace.Selected?.SetNormalImg();
        for (var i = 0; i < _workspace.Start.ChildBlocks.Count; i++)
        {
            for (var step = ExeOneBlock(_workspace.Start.ChildBlocks[i]); step.MoveNext();) yield return step.Current;
            yield return Wait.NextFrame;
            Progress = (float)i / _workspace.Start.ChildBlocks.Count;
        }
        _workspace.Surface.AnchoredPosition = System.Numerics.Vector2.Zero;
        Finish();
    }

    private void Finish()
    {
        StopMusic?.Invoke();
        IsRunning = false;
        RunningBlock = null;
        RunningDone?.Invoke();
    }

    private IEnumerator<Wait> ExeOneBlock(BlockView block)
    {
        RunningBlock = block;
        block.SetDownImg();
        _workspace.MoveWorkSpaceForOneBlockToCenter(block);
        yield return Wait.NextFrame;
        switch (block)
        {
            case ActionBlockView action:
                for (var step = RunOneActionCommand(action); step.MoveNext();) yield return step.Current;
                yield return Wait.Seconds(Math.Max(0, Number(action.Delay.Text)) * 0.1);
                break;
            case LoopBlockView loop:
                for (var count = Number(loop.Times.Text); count > 0 && loop.ChildBlocks.Count > 0; count--)
                {
                    for (var i = 0; i < loop.ChildBlocks.Count; i++)
                        for (var step = ExeOneBlock(loop.ChildBlocks[i]); step.MoveNext();) yield return step.Current;
                    yield return Wait.NextFrame;
                }
                break;
            case DanceBlockView dance:
                for (var step = RunOneDanceBlock(dance); step.MoveNext();) yield return step.Current;
                break;
            case CommandBlockView command:
                for (var step = RunOneCommandBlock(command); step.MoveNext();) yield return step.Current;
                break;
        }
        block.SetNormalImg();
    }

    private IEnumerator<Wait> RunOneActionCommand(ActionBlockView action)
    {
        foreach (var row in action.ChildBlocks.OfType<JointRowView>().Reverse())
            _pose[row.Joint] = Number(row.Move.Text);
        IsGetCommandReturn = false;
        if (!_session.Move(_pose, Byte(action.Speed.Text))) yield break;
        var wait = Wait.Until(() => IsGetCommandReturn, MoveTimeout);
        yield return wait;
        IsGetCommandReturn = false;
    }

    private IEnumerator<Wait> RunOneDanceBlock(DanceBlockView dance)
    {
        yield return Wait.NextFrame;
        var key = dance.ActionKey;
        if (key.IndexOfAny(['/', '\\']) >= 0 || !AppConfigInfo.ProActionNames.Contains(key))
        {
            Log.Info($"block program: the dance \"{key}\" is not one of the robot's, skipped");
            yield break;
        }
        IsGetCommandReturn = false;
        if (!Send(BLECommand.CommandType.FolderActionNameMovesOrActionProgress, MainScript.MEncoding.GetBytes("ProAction/" + key)))
        {
            Log.Info($"block program: the dance \"{key}\" could not be sent, skipped");
            yield break;
        }
        yield return Wait.Until(() => IsGetCommandReturn);
        IsGetCommandReturn = false;
        Array.Clear(_pose);
    }

    private IEnumerator<Wait> RunOneCommandBlock(CommandBlockView block)
    {
        var duration = new[] { Byte(block.Duration.Text) };
        IsGetCommandReturn = false;
        var sent = block.Command switch
        {
            SingleCommandType.前进 => Send(BLECommand.CommandType.前进, duration),
            SingleCommandType.后退 => Send(BLECommand.CommandType.后退, duration),
            SingleCommandType.左转 => Send(BLECommand.CommandType.左转, duration),
            SingleCommandType.右转 => Send(BLECommand.CommandType.右转, duration),
            SingleCommandType.左移 => Send(BLECommand.CommandType.左移, duration),
            SingleCommandType.右移 => Send(BLECommand.CommandType.右移, duration),
            SingleCommandType.初始位置 => _session.Move(new int[JointEditingSession.Slots], InitialPoseSpeed),
            _ => false,
        };
        if (!sent) yield break;
        yield return Wait.Until(() => IsGetCommandReturn);
        IsGetCommandReturn = false;
        Array.Clear(_pose);
    }

    /// <summary>Sends a command when the robot is connected and the command can be framed; false (logged by the link) otherwise.</summary>
    private static bool Send(BLECommand.CommandType type, byte[]? data = null)
    {
        if (App2BTCommandControl.Instance is not { IsConnected: true } link) return false;
        if (!BLEProtocol.TryTransferCommandToData(new BLECommand((int)type, data), out _)) return false;
        link.SendData((int)type, data);
        return true;
    }

    private static int Number(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static byte Byte(string text) =>
        byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : (byte)0;
}
