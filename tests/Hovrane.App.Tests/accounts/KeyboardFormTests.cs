/*
 * Drives the sign-in page and the password reset steps through simulated typing, key presses and
 * clicks. InitializeAsync starts a fixture before a test body runs and DisposeAsync ends it, so _f
 * is set while a test uses it. Both tests start the sign-in scene, wait until Page is shown, then
 * go on with Enter and pump frames until the expected state is reached.
 */
using Hovrane.Accounts;
using Hovrane.Cloud;
using Hovrane.Engine.Input;

namespace Hovrane.App.Tests.Accounts;

/// <summary>The sign-in form used from the keyboard alone, with a window opening over it.</summary>
public sealed class KeyboardFormTests : IAsyncLifetime
{
    private const string Account = "13800138000";
    private const string Password = "secret-pass1";
    private AccountsFixture _f = null!;

    public async Task InitializeAsync() => _f = await AccountsFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private LoginCanvasMainScript Page => LoginCanvasMainScript.Instance!;

    [Fact]
    public async Task Keys_stay_in_the_window_over_the_form_and_Enter_in_the_password_signs_in()
    {
        await _f.RegisterAsync(Account, Password);
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        _f.Type("AccountInput_CH", Account);
        _f.Host.Driver.Press(Key.Tab);
        _f.Host.Driver.Type(Password);

        // Not agreed yet: Enter opens the agreement question over the form.
        _f.Host.Driver.Press(Key.Enter);
        _f.Host.RunFrames(1);
        Assert.True(_f.Visible("WindowTipPlane"));
        // Tab, letters and Backspace go to the open window, so both inputs must still hold exactly
        // what was typed before it opened.
        _f.Host.Driver.Press(Key.Tab);
        _f.Host.Driver.Type("zz");
        _f.Host.Driver.Press(Key.Backspace);
        Assert.Equal((Account, Password), (Page.AccountInput.Text, Page.AccountPwdInput.Text));
        _f.Host.Driver.Press(Key.Escape);
        _f.Host.RunFrames(1);
        Assert.False(_f.Visible("WindowTipPlane"));

        _f.Host.Click("AgreeToggle");
        // Enter submits from the password input, so that input is clicked again after the toggle.
        _f.Host.Click("AccountPwdInput");
        _f.Host.Driver.Press(Key.Enter);
        _f.RunUntil(() => _f.InMainScene, "the main scene");
        Assert.Equal(Account, AppConfigInfo.UserInfo.account);
    }

    [Fact]
    public async Task Enter_in_each_reset_step_goes_on_to_the_next()
    {
        _f.StartSignInScene();
        _f.RunUntilShown(() => Page.IsShown, "the sign-in page opening");
        await _f.RegisterAsync(Account, Password);
        _f.Host.Click("ForgotpwdBtn");
        var reset = ForgetPwdCanvasScript.Instance!;
        _f.Type("FAccount_CH", Account);
        Submit();
        Assert.True(reset.InputVerCodePlane.Visible);
        _f.Type("FVerCode", _f.SentCode(Account));
        Submit();
        Assert.True(reset.InputNewPwdPlane.Visible);
        _f.Type("FPwd", "another-pass2");
        // Tab carries the typing on to the next input, which takes the same password a second
        // time.
        _f.Host.Driver.Press(Key.Tab);
        _f.Host.Driver.Type("another-pass2");
        Submit();
        Assert.False(reset.IsShown);
        Assert.Equal(1000, (await AccountsFixture.SignInAsync(Account, "another-pass2")).code);
    }

    /// <summary>
    /// Pumps frames until the fixture waits for nothing, so the asserts that follow see the step
    /// the answer led to.
    /// </summary>
    private void Submit()
    {
        _f.Host.Driver.Press(Key.Enter);
        _f.RunUntil(() => !_f.Waiting, "the answer");
    }
}
