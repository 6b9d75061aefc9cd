/*
 * Checks the account and password rules of the sign-in page as plain static calls, with no scene
 * or server.
 */
using Hovrane.Accounts;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Accounts;

public sealed class SignInRulesTests : IDisposable
{
    /// <summary>
    /// The chosen service is static and would otherwise carry over into later tests.
    /// </summary>
    public void Dispose() => AppConfigInfo.ResetState();

    [Theory]
    [InlineData(ServicesType.Chinese, "13800138000", true)]
    [InlineData(ServicesType.Chinese, "1380013800", false)]
    [InlineData(ServicesType.Chinese, "138001380001", false)]
    [InlineData(ServicesType.Chinese, "abcdefghijk", true)]
    [InlineData(ServicesType.English, "a@b.cd", true)]
    [InlineData(ServicesType.English, "a@b.c", false)]
    [InlineData(ServicesType.English, "", false)]
    [InlineData(ServicesType.English, null, false)]
    public void Accounts_are_checked_by_length_for_the_service(ServicesType services, string? account, bool valid)
    {
        AppConfigInfo.NowServices = services;
        Assert.Equal(valid, LoginCanvasMainScript.CheckAccount(account));
    }

    /// <summary>
    /// Surrounding spaces and a sign still read as a number, so " -1234567 " is refused, while an
    /// inner space does not. The largest 64-bit value is refused; twenty nines overflow and pass.
    /// </summary>
    [Theory]
    [InlineData("12345678", false)]
    [InlineData("12345678a", true)]
    [InlineData("abcdefg", false)]
    [InlineData("abcdefgh", true)]
    [InlineData(" -1234567 ", false)]
    [InlineData("+12345678", false)]
    [InlineData("1234 5678", true)]
    [InlineData("99999999999999999999", true)]
    [InlineData("9223372036854775807", false)]
    [InlineData(null, false)]
    public void Passwords_need_eight_characters_and_must_not_read_as_a_64_bit_integer(string? pwd, bool valid) =>
        Assert.Equal(valid, LoginCanvasMainScript.CheckPwd(pwd));
}
