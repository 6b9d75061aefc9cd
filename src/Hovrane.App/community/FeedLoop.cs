using Hovrane.Cloud;

namespace Hovrane.Community;

/// <summary>What the feed's three slots show and what comes next: the loop of the last batches, the videos swiped past, and which slot a new batch may fill.</summary>
/// <remarks>
/// <para>Slot 0 is the previous video (above), 1 the current one, 2 the next (below). The page
/// swaps its slot views exactly as <see cref="SwapForward"/> and <see cref="SwapBack"/> swap
/// these, and loads a view whenever <see cref="SlotChanged"/> names it.</para>
/// <para>A batch fetched because the user went forward fills only the next slot, and one fetched
/// going back only the previous slot: the slot the user can swipe back to keeps its video. A
/// feed of one video fills the centre alone; the empty slots are never swiped to.</para>
/// </remarks>
public sealed class FeedLoop
{
    /// <summary>The most videos the loop keeps; older entries drop off its front.</summary>
    public const int MaxLoop = 10;

    /// <summary>The latest batches, oldest first.</summary>
    public List<VideoInfo> Loop { get; } = new();

    /// <summary>The videos swiped past, for swiping back.</summary>
    public Stack<VideoInfo> Back { get; } = new();

    /// <summary>The video each slot shows: 0 previous, 1 current, 2 next; null for an empty slot.</summary>
    public VideoInfo?[] Slots { get; } = new VideoInfo?[3];

    /// <summary>Raised when a slot gets another video (or none).</summary>
    public event Action<int, VideoInfo?>? SlotChanged;

    /// <summary>Fills the strip from a first batch: entry 0 in the centre, entry 1 next, the last entry previous.</summary>
    public void Preload(IReadOnlyList<VideoInfo> batch)
    {
        Append(batch);
        if (Loop.Count == 0) return;
        Set(1, Loop[0]);
        Set(2, Loop.Count > 1 ? Loop[1] : null);
        Set(0, Loop.Count > 1 ? Loop[^1] : null);
    }

    /// <summary>Takes a batch asked for while going forward (or back): only the slot on that side gets a video.</summary>
    public void BatchArrived(IReadOnlyList<VideoInfo> batch, bool forward)
    {
        Append(batch);
        if (Loop.Count == 0) return;
        if (forward) Set(2, Loop[0]);
        else Set(0, Loop[^1]);
    }

    /// <summary>The next video became current (slots 1 and 2 swapped); true when a batch must be fetched for the next slot.</summary>
    public bool SwapForward()
    {
        (Slots[1], Slots[2]) = (Slots[2], Slots[1]);
        var previous = Slots[2];
        if (Slots[0] is { } passed) Back.Push(passed);
        Set(0, previous);
        var at = IndexOfCurrent();
        var following = at >= 0 && at < Loop.Count - 1 ? Loop[at + 1] : null;
        Set(2, following);
        return following is null;
    }

    /// <summary>The previous video became current (slots 0 and 1 swapped); true when a batch must be fetched for the previous slot.</summary>
    public bool SwapBack()
    {
        (Slots[0], Slots[1]) = (Slots[1], Slots[0]);
        // The old current video is now below, as the next one.
        Set(2, Slots[0]);
        var at = IndexOfCurrent();
        var preceding = Back.Count > 0 ? Back.Pop() : at > 0 ? Loop[at - 1] : null;
        Set(0, preceding);
        return preceding is null;
    }

    /// <summary>Puts one video in the centre (the page opened on a chosen video); true when the loop does not hold it.</summary>
    public bool ShowInCentre(VideoInfo video)
    {
        Set(1, video);
        return !Loop.Any(v => v.video_id == video.video_id);
    }

    private int IndexOfCurrent()
    {
        var id = Slots[1]?.video_id;
        if (id is null) return -1;
        return Loop.FindLastIndex(v => v.video_id == id);
    }

    private void Append(IReadOnlyList<VideoInfo> batch)
    {
        Loop.AddRange(batch);
        if (Loop.Count > MaxLoop) Loop.RemoveRange(0, Loop.Count - MaxLoop);
    }

    private void Set(int slot, VideoInfo? video)
    {
        Slots[slot] = video;
        SlotChanged?.Invoke(slot, video);
    }
}
