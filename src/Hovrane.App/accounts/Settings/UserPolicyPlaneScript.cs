using System.Numerics;
using Hovrane.Engine.Drawing;
using Hovrane.Engine.Logging;
using Hovrane.Engine.Scenes;
using Hovrane.Engine.Widgets;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>The user policy window: the user agreement and privacy policy in the current language, scrolled by wheel or drag.</summary>
/// <remarks>
/// <para>The texts are packaged files under "Policy/" in the content folder, one per content
/// index of the languages (<see cref="UserPolicyTextList"/>): index 0 is Simplified Chinese and 1
/// English; 2 is meant for Traditional Chinese and shows the Simplified Chinese text, 3 for a
/// further language in Latin script and shows the English text. A language with any other index
/// shows the second (English) text.</para>
/// <para>A policy file that cannot be read is logged and the English text shown instead; when
/// that is missing too, the window says that the policy could not be found ("UserPolicyMissing").
/// The text is shown as written: no colour tags are read from it.</para>
/// </remarks>
public sealed class UserPolicyPlaneScript : CanvasPage, IUserPolicyPlane
{
    /// <summary>The content folder's sub-folder of the policy files.</summary>
    public const string PolicyFolder = "Policy";

    /// <summary>The policy files by content index 0..3.</summary>
    public static readonly IReadOnlyList<string> UserPolicyTextList =
        ["UserPolicy.zh-CN.txt", "UserPolicy.en.txt", "UserPolicy.zh-CN.txt", "UserPolicy.en.txt"];

    /// <summary>The index of the text shown for a language index that selects none.</summary>
    public const int DefaultTextIndex = 1;

    public const string CloseButtonName = "UserPolicyPlaneCloseButton";

    private const float TextWidth = 1280;
    private const float TextMargin = 30;

    /// <summary>The scroll area of the text.</summary>
    public ScrollView PolicyShowRect { get; private set; } = null!;

    /// <summary>The policy text.</summary>
    public Label PolicyText { get; private set; } = null!;

    /// <summary>Builds a fresh window over a dimming blocker.</summary>
    public static Widget Build()
    {
        var root = Theme.Blocker("UserPolicyPlane");
        var window = root.Add(new Panel("UserPolicyWindow", Theme.Surface) { CornerRadius = 28, BlocksPointer = true });
        window.Place(0, 0, 1440, 900);
        var page = root.AddBehaviour(new UserPolicyPlaneScript());
        var title = window.Add(Theme.KeyLabel("UserPolicy", 50, Theme.Accent));
        title.Anchor(0.5f, 1, 0, -70, 1000, 90);
        page.Texts.Add(title);
        page.Buttons.Add(Theme.CornerCloseButton(window, CloseButtonName));

        page.PolicyShowRect = window.Add(new ScrollView("PolicyShowRect"));
        page.PolicyShowRect.Anchor(0.5f, 0, 0, 40, TextWidth + 2 * TextMargin, 740, 0.5f, 0);
        page.PolicyText = page.PolicyShowRect.Content.Add(new Label("PolicyText", "", 34)
        {
            Align = HorizontalAlign.Left, VerticalAlign = VerticalAlign.Top, RichText = false, LineSpacing = 1.15f, Color = Theme.Text,
        });
        page.PolicyText.Anchor(0, 1, TextMargin, -TextMargin, TextWidth, 0, 0, 1);
        return root;
    }

    protected override void Start() => WireButtons();

    /// <summary>Shows the text of the current language, scrolled to the top.</summary>
    public override void Open()
    {
        SetNormalText();
        PolicyText.Text = LoadText(InternationalizationControl.Instance?.ContentDirectory ?? "content", I18nTextDatas.CurrentLanguageTextData?.Index);
        var height = PolicyText.Layout(TextWidth).Height;
        PolicyText.SizeDelta = new Vector2(TextWidth, height);
        PolicyShowRect.Content.SizeDelta = new Vector2(PolicyShowRect.Content.SizeDelta.X, height + 2 * TextMargin);
        PolicyShowRect.ScrollToTop();
    }

    /// <summary>The position in <see cref="UserPolicyTextList"/> for a language's content index: "0".."3" as given, anything else <see cref="DefaultTextIndex"/>.</summary>
    public static int TextIndexFor(string? languageIndex) => languageIndex switch
    {
        "0" => 0,
        "1" => 1,
        "2" => 2,
        "3" => 3,
        _ => DefaultTextIndex,
    };

    /// <summary>The policy text for a language's content index from a content folder, falling back to the English text, then to the "not found" line.</summary>
    public static string LoadText(string contentDirectory, string? languageIndex)
    {
        var folder = Path.Combine(contentDirectory, PolicyFolder);
        var file = UserPolicyTextList[TextIndexFor(languageIndex)];
        if (Read(Path.Combine(folder, file)) is { } text) return text;
        var fallback = UserPolicyTextList[DefaultTextIndex];
        if (fallback != file && Read(Path.Combine(folder, fallback)) is { } english) return english;
        return I18nTextDatas.GetTextStr("UserPolicyMissing");
    }

    private static string? Read(string path)
    {
        try { return File.ReadAllText(path).TrimStart('\uFEFF'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the user policy {Path.GetFileName(path)} could not be read", e);
            return null;
        }
    }

    protected override void MBtnClick(string name)
    {
        if (name == CloseButtonName) Widget.Destroy();
    }
}
