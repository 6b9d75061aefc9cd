using Hovrane.Cloud;
using Hovrane.Engine.Widgets;

namespace Hovrane.Shell;

/// <summary>The sign-in scene's page while account sign-in is not offered: it lets the user go on without an account.</summary>
public sealed class SignInSkipPage : CanvasPage
{
    /// <summary>Builds the page's layer.</summary>
    public static Canvas BuildLayer()
    {
        var canvas = new Canvas("LoginCanvas", sortOrder: 10);
        var page = canvas.AddBehaviour(new SignInSkipPage());
        canvas.Add(new Panel("LoginBackground", Theme.Backdrop)).Stretch();
        var title = canvas.Add(new Label("LoginTitle", "Q7", 120) { Color = Theme.Accent });
        title.Place(0, 200, 600, 160);
        var skip = canvas.Add(Theme.TextButton("SkipSignInBtn", "SkipSignIn", 48));
        skip.Place(0, -150, 480, 120);
        return canvas;
    }

    protected override void Start()
    {
        CollectWidgets();
        WireButtons();
        SetNormalText();
    }

    protected override void MBtnClick(string name)
    {
        if (name != "SkipSignInBtn") return;
        AppConfigInfo.OnLine = false;
        LoginSceneMainScript.Instance?.ToMainScene();
    }
}
