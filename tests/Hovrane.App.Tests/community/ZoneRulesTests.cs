/*
 * Checks the zone's rules that need no host or server: a notice's state text, the look of a
 * relation and the height of the notice column.
 */
using Hovrane.Cloud;
using Hovrane.Community;

namespace Hovrane.App.Tests.Community;

public sealed class ZoneRulesTests
{
    /// <summary>
    /// A zero-width space after each '&lt;' keeps a title's own tags from being read as markup, so
    /// only the outer colour applies.
    /// </summary>
    [Theory]
    [InlineData(4, "In review", "<color=#f6f68bff>In review</color>")]
    [InlineData(5, "Approved", "<color=#90fa85ff>Approved</color>")]
    [InlineData(6, "<color=#000000>Not</color>", "<color=#ff1f1fff><\u200Bcolor=#000000>Not<\u200B/color></color>")]
    [InlineData(1, "Welcome", "")]
    [InlineData(2, "A comment", "")]
    public void Review_notices_show_their_title_escaped_in_their_colour_and_other_kinds_show_nothing(int type, string title, string state) =>
        Assert.Equal(state, ZoneRules.NoticeState(new UserMsgInfo { notice_type = type, notice_title = title }));

    [Theory]
    [InlineData("0", "NoFollow", false)]
    [InlineData("1", "Following", true)]
    [InlineData("2", "Fans", false)]
    [InlineData("3", "Friends", true)]
    public void Each_relation_has_its_look(string relation, string key, bool highlighted) =>
        Assert.Equal((key, highlighted), ZoneRules.FollowLook(relation));

    /// <summary>
    /// Null is the answer for these values, so a caller must handle having no look.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("4")]
    public void A_value_that_is_no_relation_has_no_look(string? relation) => Assert.Null(ZoneRules.FollowLook(relation));

    /// <summary>
    /// Zero rows and one row both fall back on the floor of 630; three rows exceed it.
    /// </summary>
    [Theory]
    [InlineData(0, 630)]
    [InlineData(1, 630)]
    [InlineData(3, 960)]
    public void The_notice_column_is_at_least_630_high(int rows, float height) => Assert.Equal(height, ZoneRules.NoticeColumnHeight(rows));
}
