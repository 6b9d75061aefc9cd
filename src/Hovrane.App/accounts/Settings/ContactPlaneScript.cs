using System.Text.Json;
using Hovrane.Cloud;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Platform;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.RobotLink;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The contact section of the settings page: how to reach the makers on this build's service, each detail copyable, and the user policy.</summary>
/// <remarks>The details are packaged content ("Contact.json" in the content folder), one list per
/// service; a file that cannot be read leaves the list empty and logs why.</remarks>
public sealed class ContactPlaneScript : CanvasPage
{
    /// <summary>The packaged file of contact details, in the content folder.</summary>
    public const string FileName = "Contact.json";

    public const string PolicyButtonName = "ToShowPolicyButton";

    private const float RowHeight = 120;

    /// <summary>The rows of the China service.</summary>
    public Widget CH_Info_Plane { get; private set; } = null!;

    /// <summary>The rows of the international service.</summary>
    public Widget EN_Info_Plane { get; private set; } = null!;

    /// <summary>Builds the section's panel; the settings page places it and calls <see cref="Open"/>.</summary>
    public static Panel Build()
    {
        var panel = new Panel("ContactPlane", Theme.Surface) { CornerRadius = 24 };
        panel.SizeDelta = new System.Numerics.Vector2(1160, 820);
        var s = panel.AddBehaviour(new ContactPlaneScript());
        panel.Add(Theme.KeyLabel("ContactTitle", 48)).Anchor(0.5f, 1, 0, -50, 1000, 70);
        panel.Add(Theme.KeyLabel("ContactIntro", 34, Theme.TextDim)).Anchor(0.5f, 1, 0, -125, 1060, 60);
        var contact = ContactDetails.Load(InternationalizationControl.Instance?.ContentDirectory ?? "content");
        s.CH_Info_Plane = AddRows(panel, "CH_Info_Plane", contact.China);
        s.EN_Info_Plane = AddRows(panel, "EN_Info_Plane", contact.International);
        panel.Add(Theme.TextButton(PolicyButtonName, "UserPolicy", 40, Theme.SurfaceLight)).Anchor(0.5f, 0, 0, 90, 460, 100);
        return panel;
    }

    private static Widget AddRows(Panel panel, string name, IReadOnlyList<ContactDetail> details)
    {
        var plane = panel.Add(new Widget(name));
        plane.Anchor(0.5f, 1, 0, -180, 1080, RowHeight * Math.Max(details.Count, 1), 0.5f, 1);
        for (var i = 0; i < details.Count; i++)
        {
            var row = plane.Add(OneContactRectScript.Build(details[i]));
            row.Anchor(0.5f, 1, 0, -RowHeight * i, 1080, RowHeight - 16, 0.5f, 1);
        }
        return plane;
    }

    protected override void Start()
    {
        CollectWidgets();
        // The rows wire their own copy buttons.
        Buttons.RemoveAll(b => b.Name == OneContactRectScript.CopyButtonName);
        WireButtons();
    }

    /// <summary>Shows the details of this build's service and applies the texts.</summary>
    public override void Open()
    {
        Widget.Visible = true;
        var international = AppConfigInfo.NowServices == ServicesType.English;
        CH_Info_Plane.Visible = !international;
        EN_Info_Plane.Visible = international;
        SetNormalText();
    }

    protected override void MBtnClick(string name)
    {
        if (name == PolicyButtonName) ViewToolsCanvasScript.Instance?.OpenUserPolicy();
        MainScript.PlayClick();
    }
}

/// <summary>One contact detail: what it is (a label named by its text key), the detail itself, and a button that copies it.</summary>
public sealed class OneContactRectScript : Behaviour
{
    public const string CopyButtonName = "CopyButton";

    /// <summary>The text the copy button puts on the clipboard; the detail as shown.</summary>
    public string CopyString { get; private set; } = "";

    public Label KindText { get; private set; } = null!;
    public Label DetailText { get; private set; } = null!;
    public Button CopyBtn { get; private set; } = null!;

    /// <summary>Builds the row of one detail.</summary>
    public static Widget Build(ContactDetail detail)
    {
        var row = new Panel("OneContactRect", Theme.SurfaceLight) { CornerRadius = 20 };
        var s = row.AddBehaviour(new OneContactRectScript { CopyString = detail.Text });
        // Named by its text key, so the section's texts include it.
        s.KindText = row.Add(Theme.KeyLabel(detail.Label, 36, Theme.TextDim));
        s.KindText.Align = HorizontalAlign.Left;
        s.KindText.Anchor(0, 0.5f, 30, 0, 250, 80, 0, 0.5f);
        s.DetailText = row.Add(new Label("ContactDetailText", detail.Text, 38) { Align = HorizontalAlign.Left, RichText = false });
        s.DetailText.Anchor(0, 0.5f, 290, 0, 580, 80, 0, 0.5f);
        s.CopyBtn = row.Add(Theme.TextButton(CopyButtonName, "Copy", 34, Theme.Primary));
        s.CopyBtn.Anchor(1, 0.5f, -110, 0, 180, 76);
        s.CopyBtn.Clicked += _ => s.Copy();
        return row;
    }

    /// <summary>Puts <see cref="CopyString"/> on the system clipboard and says so.</summary>
    public void Copy()
    {
        if (Widget.Host?.Services.Get<IClipboard>() is not { } clipboard)
        {
            Log.Info("no clipboard to copy the contact detail to");
            return;
        }
        clipboard.SetText(CopyString);
        ViewToolsCanvasScript.ShowErrorOrMsg("CopyDone");
        MainScript.PlayClick();
    }
}

/// <summary>One contact detail: the text key of what it is, and the detail.</summary>
public sealed record ContactDetail(string Label, string Text);

/// <summary>The packaged contact details of both services.</summary>
public sealed record ContactDetails(IReadOnlyList<ContactDetail> China, IReadOnlyList<ContactDetail> International)
{
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads "Contact.json" from the content folder; empty lists (and a log line) when it cannot be read.</summary>
    public static ContactDetails Load(string contentDirectory)
    {
        try
        {
            var file = JsonSerializer.Deserialize<ContactDetails>(File.ReadAllText(Path.Combine(contentDirectory, ContactPlaneScript.FileName)), Options);
            return new ContactDetails(Valid(file?.China), Valid(file?.International));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("the contact details could not be read", e);
            return new ContactDetails([], []);
        }
    }

    // Entries without a label or a detail are left out.
    private static List<ContactDetail> Valid(IReadOnlyList<ContactDetail>? list) =>
        list?.Where(d => d is { Label.Length: > 0, Text.Length: > 0 }).ToList() ?? [];
}
