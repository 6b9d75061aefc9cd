namespace Hovrane.ActionLibrary;

/// <summary>One line of a robot action file: a pose, its timing, its place in a loop and its music code.</summary>
public sealed class PosData
{
    /// <summary>The line's step number.</summary>
    public int number;

    /// <summary>The 24 joint slots, signed degrees.</summary>
    public int[] Pos = new int[ActionData.SlotCount];

    /// <summary>The number of steps of the move into this pose.</summary>
    public int Speed;

    /// <summary>The step length parameter (the file's step value, like <see cref="Speed"/>).</summary>
    public int OnePiceDelay;

    /// <summary>The hold after the pose, in tenths of a second.</summary>
    public int Delay;

    /// <summary>The repeat count of the loop this line belongs to.</summary>
    public int Loop_Time;

    /// <summary>Whether this line opens a loop.</summary>
    public bool Is_Loop_Start;

    /// <summary>Whether this line closes a loop.</summary>
    public bool Is_Loop_End;

    /// <summary>The music code: 0 none, 2 play track <see cref="Music_Number"/>, 3 and 4 the two music control codes.</summary>
    public int Music_State;

    /// <summary>The track number, or -1 when the line plays none.</summary>
    public int Music_Number = -1;

    /// <summary>Creates an empty line: zero pose, no loop, no music.</summary>
    public PosData() { }

    /// <summary>Creates a line that moves into <paramref name="pos"/> (its first 24 slots) in <paramref name="speed"/> steps and holds it for <paramref name="delay"/> tenths of a second.</summary>
    public PosData(int number, int[] pos, int speed, int delay)
    {
        this.number = number;
        pos.AsSpan(0, Math.Min(pos.Length, Pos.Length)).CopyTo(Pos);
        Speed = speed;
        OnePiceDelay = speed;
        Delay = delay;
    }
}
