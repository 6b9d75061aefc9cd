using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>One remembered-account row of the sign-in page: the account (tap to use it) and a delete button.</summary>
public sealed class OneOldAccountViewScript : Behaviour
{
    /// <summary>Height of a row.</summary>
    public const float RowHeight = 80;

    public Button MainBtn { get; private set; } = null!;
    public Button DeleteBtn { get; private set; } = null!;
    public Label AccountText { get; private set; } = null!;

    /// <summary>Gets the account when the row is tapped.</summary>
    public Action<string>? mainClick { get; set; }

    /// <summary>Gets the row and its account when its delete button is tapped.</summary>
    public Action<Widget, string>? deleteClick { get; set; }

    /// <summary>The account the row shows.</summary>
    public string Account { get; private set; } = "";

    /// <summary>Builds a row (the template <c>OneOldAccountPre</c>), <paramref name="width"/> wide.</summary>
    public static Widget Build(float width)
    {
        var row = new Panel("OneOldAccountPre", Theme.SurfaceLight);
        row.SizeDelta = new System.Numerics.Vector2(width, RowHeight);
        var s = row.AddBehaviour(new OneOldAccountViewScript());
        s.MainBtn = row.Add(new Button("MainBtn", Theme.SurfaceLight));
        s.MainBtn.Anchor(0, 0.5f, 0, 0, width - 90, RowHeight - 4, 0, 0.5f);
        s.AccountText = s.MainBtn.Add(new Label("AccountText", "", 36) { Align = Engine.Drawing.HorizontalAlign.Left, Wrap = false, RichText = false });
        s.AccountText.Stretch(16);
        s.DeleteBtn = row.Add(Button.WithLabel("DeleteBtn", "✕", 36, Theme.Surface));
        s.DeleteBtn.CornerRadius = 30;
        s.DeleteBtn.Anchor(1, 0.5f, -45, 0, 64, 64);
        s.MainBtn.Clicked += _ => s.mainClick?.Invoke(s.Account);
        s.DeleteBtn.Clicked += _ => s.deleteClick?.Invoke(row, s.Account);
        return row;
    }

    /// <summary>Gives the row its account and callbacks.</summary>
    public void Init(string account, Action<string> onClick, Action<Widget, string> onDelete)
    {
        Account = account;
        AccountText.Text = account;
        mainClick = onClick;
        deleteClick = onDelete;
    }
}
