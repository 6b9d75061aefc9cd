using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>One tag of the catalogue's column: "#name", a mark when the tag has a description, and the highlight while its videos are shown.</summary>
/// <remarks>The tag's name is the server's text and is shown literally, after a "#" in the tags'
/// colour. A tap on the highlighted tag does nothing: its videos are already shown.</remarks>
public sealed class OneSelectTagRectScript : Behaviour
{
    /// <summary>The button's size; the column places one every <see cref="AllVideoCanvasScript.OneTagRectHeight"/>.</summary>
    public static readonly System.Numerics.Vector2 Size = new(380, 100);

    public Button mButton { get; private set; } = null!;
    public Label TagText { get; private set; } = null!;

    /// <summary>The mark of a tag with a description.</summary>
    public Widget IsHotIcon { get; private set; } = null!;

    /// <summary>The highlight, lit while this tag's videos are shown.</summary>
    public BtnLongLight mBLL { get; private set; } = null!;

    public VideoTagInfo MVideoTagInfo { get; private set; } = new();

    /// <summary>Builds a tag button under <paramref name="parent"/>; a tap hands the tag's name and description on.</summary>
    public static OneSelectTagRectScript Create(Widget parent, VideoTagInfo tag, Action<string, string> tapped)
    {
        var name = tag.tag_name ?? "";
        // Named "#name", so automation finds a tag by what it shows.
        var root = parent.Add(new Button("#" + name, Theme.Surface) { CornerRadius = 20 });
        root.SizeDelta = Size;
        var rect = root.AddBehaviour(new OneSelectTagRectScript { mButton = root, MVideoTagInfo = tag });
        var light = root.Add(new Panel("TagLight", Theme.Accent) { CornerRadius = 4 });
        light.Anchor(0, 0.5f, 14, 0, 8, Size.Y - 30);
        rect.TagText = root.Add(new Label("TagText", $"<color={FeedRules.TagColour}>#</color>" + RichText.Escape(name), 36)
        {
            Align = HorizontalAlign.Left, Wrap = false,
        });
        rect.TagText.Anchor(0, 0.5f, 40, 0, Size.X - 150, Size.Y, 0, 0.5f);
        ViewTool.SetTextWithEllipsis(rect.TagText, rect.TagText.Text);
        rect.IsHotIcon = root.Add(new Panel("IsHotIcon", Theme.Accent) { CornerRadius = 18 });
        rect.IsHotIcon.Anchor(1, 0.5f, -60, 0, 90, 40);
        rect.IsHotIcon.Add(new Label("IsHotIconText", I18nTextDatas.GetTextStr("HotTagMark"), 24) { Wrap = false }).Stretch();
        rect.IsHotIcon.Visible = !string.IsNullOrEmpty(tag.tag_content);
        rect.mBLL = root.AddBehaviour(new BtnLongLight
        {
            mImage = light, mText = rect.TagText, mTextNormalColor = Theme.TextDim, mTextLightColor = Color.White,
        });
        root.Clicked += _ =>
        {
            if (rect.MVideoTagInfo.tag_name is not { Length: > 0 } || rect.mBLL.IsOnLight()) return;
            tapped(rect.MVideoTagInfo.tag_name, rect.MVideoTagInfo.tag_content ?? "");
            MainScript.PlayClick();
        };
        return rect;
    }
}
