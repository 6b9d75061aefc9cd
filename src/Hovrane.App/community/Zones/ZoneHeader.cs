using Hovrane.Engine.Drawing;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>The top-left corner both zone pages share: the avatar, the name and the badge under it.</summary>
internal static class ZoneHeader
{
    /// <summary>Adds the avatar, name and badge to a zone page, named after <paramref name="prefix"/> ("User" gives "UserIcon", "UserNameText", "UserRankObj").</summary>
    public static (Panel Avatar, Label Name, Widget Badge) Add(Widget page, string prefix)
    {
        var avatar = page.Add(new Panel(prefix + "Icon", Theme.SurfaceLight) { CornerRadius = 70 });
        avatar.Anchor(0, 1, 310, -90, 140, 140);
        var name = page.Add(new Label(prefix + "NameText", "", 44) { Align = HorizontalAlign.Left, Wrap = false });
        name.Anchor(0, 1, 400, -65, 520, 60, 0, 0.5f);
        var badge = page.Add(new Panel(prefix + "RankObj", Theme.Accent) { CornerRadius = 24 });
        badge.Anchor(0, 1, 400, -125, 240, 46, 0, 0.5f);
        badge.Add(Theme.KeyLabel("CertifiedUser", 28)).Stretch(4);
        badge.Visible = false;
        return (avatar, name, badge);
    }
}
