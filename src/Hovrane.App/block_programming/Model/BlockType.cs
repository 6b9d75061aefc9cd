namespace Hovrane.BlockProgramming;

/// <summary>The kinds of block in a block program; the value is kept on each block and decides which list of the file holds it.</summary>
public enum BlockType
{
    /// <summary>No block; never saved.</summary>
    None = 0,

    /// <summary>The program's root: its children are the program.</summary>
    StartBlock = 1,

    /// <summary>A pose step: speed, delay and joint rows.</summary>
    ActionBlock = 2,

    /// <summary>A conditional container with a "then" and an "else" lane.</summary>
    /// <remarks>No palette makes one and the runner skips it; the file keeps its list for other writers.</remarks>
    IfBlock = 3,

    /// <summary>Repeats its children.</summary>
    LoopBlock = 4,

    /// <summary>Plays one of the robot's built-in actions.</summary>
    DanceBlock = 5,

    /// <summary>One joint row inside an Action block.</summary>
    ActionBlockChild = 6,

    /// <summary>One movement command.</summary>
    SingleCommand = 7,
}

/// <summary>The movement commands of a Single-command block.</summary>
/// <remarks>Each member's name is also the language key of the caption the block shows.</remarks>
public enum SingleCommandType
{
    /// <summary>Walk forward.</summary>
    前进 = 0,

    /// <summary>Walk backward.</summary>
    后退 = 1,

    /// <summary>Turn left.</summary>
    左转 = 2,

    /// <summary>Turn right.</summary>
    右转 = 3,

    /// <summary>Side-step left.</summary>
    左移 = 4,

    /// <summary>Side-step right.</summary>
    右移 = 5,

    /// <summary>Fire.</summary>
    开火 = 6,

    /// <summary>Return to the initial pose.</summary>
    初始位置 = 7,
}
