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

/// <summary>One user in a zone list: avatar, name, badge and the follow button showing the relation; a tap on the avatar or name opens that user's zone.</summary>
/// <remarks>The name is the user's own text and is shown literally. The row's record is the one the
/// follow button changes, so a second tap undoes the first.</remarks>
public sealed class OtherUserInfoRectScript : Behaviour
{
    /// <summary>The follow button's text colour while the relation is not followed (and on the normal background).</summary>
    public static readonly Color NoFollowColor = new(255, 255, 230);

    /// <summary>The follow button's text colour while followed (on the highlighted background).</summary>
    public static readonly Color FollowColor = new(41, 41, 41);

    private static readonly Color FollowBgNormal = Theme.Accent;
    private static readonly Color FollowBgHighlighted = new(235, 235, 225);

    public Panel UserIcon { get; private set; } = null!;
    public Label userNameText { get; private set; } = null!;
    public Widget Badge { get; private set; } = null!;
    public Button openUperZoneBtn { get; private set; } = null!;
    public Button changeFollowBtn { get; private set; } = null!;
    public Label FollowText { get; private set; } = null!;

    /// <summary>The user's record; the follow button changes its relation.</summary>
    public OtherUserInfo OtherUserInfo { get; private set; } = new();

    /// <summary>The avatar fetched from the server, or null while the default shows.</summary>
    public Texture? mTexture2D { get; private set; }

    /// <summary>True while the follow button shows the highlighted background (following or friends).</summary>
    public bool ShowsFollowing => changeFollowBtn.Color == FollowBgHighlighted;

    /// <summary>Builds a row for a user under <paramref name="parent"/>.</summary>
    /// <param name="openZone">Called with the row when its avatar or name is tapped.</param>
    /// <param name="changeFollow">Called with the row when its follow button is tapped.</param>
    public static OtherUserInfoRectScript Create(Widget parent, OtherUserInfo user, Vector2 size,
        Action<OtherUserInfoRectScript> openZone, Action<OtherUserInfoRectScript> changeFollow)
    {
        var root = parent.Add(new Panel("OtherUserRect", Theme.SurfaceLight) { CornerRadius = 18 });
        root.SizeDelta = size;
        var row = root.AddBehaviour(new OtherUserInfoRectScript());
        row.openUperZoneBtn = root.Add(new Button("OpenUperZoneBtn", Color.Transparent));
        row.openUperZoneBtn.Anchor(0, 0.5f, (size.X - 180) / 2, 0, size.X - 180, size.Y);
        row.UserIcon = row.openUperZoneBtn.Add(new Panel("OtherUserIcon", Theme.Surface) { CornerRadius = 45 });
        row.UserIcon.Anchor(0, 0.5f, 65, 0, 90, 90);
        row.userNameText = row.openUperZoneBtn.Add(new Label("OtherUserNameText", "", 30) { Align = HorizontalAlign.Left });
        row.userNameText.Anchor(0, 0.5f, 122, 0, size.X - 302, 50, 0, 0.5f);
        row.Badge = row.openUperZoneBtn.Add(new Panel("OtherUserBadge", Theme.Accent) { CornerRadius = 12 });
        row.Badge.Anchor(0, 0.5f, 95, -32, 24, 24);
        row.changeFollowBtn = root.Add(new Button("ChangeFollowBtn", FollowBgNormal) { CornerRadius = 24 });
        row.changeFollowBtn.Anchor(1, 0.5f, -95, 0, 160, 64);
        row.FollowText = row.changeFollowBtn.Add(new Label("FollowText", "", 28) { Wrap = false });
        row.FollowText.Stretch(6);
        row.openUperZoneBtn.Clicked += _ => { openZone(row); MainScript.PlayClick(); };
        row.changeFollowBtn.Clicked += _ => { changeFollow(row); MainScript.PlayClick(); };
        row.SetValue(user);
        return row;
    }

    /// <summary>Fills the row from a user record and fetches the avatar.</summary>
    public void SetValue(OtherUserInfo user)
    {
        OtherUserInfo = user;
        ShowName(user.uper_name ?? "");
        // Named after the user (blanks as "_", as script steps split at blanks), so automation can find a row by whom it shows.
        Widget.Name = "OtherUserRect:" + (user.uper_name ?? "").Replace(' ', '_');
        ShowFollow(user.follow);
        Badge.Visible = user.auth_level == 1;
        UserIcon.Texture = null;
        UserIcon.Color = Theme.Surface;
        if (!string.IsNullOrEmpty(user.icon_url))
            StartRoutine(HovraneClientNetBase.ConnectAndWait(user.icon_url, null, null, AvatarArrived));
    }

    // A name longer than the row ends in "..."; it is cut as the user wrote it and escaped after, so
    // the cut never splits what escaping adds.
    private void ShowName(string name)
    {
        userNameText.Text = RichText.Escape(name);
        var fits = userNameText.VisibleCharacterCount;
        if (fits < name.Length) userNameText.Text = RichText.Escape(name[..Math.Max(0, fits - 1)]) + "...";
    }

    /// <summary>Changes the relation the way a tap means it, shows it, and tells the server; false (nothing sent) for a value that is no relation.</summary>
    /// <param name="answered">Called with the server's answer.</param>
    public bool ChangeFollowType(Action<ResultInfo?> answered)
    {
        if (FeedRules.ToggledFollow(OtherUserInfo.follow) is not { } next) return false;
        OtherUserInfo.follow = next.Relation;
        ShowFollow(next.Relation);
        StartRoutine(HovraneClientNetBase.ConnectAndWait(NetUrls.SetFollowUperStateUrl,
            TransmissionInfo.SetFollowUperTransmissionInfo(OtherUserInfo.uper_id, next.Follow ? UrlResultCode.True : UrlResultCode.False), answered));
        return true;
    }

    private void ShowFollow(string? relation)
    {
        if (ZoneRules.FollowLook(relation) is not { } look) return;
        FollowText.Text = I18nTextDatas.GetTextStr(look.TextKey);
        changeFollowBtn.Color = look.Highlighted ? FollowBgHighlighted : FollowBgNormal;
        FollowText.Color = look.Highlighted ? FollowColor : NoFollowColor;
    }

    private void AvatarArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null || PictureFiles.Decode(answer.Data) is not { } texture) return;
        mTexture2D = texture;
        UserIcon.Texture = UserInfoCanvasScript.Disc(texture);
        UserIcon.Color = Color.White;
    }
}
