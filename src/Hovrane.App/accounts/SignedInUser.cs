using Hovrane.Cloud;

namespace Hovrane.Accounts;

/// <summary>Takes a successful sign-in or sign-up answer into the user record.</summary>
public static class SignedInUser
{
    /// <summary>Sets <see cref="AppConfigInfo.OnLine"/>, copies the answer's user fields (not the avatar) and sets <c>isRemember</c>.</summary>
    public static void Accept(ResultInfo answer)
    {
        AppConfigInfo.OnLine = true;
        var user = AppConfigInfo.UserInfo;
        user.user_id = answer.user_id;
        user.app_token = answer.app_token;
        user.start_alive = answer.start_alive;
        user.end_alive = answer.end_alive;
        user.refresh_token = answer.refresh_token;
        user.username = answer.username;
        user.account = answer.account;
        user.phone = answer.phone;
        user.email = answer.email;
        user.sex = answer.sex;
        user.birthday = answer.birthday;
        user.auth_level = answer.auth_level;
        user.ReName = answer.ReName;
        user.isRemember = true;
    }

    /// <summary>Puts the record's account at the front of this service's list of used accounts (older copies stay).</summary>
    public static void RememberAccount()
    {
        var user = AppConfigInfo.UserInfo;
        if (string.IsNullOrEmpty(user.account)) return;
        UsedAccounts.Insert(0, user.account);
    }

    /// <summary>Takes the answer's avatar address and drops the cached picture, in memory only until the next save.</summary>
    public static void TakeAvatarAddress(ResultInfo answer)
    {
        AppConfigInfo.UserInfo.icon_url = answer.icon_url;
        AppConfigInfo.UserInfo.headImgbytes = null;
    }

    /// <summary>The used-accounts list of this run's service: phone numbers on the China service, e-mail addresses otherwise.</summary>
    public static List<string> UsedAccounts =>
        AppConfigInfo.NowServices == ServicesType.English ? AppConfigInfo.UserInfo.UseMailList : AppConfigInfo.UserInfo.UsePhoneList;
}
