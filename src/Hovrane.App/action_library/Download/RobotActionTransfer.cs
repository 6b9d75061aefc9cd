using Hovrane.Cloud;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Routines;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>How a transfer of a robot action file ended.</summary>
public enum TransferOutcome
{
    /// <summary>Every chunk was written and the robot lists the new name.</summary>
    Done,

    /// <summary>The link was lost, or there was none to begin with.</summary>
    LinkLost,

    /// <summary>The robot stopped acknowledging, on every attempt.</summary>
    NoAnswer,

    /// <summary>Every chunk was acknowledged, but the robot does not list the new action afterwards.</summary>
    NotListed,

    /// <summary>The user cancelled.</summary>
    Cancelled,

    /// <summary>The file name gives no usable action name.</summary>
    BadName,
}

/// <summary>Writes one robot action file into the robot's user-action folder: a create command, then the file in chunks, each acknowledged.</summary>
/// <remarks>
/// <para>The robot acknowledges each step by frame type alone, so a chunk resent after a time-out
/// could be appended twice when only its acknowledgement was late. A chunk is therefore never resent
/// on its own: a chunk time-out starts the whole file again from the create command, which empties
/// the file, at most <see cref="MaxAttempts"/> times. The create command itself is harmless to repeat
/// and is resent on its own time-outs. Acknowledgements of a step that is no longer awaited (a late
/// chunk acknowledgement while a new create is pending) are ignored.</para>
/// <para>Each next step is sent from the acknowledgement's handler, not on the next frame, so the
/// transfer costs one robot round trip per chunk and no frame's wait on top.</para>
/// <para>A transfer that fails with the link still up deletes the file it began on the robot.</para>
/// <para>After the last chunk the robot's user-action names are read again; only when the new name
/// is among them is the transfer done and the name put first in the catalogue. Any other ending
/// leaves the catalogue as it was.</para>
/// </remarks>
public sealed class RobotActionTransfer
{
    /// <summary>Largest chunk of file content in one write command.</summary>
    public const int ChunkSize = 65;

    /// <summary>Seconds to wait for one acknowledgement.</summary>
    public const double AckTimeout = 1.0;

    /// <summary>How many times the whole file is tried before the transfer gives up.</summary>
    public const int MaxAttempts = 3;

    /// <summary>How many times one create command is sent within an attempt.</summary>
    public const int CreateSends = 3;

    /// <summary>Seconds to wait for the robot's list of user-action names after the last chunk.</summary>
    public const double NamesTimeout = 4.2;

    /// <summary>The robot's folder of user actions.</summary>
    public const string RobotFolder = "Action/";

    private enum Step { Create, Chunks, Names, Finished }

    private readonly byte[] _file;
    private readonly byte[] _createPayload;
    private readonly List<string> _listed = new();
    private Step _step;
    private int _createSends;
    private double _waitingSince;

    private RobotActionTransfer(byte[] file, string name, string extension)
    {
        _file = file;
        ActionName = name;
        RobotPath = RobotFolder + name + "." + extension;
        _createPayload = MainScript.MEncoding.GetBytes(RobotPath);
        ChunkCount = (file.Length + ChunkSize - 1) / ChunkSize;
    }

    /// <summary>The name the action gets on the robot: the file's name, numbered when the robot already has it.</summary>
    public string ActionName { get; }

    /// <summary>The path written on the robot: the user-action folder, the name and the file's extension.</summary>
    public string RobotPath { get; }

    /// <summary>Chunks the file is cut into.</summary>
    public int ChunkCount { get; }

    /// <summary>Chunks of the current attempt the robot has acknowledged.</summary>
    public int ChunksSent { get; private set; }

    /// <summary>The attempt under way, 1..<see cref="MaxAttempts"/>.</summary>
    public int Attempt { get; private set; }

    /// <summary>Percent of the file acknowledged in the current attempt (100 for an empty file once created).</summary>
    public int Percent => ChunkCount == 0 ? (_step >= Step.Names ? 100 : 0) : ChunksSent * 100 / ChunkCount;

    /// <summary>How it ended; null while it runs.</summary>
    public TransferOutcome? Outcome { get; private set; }

    /// <summary>True once the transfer has ended, however it ended.</summary>
    public bool IsFinished => Outcome is not null;

    /// <summary>Raised once when the transfer ends.</summary>
    public event Action<TransferOutcome>? Finished;

    /// <summary>The action name a file name gives: the cleaned part before the first dot, numbered "(n)" while <paramref name="taken"/> has it; null when nothing usable is left.</summary>
    /// <remarks>The server's name is outside text: path separators and control characters go, so the
    /// path on the robot never leaves the user-action folder.</remarks>
    public static (string Name, string Extension)? NameFor(string fileName, IReadOnlyCollection<string> taken)
    {
        var pieces = fileName.Split('.');
        if (pieces.Length != 2) return null;
        var first = SafeName.Clean(pieces[0]);
        var extension = SafeName.Clean(pieces[1]).Trim().ToLowerInvariant();
        if (first.Length == 0 || extension.Length == 0) return null;
        var name = first;
        for (var n = 1; taken.Contains(name); n++) name = $"{first}({n})";
        return (name, extension);
    }

    /// <summary>Starts writing <paramref name="file"/> into the robot under the name <paramref name="fileName"/> gives; the transfer runs by itself from robot events and <see cref="Update"/>.</summary>
    /// <remarks>A bad name or a missing link end the transfer at once; <see cref="Outcome"/> says which.</remarks>
    public static RobotActionTransfer Start(byte[] file, string fileName)
    {
        var naming = NameFor(fileName, AppConfigInfo.UserActionNames);
        var transfer = new RobotActionTransfer(file, naming?.Name ?? "", naming?.Extension ?? "");
        if (naming is null) transfer.Finish(TransferOutcome.BadName);
        else if (MainScript.Instance?.IsConnected != true) transfer.Finish(TransferOutcome.LinkLost);
        else
        {
            transfer.Subscribe(true);
            transfer.BeginAttempt();
        }
        return transfer;
    }

    /// <summary>A routine that drives the time-outs once a frame until the transfer ends.</summary>
    public IEnumerator<Wait> Run()
    {
        while (!IsFinished)
        {
            Update();
            if (!IsFinished) yield return Wait.NextFrame;
        }
    }

    /// <summary>Ends the transfer as cancelled; the robot keeps whatever part it has written, under a name the catalogue does not list.</summary>
    public void Cancel()
    {
        if (!IsFinished) Finish(TransferOutcome.Cancelled);
    }

    /// <summary>Checks the time-out of the step awaited: resends a create, restarts the file after a lost chunk, or gives up.</summary>
    public void Update()
    {
        if (IsFinished || Now - _waitingSince <= Timeout()) return;
        switch (_step)
        {
            case Step.Create when _createSends < CreateSends:
                SendCreate();
                break;
            case Step.Names:
                Log.Info("action transfer: the robot's action names did not come back after the last chunk");
                Finish(TransferOutcome.NotListed);
                break;
            default:
                Log.Info($"action transfer: no acknowledgement in attempt {Attempt} at chunk {ChunksSent + 1} of {ChunkCount}");
                if (Attempt >= MaxAttempts) Finish(TransferOutcome.NoAnswer);
                else BeginAttempt();
                break;
        }
    }

    private double Timeout() => _step == Step.Names ? NamesTimeout : AckTimeout;

    private static double Now => MainScript.Instance?.Host.Clock.Seconds ?? 0;

    private void BeginAttempt()
    {
        Attempt++;
        ChunksSent = 0;
        _step = Step.Create;
        _createSends = 0;
        SendCreate();
    }

    private void SendCreate()
    {
        _createSends++;
        Send(BLECommand.CommandType.CreatNewRobotActionFileAndDone, _createPayload);
    }

    private void SendNextChunk()
    {
        var start = ChunksSent * ChunkSize;
        if (start >= _file.Length)
        {
            _step = Step.Names;
            _listed.Clear();
            Send(BLECommand.CommandType.GetUserActionName, null);
            return;
        }
        Send(BLECommand.CommandType.WriteDataToNewFileAndWriteSuccess, _file[start..Math.Min(_file.Length, start + ChunkSize)]);
    }

    private void Send(BLECommand.CommandType type, byte[]? payload)
    {
        _waitingSince = Now;
        App2BTCommandControl.Instance?.SendData((int)type, payload);
    }

    private void Created()
    {
        if (IsFinished || _step != Step.Create) return;
        _step = Step.Chunks;
        SendNextChunk();
    }

    private void ChunkWritten()
    {
        if (IsFinished || _step != Step.Chunks) return;
        ChunksSent++;
        SendNextChunk();
    }

    private void NameReceived(byte[] bytes)
    {
        if (_step == Step.Names && bytes.Length > 0) _listed.Add(MainScript.MEncoding.GetString(bytes));
    }

    private void NamesEnded(byte[] bytes)
    {
        if (IsFinished || _step != Step.Names || bytes.Length == 0 || bytes[0] != 250) return;
        if (!_listed.Contains(ActionName))
        {
            Log.Info("action transfer: every chunk was acknowledged but the robot does not list the new action");
            Finish(TransferOutcome.NotListed);
            return;
        }
        AppConfigInfo.UserActionNames.Remove(ActionName);
        AppConfigInfo.UserActionNames.Insert(0, ActionName);
        Finish(TransferOutcome.Done);
    }

    private void LinkCut()
    {
        if (!IsFinished) Finish(TransferOutcome.LinkLost);
    }

    private void Subscribe(bool on)
    {
        if (on)
        {
            App2BTCommandControl.CreateNewActionFileDone += Created;
            App2BTCommandControl.WriteDataToFileSuccess += ChunkWritten;
            App2BTCommandControl.UserActionNameRecive += NameReceived;
            App2BTCommandControl.ActionNameReciveDone += NamesEnded;
            App2BTCommandControl.ConnectCut += LinkCut;
        }
        else
        {
            App2BTCommandControl.CreateNewActionFileDone -= Created;
            App2BTCommandControl.WriteDataToFileSuccess -= ChunkWritten;
            App2BTCommandControl.UserActionNameRecive -= NameReceived;
            App2BTCommandControl.ActionNameReciveDone -= NamesEnded;
            App2BTCommandControl.ConnectCut -= LinkCut;
        }
    }

    private void Finish(TransferOutcome outcome)
    {
        // A file the robot has begun must not linger half written: it would show in the robot's list
        // at the next connection. The robot does not answer a deletion; with the link gone it cannot be sent.
        if (outcome is TransferOutcome.NoAnswer or TransferOutcome.NotListed or TransferOutcome.Cancelled && Attempt > 0)
            Send(BLECommand.CommandType.DeleteActionByFilePath, _createPayload);
        _step = Step.Finished;
        Outcome = outcome;
        Subscribe(false);
        Finished?.Invoke(outcome);
    }
}
