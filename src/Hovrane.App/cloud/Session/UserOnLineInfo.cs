namespace Hovrane.Cloud;

/// <summary>The signed-in (or last signed-in) user, as kept in "setting.sav".</summary>
/// <remarks>The fields are the file's keys, in this order.</remarks>
public sealed class UserOnLineInfo
{
    /// <summary>The app version that last wrote the file.</summary>
    public string? SaveAppVersion;
    /// <summary>Id of the newest notice the user has seen.</summary>
    public string? Last_notice_id = "";
    /// <summary>A sign-in succeeded and was not undone: the next start signs in in the background.</summary>
    public bool isRemember;
    public string? user_id;
    /// <summary>Session token; encrypted in the file.</summary>
    public string? app_token;
    public string? start_alive;
    public string? end_alive;
    /// <summary>Token for the token refresh; encrypted in the file.</summary>
    public string? refresh_token;
    public string? username;
    /// <summary>Phone number on the China service, e-mail address on the international service.</summary>
    public string? account;
    public string? phone;
    public string? email;
    /// <summary>Kept, not used.</summary>
    public int age;
    /// <summary>"1" male, "2" female.</summary>
    public string? sex;
    public string? birthday;
    /// <summary>Avatar address; emptied while a newly picked avatar is uploading.</summary>
    public string? icon_url;
    /// <summary>1 when the user carries the badge.</summary>
    public int auth_level;
    /// <summary>The cached avatar picture (JPEG).</summary>
    public byte[]? headImgbytes;
    /// <summary>1: the name clashes with another user's and must be changed.</summary>
    public int ReName;
    /// <summary>The user agreed to the user policy on the sign-in page.</summary>
    public bool Agree;
    /// <summary>Accounts used on this device with the China service, newest first.</summary>
    public List<string> UsePhoneList = new();
    /// <summary>Accounts used on this device with the international service, newest first.</summary>
    public List<string> UseMailList = new();
}
