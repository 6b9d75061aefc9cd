using System.Numerics;
using Hovrane.Cloud;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>What the lists of both zone pages share: the turning mark at a list's end and opening a video from a cell.</summary>
internal static class ZoneLists
{
    /// <summary>Adds a list's turning mark, hidden until the list is laid out.</summary>
    public static ToLoadNextPageInfoListScript AddTrigger(ScrollView list, string name)
    {
        var trigger = list.Content.Add(new Panel(name, Theme.Accent) { RadialFill = true, FillAmount = 0.75f });
        trigger.SizeDelta = new Vector2(60, 60);
        trigger.Visible = false;
        return trigger.AddBehaviour(new ToLoadNextPageInfoListScript { NormalRect = list });
    }

    /// <summary>Adds the note a list shows while it is empty, hidden.</summary>
    public static Label AddEmptyNote(ScrollView list)
    {
        var note = list.Parent!.Add(Theme.KeyLabel("ZoneEmpty", 36, Theme.TextDim));
        note.Anchor(list.AnchorMin.X, list.AnchorMin.Y, list.AnchoredPosition.X, list.AnchoredPosition.Y, 800, 60);
        note.Visible = false;
        return note;
    }

    /// <summary>Puts the mark under the list's last row, growing the content to hold it.</summary>
    /// <remarks>It shows while pages remain, or when the list is longer than its view: reaching the
    /// end of a finished list by scrolling then says so, while a finished list that fits stays quiet.</remarks>
    public static void PlaceTrigger(ToLoadNextPageInfoListScript trigger, ScrollView list, bool pagesRemain)
    {
        var content = list.Content;
        var height = content.SizeDelta.Y;
        trigger.Widget.Anchor(0.5f, 1, 0, -(height + 40), 60, 60);
        content.SizeDelta = content.SizeDelta with { Y = height + 80 };
        trigger.Widget.Visible = pagesRemain || height > list.SizeDelta.Y;
    }

    /// <summary>True for a success answer; any other answer (or none) shows its tip and gives false.</summary>
    public static bool Succeeded(ResultInfo? info)
    {
        FeedPictures.TipOnFailure(info);
        return info?.code == UrlResultCode.URLResultSUCCESS;
    }

    /// <summary>Opens the feed over the zone on a cell's video.</summary>
    public static void OpenVideo(VideoInfo video)
    {
        if (!string.IsNullOrEmpty(video.video_id)) WorldCanvasScripts.Instance?.OpenAndShowVideo(video.video_id);
    }
}
