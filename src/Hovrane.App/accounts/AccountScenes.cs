using Hovrane.Engine.Scenes;
using Hovrane.Shell;

namespace Hovrane.Accounts;

/// <summary>Puts the account pages into the sign-in scene and the account pickers into the common dialogs.</summary>
public static class AccountScenes
{
    /// <summary>Adds the sign-in, sign-up, first-profile and forgotten-password pages to the sign-in scene.</summary>
    public static void AddSignInPages(Scene scene)
    {
        scene.AddRoot(LoginCanvasMainScript.BuildLayer());
        scene.AddRoot(SignUpCanvasScript.BuildLayer());
        scene.AddRoot(ForgetPwdCanvasScript.BuildLayer());
        scene.AddRoot(FillUserInfoScript.BuildLayer());
    }

    /// <summary>Gives the common dialogs their sex, date and picture pickers and the user policy.</summary>
    public static void InstallPickers(ViewToolsCanvasScript dialogs)
    {
        dialogs.SelectSexPlane = SelectSexScript.Build;
        dialogs.SelectDatePlane = DateTimeSelecter.Build;
        dialogs.SelectIconPlane = SelectAndCutImgScript.Build;
        dialogs.UserPolicyPlane = UserPolicyPlaneScript.Build;
    }
}
