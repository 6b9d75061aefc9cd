using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>Shows a verification code that the app's own built-in server "sent", as a message from that server.</summary>
/// <remarks>
/// The built-in server has no way to reach a mailbox or a phone unless a mail server is set, so
/// the code it would have sent appears here: a card at the right edge of the overlay, clearly
/// titled as coming from the local server, that stays until it is closed so the user can copy
/// the digits into the code field beside it. It does not cover the sign-up or reset card and
/// does not block the page. A newer code replaces the card. The log names the address, never the
/// code.
/// </remarks>
public sealed class LocalServerCodeNotice : Behaviour
{
    /// <summary>The card's address line ("LocalServerCodeFor" formatted with the address).</summary>
    public Label AddressText { get; private set; } = null!;

    /// <summary>The code alone, so it can be read (and typed by a script) without the text around it.</summary>
    public Label CodeText { get; private set; } = null!;

    /// <summary>Shows the code sent to the address on the live overlay, replacing an older card; logs the delivery without the code.</summary>
    public static void Show(string address, string code)
    {
        Log.Info($"the built-in server sent a verification code to {address}; the app shows it in a message from the local server");
        var overlay = ViewToolsCanvasScript.Instance?.Widget;
        if (overlay is null) return;
        foreach (var old in overlay.Children.Where(c => c.Behaviours.OfType<LocalServerCodeNotice>().Any()).ToList())
            old.Destroy();
        var card = overlay.Add(Build());
        var notice = card.GetBehaviour<LocalServerCodeNotice>()!;
        notice.AddressText.Text = string.Format(I18nTextDatas.GetTextStr("LocalServerCodeFor"), address);
        notice.CodeText.Text = code;
    }

    /// <summary>Builds an empty card.</summary>
    public static Widget Build()
    {
        var card = new Panel("LocalServerMessage", Theme.Surface) { CornerRadius = 24, BlocksPointer = true };
        card.Anchor(1, 0.5f, -30, 0, 420, 470, 1, 0.5f);
        var notice = card.AddBehaviour(new LocalServerCodeNotice());
        var title = card.Add(Theme.KeyLabel("LocalServerMessageTitle", 32, Theme.Accent));
        title.Anchor(0.5f, 1, -45, -60, 290, 90);
        Theme.CornerCloseButton(card, "LocalServerMessageClose").Clicked += _ => card.Destroy();
        notice.AddressText = card.Add(new Label("LocalServerCodeFor", "", 28) { Color = Theme.TextDim, RichText = false });
        notice.AddressText.Anchor(0.5f, 1, 0, -185, 390, 140);
        notice.CodeText = card.Add(new Label("LocalServerCode", "", 72) { Color = Theme.Text, RichText = false });
        notice.CodeText.Anchor(0.5f, 0, 0, 150, 380, 100);
        var hint = card.Add(Theme.KeyLabel("LocalServerCodeHint", 24, Theme.TextDim));
        hint.Anchor(0.5f, 0, 0, 55, 380, 80);
        return card;
    }
}
