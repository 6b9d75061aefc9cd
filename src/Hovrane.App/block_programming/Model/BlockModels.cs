using System.Numerics;

namespace Hovrane.BlockProgramming;

/// <summary>What every block keeps: its place in the workspace and its numbers in a saved file.</summary>
/// <remarks>
/// The records are plain: public fields in the order the file writes them, each starting at the
/// value a new block has. The block on screen owns its record and copies its state into it before
/// a save; <see cref="Id"/> and <see cref="ParentBlockId"/> mean something only inside one file.
/// </remarks>
public abstract class BlockModelBase
{
    /// <summary>X of the block's centre in workspace coordinates.</summary>
    public float LocalPosX;

    /// <summary>Y of the block's centre in workspace coordinates.</summary>
    public float LocalPosY;

    /// <summary>The block's number in the saved file.</summary>
    public int Id = -1;

    /// <summary>The <see cref="Id"/> of the block that holds this one; -1 for a free-standing block and for the Start block.</summary>
    public int ParentBlockId = -1;

    /// <summary>The kind of block this record belongs to.</summary>
    public abstract BlockType Type { get; }

    /// <summary>Stores the position's x and y; z is dropped.</summary>
    public void SaveLocalPos(float x, float y, float z)
    {
        LocalPosX = x;
        LocalPosY = y;
    }

    /// <summary>The stored position, with z 0.</summary>
    public Vector3 GetLocalPos() => new(LocalPosX, LocalPosY, 0);
}

/// <summary>The Start block: its children, in order, are the program.</summary>
public sealed class StartBlockModel : BlockModelBase
{
    /// <summary>Ids of the program's top-level blocks, in the order they run.</summary>
    public List<int> childIds = new();

    public override BlockType Type => BlockType.StartBlock;
}

/// <summary>A pose step: the joint rows are sent as one pose at a speed, then the runner pauses.</summary>
/// <remarks>Numbers are kept as the decimal text the block shows; the runner parses them.</remarks>
public sealed class ActionBlockModel : BlockModelBase
{
    /// <summary>Speed byte of the pose, "1" to "100".</summary>
    public string Speed = "30";

    /// <summary>Pause after the pose in tenths of a second, "0" to "100".</summary>
    public string Delay = "0";

    /// <summary>Ids of its joint rows, in display order.</summary>
    public List<int> childIds = new();

    public override BlockType Type => BlockType.ActionBlock;
}

/// <summary>One joint row of an Action block: which joint, and its offset from the robot's reference pose.</summary>
public sealed class ActionBlockChildModel : BlockModelBase
{
    /// <summary>The joint, 0 to <see cref="AllJointRange.JointCount"/> − 1 in the robot's joint order.</summary>
    public int jointNum;

    /// <summary>Signed decimal offset added to the joint's reference value, kept inside the joint's range.</summary>
    public string moveNum = "0";

    public override BlockType Type => BlockType.ActionBlockChild;
}

/// <summary>Plays one of the robot's built-in actions.</summary>
public sealed class DanceBlockModel : BlockModelBase
{
    /// <summary>The action's name in the robot's official-action folder.</summary>
    public string ActionKey = "";

    public override BlockType Type => BlockType.DanceBlock;
}

/// <summary>One movement command.</summary>
public sealed class SingleCommandModel : BlockModelBase
{
    /// <summary>A <see cref="SingleCommandType"/> value.</summary>
    public int CommandType;

    /// <summary>Whether the block shows its duration control.</summary>
    public bool UseTime;

    /// <summary>Duration byte of the command, "1" to "10".</summary>
    public string Duration = "2";

    public override BlockType Type => BlockType.SingleCommand;
}

/// <summary>Repeats its children.</summary>
public sealed class LoopBlockModel : BlockModelBase
{
    /// <summary>Number of repetitions as decimal text ("2" to "20" from the editor).</summary>
    public string LoopTimes = "2";

    /// <summary>Ids of the loop body, in the order it runs.</summary>
    public List<int> childIds = new();

    public override BlockType Type => BlockType.LoopBlock;
}

/// <summary>A conditional container; kept in the file's layout, never made or run by this editor.</summary>
public sealed class IfBlockModel : BlockModelBase
{
    /// <summary>Index of the chosen condition.</summary>
    public int CommandIndex;

    /// <summary>Ids of the "then" lane.</summary>
    public List<int> ifChildsId = new();

    /// <summary>Ids of the "else" lane.</summary>
    public List<int> elseChildsId = new();

    public override BlockType Type => BlockType.IfBlock;
}

/// <summary>A whole block program file: the background music and every block, one list per kind.</summary>
public sealed class SaveVisualEditorDatas
{
    /// <summary>The complete bytes of the user's own music recording (a WAV file); empty for none or a built-in music.</summary>
    public byte[] BgAudioData = [];

    /// <summary>"" for no music; else a built-in music's key or the display name of the user's recording.</summary>
    public string BgAudioKey = "";

    public List<StartBlockModel> startBmSaveData = new();
    public List<ActionBlockModel> ActionBmSaveData = new();
    public List<ActionBlockChildModel> ActionChildBmSaveData = new();
    public List<LoopBlockModel> LoopBmSaveData = new();
    public List<DanceBlockModel> DanceBmSaveData = new();
    public List<SingleCommandModel> CommandBmSaveData = new();
    public List<IfBlockModel> IfBmSaveData = new();
}
