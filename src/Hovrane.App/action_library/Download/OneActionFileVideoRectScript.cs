using System.Numerics;
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.ActionLibrary;

/// <summary>One official action on the download page: its cover, its name, a video button and a download button.</summary>
/// <remarks>The name and the cover come from the server and are outside text and data: the name is
/// escaped for the label, a cover that does not decode leaves the plain tile.</remarks>
public sealed class OneActionFileVideoRectScript : Behaviour
{
    /// <summary>Size of one entry.</summary>
    public static readonly Vector2 EntrySize = new(330, 250);

    /// <summary>The server's record of the action.</summary>
    public VideoInfo MVideoInfo { get; private set; } = new();

    /// <summary>The upload time read as a number, 0 when it does not read; the time sort's key.</summary>
    public System.Numerics.BigInteger MUploadTime { get; private set; }

    /// <summary>The cover picture.</summary>
    public Panel CoverImg { get; private set; } = null!;

    /// <summary>The action's name.</summary>
    public Label ActionNameText { get; private set; } = null!;

    /// <summary>Opens the action's video.</summary>
    public Button VideoBtn { get; private set; } = null!;

    /// <summary>Downloads the action.</summary>
    public Button DownloadBtn { get; private set; } = null!;

    /// <summary>True while this entry's download runs; further taps on its button are ignored.</summary>
    public bool IsDownloading { get; set; }

    /// <summary>The shown name: the server's file name before its first dot, or the video's name when there is no file name.</summary>
    public string DisplayName { get; private set; } = "";

    /// <summary>Builds an entry for a record under <paramref name="parent"/>.</summary>
    public static OneActionFileVideoRectScript Create(Widget parent, VideoInfo info, Action<OneActionFileVideoRectScript> download)
    {
        var root = new Panel("OneActionFileVideoRect", Theme.SurfaceLight) { CornerRadius = 18 };
        root.SizeDelta = EntrySize;
        var entry = root.AddBehaviour(new OneActionFileVideoRectScript());
        entry.CoverImg = root.Add(new Panel("CoverImg", Theme.Surface) { CornerRadius = 12 });
        entry.CoverImg.Anchor(0.5f, 1, 0, -90, 310, 165);
        entry.ActionNameText = root.Add(new Label("ActionNameText", "", 30));
        entry.ActionNameText.Anchor(0, 0, 110, 38, 200, 56);
        entry.VideoBtn = root.Add(Button.WithLabel("VideoBtn", "▶", 34, Theme.Primary));
        entry.VideoBtn.CornerRadius = 26;
        entry.VideoBtn.Anchor(1, 0, -95, 38, 56, 56);
        entry.DownloadBtn = root.Add(Button.WithLabel("DownloadBtn", "⇩", 34, Theme.Accent));
        entry.DownloadBtn.CornerRadius = 26;
        entry.DownloadBtn.Anchor(1, 0, -35, 38, 56, 56);
        parent.Add(root);

        entry.MVideoInfo = info;
        entry.MUploadTime = System.Numerics.BigInteger.TryParse(info.upload_time, out var time) ? time : 0;
        var fileName = info.action_file_name ?? "";
        entry.DisplayName = fileName.Length > 0 ? fileName.Split('.')[0] : info.video_name ?? "";
        entry.ActionNameText.Text = RichText.Escape(entry.DisplayName);
        // Named after the action, so that automation and tests can find an entry by what it shows.
        root.Name = entry.DisplayName;
        entry.VideoBtn.Clicked += _ =>
        {
            if (!string.IsNullOrEmpty(info.video_url)) ViewToolsCanvasScript.Instance?.OpenOneVideoPlane(info.video_url);
            RobotLink.MainScript.PlayClick();
        };
        entry.DownloadBtn.Clicked += _ =>
        {
            if (!entry.IsDownloading) download(entry);
            RobotLink.MainScript.PlayClick();
        };
        if (!string.IsNullOrEmpty(info.cover_url))
            entry.StartRoutine(HovraneClientNetBase.ConnectAndWait(info.cover_url, null, null, entry.CoverArrived));
        return entry;
    }

    private void CoverArrived(RawAnswer? answer)
    {
        if (IsDestroyed || answer is null) return;
        if (PictureFiles.Decode(answer.Data) is not { } texture) return;
        CoverImg.Texture = texture;
        CoverImg.Color = Color.White;
    }

    /// <summary>True once the cover picture is shown.</summary>
    public bool HasCover => CoverImg.Texture is not null;
}
