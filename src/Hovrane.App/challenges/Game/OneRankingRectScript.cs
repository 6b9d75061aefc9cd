using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Routines;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Challenges;

/// <summary>One row of a level's ranking: position, avatar, user name and best time.</summary>
/// <remarks>Names and positions come from the server and are shown escaped, never as markup.</remarks>
public sealed class OneRankingRectScript : Behaviour
{
    /// <summary>The placeholder avatar, shown until a picture arrives (or when none does).</summary>
    public static readonly Color NarmalIconTexture = new(110, 120, 150);

    private RoutineHandle? _iconFetch;

    public Panel IconImg { get; private set; } = null!;
    public Label IndexText { get; private set; } = null!;
    public Label UserNameText { get; private set; } = null!;
    public Label TimeText { get; private set; } = null!;

    /// <summary>Builds a row under a parent.</summary>
    public static OneRankingRectScript Create(Widget parent, string name)
    {
        var row = parent.Add(new Panel(name, Theme.SurfaceLight) { CornerRadius = 14 });
        row.SizeDelta = new System.Numerics.Vector2(820, 62);
        var script = row.AddBehaviour(new OneRankingRectScript());
        script.IndexText = row.Add(new Label("IndexText", "", 30) { Align = HorizontalAlign.Left });
        script.IndexText.Anchor(0, 0.5f, 20, 0, 80, 56, 0);
        script.IconImg = row.Add(new Panel("IconImg", NarmalIconTexture) { CornerRadius = 24 });
        script.IconImg.Anchor(0, 0.5f, 130, 0, 48, 48);
        script.UserNameText = row.Add(new Label("UserNameText", "", 30) { Align = HorizontalAlign.Left, Wrap = false });
        script.UserNameText.Anchor(0, 0.5f, 170, 0, 400, 56, 0);
        script.TimeText = row.Add(new Label("TimeText", "", 30) { Align = HorizontalAlign.Right });
        script.TimeText.Anchor(1, 0.5f, -20, 0, 220, 56, 1);
        return script;
    }

    /// <summary>Fills the row; outside text is escaped.</summary>
    public void Show(string? index, string? userName, long milliseconds)
    {
        IndexText.Text = RichText.Escape(index ?? "");
        UserNameText.Text = RichText.Escape(userName ?? "");
        SetTimeText(milliseconds);
        Widget.Visible = true;
    }

    /// <summary>Writes a time as "mm:ss:fff'".</summary>
    public void SetTimeText(long milliseconds) => TimeText.Text = PoseGameRules.TimeText(milliseconds);

    /// <summary>Shows the placeholder, then the picture at the address when there is one.</summary>
    public void SetIcon(string? url)
    {
        _iconFetch?.Stop();
        IconImg.Texture = null;
        IconImg.Color = NarmalIconTexture;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https")) return;
        _iconFetch = StartRoutine(HovraneClientNetBase.ConnectAndWait(url, null, null, answer =>
        {
            if (answer is null || Widget.IsDestroyed || PictureFiles.Decode(answer.Data) is not { } picture) return;
            IconImg.Texture = picture;
            IconImg.Color = Color.White;
        }));
    }

    /// <summary>Shows a picture already at hand (the player's own avatar).</summary>
    public void SetIcon(Texture? picture)
    {
        _iconFetch?.Stop();
        IconImg.Texture = picture;
        IconImg.Color = picture is null ? NarmalIconTexture : Color.White;
    }
}
