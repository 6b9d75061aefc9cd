using Hovrane.Cloud;
using Hovrane.Engine.Text;

namespace Hovrane.Community;

/// <summary>The tabs of the own zone, in the order they are shown.</summary>
public enum ZoneTab
{
    Posts = 0,
    Likes = 1,
    Follow = 2,
    Followers = 3,
    Messages = 4,
}

/// <summary>The small rules of the zone pages that need no window: a user row's follow look, a notice's state text, the notice column and which tabs page.</summary>
public static class ZoneRules
{
    /// <summary>The height of one notice row.</summary>
    public const float OneUserMsgRectHeight = 320;

    /// <summary>The lowest the own zone's main list content is.</summary>
    public const float ShowRectMinHeight = 630;

    /// <summary>How a user row shows a relation: its text key and whether the button is highlighted; null for a value that is no relation (the look stays as it was).</summary>
    public static (string TextKey, bool Highlighted)? FollowLook(string? relation) => relation switch
    {
        "0" => ("NoFollow", false),
        "1" => ("Following", true),
        "2" => ("Fans", false),
        "3" => ("Friends", true),
        _ => null,
    };

    /// <summary>The state line of a notice: the review kinds show their title coloured, every other kind shows nothing.</summary>
    /// <remarks>The title is the server's text, so it is escaped before the colour tags go round it.</remarks>
    public static string NoticeState(UserMsgInfo notice)
    {
        var colour = notice.notice_type switch
        {
            4 => "#f6f68bff",
            5 => "#90fa85ff",
            6 => "#ff1f1fff",
            _ => null,
        };
        return colour is null ? "" : $"<color={colour}>{RichText.Escape(notice.notice_title)}</color>";
    }

    /// <summary>The height of the notice column for <paramref name="rows"/> rows.</summary>
    public static float NoticeColumnHeight(int rows) => Math.Max(ShowRectMinHeight, rows * OneUserMsgRectHeight);

    /// <summary>Where notice row <paramref name="i"/> sits, measured down from the column's top.</summary>
    public static float NoticeRowY(int i) => -(i + 0.5f) * OneUserMsgRectHeight;

    /// <summary>True for the tabs whose main list grows page by page; the notices show their first page only and the followed users have a list of their own.</summary>
    public static bool PagesMainList(ZoneTab tab) => tab is ZoneTab.Posts or ZoneTab.Likes or ZoneTab.Followers;
}
