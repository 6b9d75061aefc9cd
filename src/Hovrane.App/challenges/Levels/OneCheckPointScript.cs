using Hovrane.Engine.Logging;

namespace Hovrane.Challenges;

/// <summary>One challenge level: its key, number, target poses, star conditions, lock and best stars.</summary>
/// <remarks>
/// <para>Levels come from the level listing (<see cref="LevelListing"/>) and are linked in play
/// order by the hub: <see cref="UpCheckPoint"/> is the level before, <see cref="NextCheckPoint"/>
/// the one after, across the three classes. The level map's button shows the state through
/// <see cref="Changed"/>.</para>
/// <para>Lock rule: a level is open when it has a star, when it needs no star
/// (<see cref="needCheckStar"/> false), or when the level before has a star.</para>
/// </remarks>
public sealed class OneCheckPointScript
{
    /// <summary>The level's key: the text key of its title and its name in every server call.</summary>
    public string MNameKey { get; init; } = "";

    /// <summary>The number shown on the level's button.</summary>
    public int MNumber { get; init; }

    /// <summary>The class the level belongs to: 0 simple, 1 general, 2 difficult.</summary>
    public int ClassIndex { get; init; }

    /// <summary>The text of the level's pose file, null when it could not be read.</summary>
    public string? mTextAsset { get; init; }

    /// <summary>Seconds within which a finished level earns its third star.</summary>
    public int TimeLimit { get; init; } = 80;

    /// <summary>Wrong checks a level may take and still earn its second star.</summary>
    public int MaxWrongActionNum { get; init; } = 3;

    /// <summary>Whether the level stays locked until the level before has a star.</summary>
    public bool needCheckStar { get; init; } = true;

    /// <summary>The best stars so far, 0..3.</summary>
    public int MaxStar { get; private set; }

    /// <summary>The level before on the map, null for the first.</summary>
    public OneCheckPointScript? UpCheckPoint { get; set; }

    /// <summary>The level after on the map, null for the last.</summary>
    public OneCheckPointScript? NextCheckPoint { get; set; }

    /// <summary>The target poses, 27 integers each; filled by <see cref="ResolvingPointData"/>.</summary>
    public List<int[]> NormalDatas { get; } = new();

    /// <summary>Raised when the lock or the stars change, for the level's button.</summary>
    public event Action? Changed;

    private bool _locked = true;
    private bool _resolved;
    private readonly List<Action> _clickListeners = new();

    /// <summary>Whether the level is locked.</summary>
    public bool IsLock() => _locked;

    /// <summary>Locks the level.</summary>
    public void SetLock() => SetLocked(true);

    /// <summary>Unlocks the level.</summary>
    public void UnLock() => SetLocked(false);

    /// <summary>The best stars as the server holds them; the lock follows the lock rule.</summary>
    /// <remarks>Values outside 0..3 are taken as the nearest of them: a server answer can hold anything.</remarks>
    public void SetStarNum(int n)
    {
        MaxStar = Math.Clamp(n, 0, 3);
        SetLocked(!(MaxStar > 0 || !needCheckStar || UpCheckPoint is { MaxStar: > 0 }));
        Changed?.Invoke();
    }

    /// <summary>After a game: the best stars rise to <paramref name="n"/>, and a starred level opens the next.</summary>
    public void SetMaxStarNum(int n)
    {
        MaxStar = Math.Max(MaxStar, Math.Clamp(n, 0, 3));
        if (MaxStar > 0)
        {
            UnLock();
            if (NextCheckPoint is { } next && next.IsLock()) next.UnLock();
        }
        Changed?.Invoke();
    }

    /// <summary>Parses the pose file into <see cref="NormalDatas"/>, once; a level without a file has no poses.</summary>
    public void ResolvingPointData()
    {
        if (_resolved) return;
        _resolved = true;
        if (mTextAsset is null) Log.Info($"level {MNameKey}: no pose file");
        NormalDatas.AddRange(LevelPoseFile.Parse(mTextAsset));
        if (mTextAsset is not null && NormalDatas.Count == 0) Log.Info($"level {MNameKey}: its pose file holds no valid pose line");
    }

    /// <summary>Adds an action run when the level's button is pressed.</summary>
    public void AddClickListener(Action action) => _clickListeners.Add(action);

    /// <summary>Runs the click actions (the level's button calls it).</summary>
    public void Click()
    {
        foreach (var a in _clickListeners) a();
    }

    private void SetLocked(bool locked)
    {
        if (_locked == locked) return;
        _locked = locked;
        Changed?.Invoke();
    }
}
