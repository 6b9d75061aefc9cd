using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>One comment in the comment panel: the author's avatar, name and badge, the time, the text and its like button.</summary>
/// <remarks>Names and comments are the users' own text and are shown literally. A like switches the
/// picture and the count at once and stays so whatever the server answers, as the video's like does.</remarks>
public sealed class VideoReplyInfoRectScript : Behaviour
{
    /// <summary>The lowest a row is.</summary>
    public const float MinHeight = 150;

    /// <summary>Room over and under the comment's text.</summary>
    public const float TopRang = 100;

    private const float Width = 1000;
    private RoutineHandle? _likeCall;

    public Panel UserIcon { get; private set; } = null!;
    public Label UserNameText { get; private set; } = null!;
    public Label ReplyUpTimeText { get; private set; } = null!;
    public Label ReplyContentText { get; private set; } = null!;
    public Button LikerBtn { get; private set; } = null!;
    public Label LikerBtnText { get; private set; } = null!;
    public Widget Badge { get; private set; } = null!;

    /// <summary>The comment's record; the like changes its status and count.</summary>
    public ReplyInfo MReplyInfo { get; private set; } = new();

    /// <summary>True while the row shows the comment as liked.</summary>
    public bool Liked => LikerBtn.Color == FeedPictures.LikedColour;

    /// <summary>Builds a row for a comment under <paramref name="parent"/>, sized to its text.</summary>
    public static VideoReplyInfoRectScript Create(Widget parent, ReplyInfo reply)
    {
        var root = parent.Add(new Panel("VideoReplyInfoRect", Theme.SurfaceLight) { CornerRadius = 16 });
        root.SizeDelta = new(Width, MinHeight);
        var row = root.AddBehaviour(new VideoReplyInfoRectScript());
        row.UserIcon = root.Add(new Panel("ReplyUserIcon", Theme.Surface) { CornerRadius = 35 });
        row.UserIcon.Anchor(0, 1, 55, -55, 70, 70);
        row.UserNameText = root.Add(new Label("ReplyUserNameText", "", 30) { Align = HorizontalAlign.Left, Color = Theme.TextDim, Wrap = false });
        row.UserNameText.Anchor(0, 1, 110, -35, 500, 40, 0, 0.5f);
        row.Badge = root.Add(new Panel("ReplyUserBadge", Theme.Accent) { CornerRadius = 10 });
        row.Badge.Anchor(0, 1, 630, -35, 20, 20);
        row.ReplyUpTimeText = root.Add(new Label("ReplyUpTimeText", "", 26) { Align = HorizontalAlign.Right, Color = Theme.TextDim, Wrap = false });
        row.ReplyUpTimeText.Anchor(1, 1, -170, -35, 300, 40, 1, 0.5f);
        row.ReplyContentText = root.Add(new Label("ReplyContentText", "", 34) { Align = HorizontalAlign.Left, VerticalAlign = VerticalAlign.Top });
        row.ReplyContentText.Anchor(0, 1, 110, -70, Width - 280, 60, 0, 1);
        row.LikerBtn = root.Add(Button.WithLabel("ReplyLikeBtn", "♥", 34, FeedPictures.NotLikedColour));
        row.LikerBtn.CornerRadius = 30;
        row.LikerBtn.Anchor(1, 1, -100, -55, 60, 60);
        row.LikerBtn.Clicked += _ => { row.Like(); RobotLink.MainScript.PlayClick(); };
        row.LikerBtnText = root.Add(new Label("ReplyLikeNumber", "", 28) { Wrap = false });
        row.LikerBtnText.Anchor(1, 1, -40, -55, 60, 40);
        row.SetValue(reply);
        return row;
    }

    /// <summary>Fills the row from a comment and sizes it to the comment's text.</summary>
    public void SetValue(ReplyInfo reply)
    {
        MReplyInfo = reply;
        UserNameText.Text = RichText.Escape(reply.username);
        ReplyUpTimeText.Text = RichText.Escape(reply.com_time);
        ReplyContentText.Text = RichText.Escape(reply.com_content);
        LikerBtnText.Text = RichText.Escape(reply.com_like_number);
        LikerBtn.Color = reply.com_like_status == "true" ? FeedPictures.LikedColour : FeedPictures.NotLikedColour;
        Badge.Visible = reply.auth_level == 1;
        var textHeight = ReplyContentText.Layout(ReplyContentText.SizeDelta.X).Height;
        ReplyContentText.SizeDelta = ReplyContentText.SizeDelta with { Y = textHeight };
        Widget.SizeDelta = Widget.SizeDelta with { Y = Math.Max(textHeight + TopRang, MinHeight) };
        if (!string.IsNullOrEmpty(reply.icon_url))
            StartRoutine(HovraneClientNetBase.ConnectAndWait(reply.icon_url, null, null, AvatarArrived));
    }

    private void AvatarArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
        UserIcon.Texture = texture;
        UserIcon.Color = Color.White;
    }

    /// <summary>Likes the comment or takes the like back; ignored while the last like is still being sent.</summary>
    public void Like()
    {
        if (_likeCall?.IsRunning == true) return;
        var like = !Liked;
        LikerBtn.Color = like ? FeedPictures.LikedColour : FeedPictures.NotLikedColour;
        var status = like ? "true" : "false";
        MReplyInfo.com_like_status = status;
        if (FeedRules.Count(MReplyInfo.com_like_number) is { } n)
        {
            MReplyInfo.com_like_number = (n + (like ? 1 : -1)).ToString();
            LikerBtnText.Text = MReplyInfo.com_like_number;
        }
        _likeCall = StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SetVideoReplyLikeStateUrl,
            TransmissionInfo.SetVideoReplyLikeTransmissionInfo(MReplyInfo.com_id, status), FeedPictures.TipOnFailure));
    }
}
