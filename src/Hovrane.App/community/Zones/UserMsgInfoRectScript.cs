using System.Numerics;
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Community;

/// <summary>One notice in the own zone: its text, time, the review state of the video it is about and that video's cover; a tap opens the video, the delete button asks to delete it.</summary>
/// <remarks>Texts come from the server and are shown literally; only the state line carries colour.
/// The cover panel stays hidden until the cover has arrived.</remarks>
public sealed class UserMsgInfoRectScript : Behaviour
{
    public Label ContentText { get; private set; } = null!;
    public Label TimeText { get; private set; } = null!;
    public Label VideoStateText { get; private set; } = null!;
    public Button mButton { get; private set; } = null!;
    public Button DeleteBtn { get; private set; } = null!;
    public Widget videoShowPlane { get; private set; } = null!;
    public Panel VideoCover { get; private set; } = null!;

    /// <summary>The notice's record.</summary>
    public UserMsgInfo MUserMsgInfo { get; private set; } = new();

    /// <summary>The cover fetched from the server, or null.</summary>
    public Texture? MTexture2D { get; private set; }

    /// <summary>Builds a row for a notice under <paramref name="parent"/>.</summary>
    /// <param name="open">Called with the row when it is tapped.</param>
    /// <param name="delete">Called with the row when its delete button is tapped.</param>
    public static UserMsgInfoRectScript Create(Widget parent, UserMsgInfo notice, Vector2 size,
        Action<UserMsgInfoRectScript> open, Action<UserMsgInfoRectScript> delete)
    {
        var root = parent.Add(new Panel("UserMsgRect", Theme.SurfaceLight) { CornerRadius = 18 });
        root.SizeDelta = size;
        var row = root.AddBehaviour(new UserMsgInfoRectScript());
        row.mButton = root.Add(new Button("UserMsgOpenBtn", Color.Transparent));
        row.mButton.Stretch();
        // The texts sit on the tap area, so a tap on (or automation's search for) a notice's text finds it.
        var tap = row.mButton;
        row.VideoStateText = tap.Add(new Label("NoticeStateText", "", 34) { Align = HorizontalAlign.Left, Wrap = false });
        row.VideoStateText.Anchor(0, 1, 40, -45, 700, 50, 0, 0.5f);
        row.TimeText = tap.Add(new Label("NoticeTimeText", "", 28) { Align = HorizontalAlign.Left, Color = Theme.TextDim, Wrap = false });
        row.TimeText.Anchor(0, 1, 780, -45, 360, 50, 0, 0.5f);
        row.ContentText = tap.Add(new Label("NoticeContentText", "", 32) { Align = HorizontalAlign.Left, VerticalAlign = VerticalAlign.Top });
        row.ContentText.Anchor(0, 1, 40, -90, size.X - 520, size.Y - 110, 0, 1);
        row.videoShowPlane = tap.Add(new Panel("NoticeVideoPlane", Theme.Surface) { CornerRadius = 12 });
        row.videoShowPlane.Anchor(1, 0.5f, -300, 0, 300, size.Y - 60);
        row.VideoCover = row.videoShowPlane.Add(new Panel("NoticeVideoCover", Color.White) { CornerRadius = 10 });
        row.VideoCover.Stretch(6);
        row.DeleteBtn = root.Add(Theme.TextButton("NoticeDeleteBtn", "Delete", 30, Theme.Danger));
        row.DeleteBtn.Anchor(1, 1, -80, -50, 120, 60);
        row.mButton.Clicked += _ => { open(row); MainScript.PlayClick(); };
        row.DeleteBtn.Clicked += _ => { delete(row); MainScript.PlayClick(); };
        row.SetValue(notice);
        return row;
    }

    /// <summary>Fills the row from a notice and fetches its video's cover when it names one.</summary>
    public void SetValue(UserMsgInfo notice)
    {
        MUserMsgInfo = notice;
        // Named after its title (blanks as "_", as script steps split at blanks), so automation can
        // tap a kind of notice: "UserMsgOpenBtn@UserMsgRect:Approved".
        Widget.Name = "UserMsgRect:" + (notice.notice_title ?? "").Replace(' ', '_');
        ContentText.Text = RichText.Escape(notice.notice_content);
        TimeText.Text = RichText.Escape(notice.notice_post_time);
        VideoStateText.Text = ZoneRules.NoticeState(notice);
        videoShowPlane.Visible = false;
        if (!string.IsNullOrEmpty(notice.video_id) && !string.IsNullOrEmpty(notice.video_cover))
            StartRoutine(HovraneClientNetBase.ConnectAndWait(notice.video_cover, null, null, CoverArrived));
    }

    private void CoverArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
        MTexture2D = texture;
        VideoCover.Texture = texture;
        videoShowPlane.Visible = true;
    }
}
