using Hovrane.Engine.Logging;

namespace Hovrane.Cloud;

/// <summary>The process-wide configuration and signed-in state: server choice, user record, version check.</summary>
/// <remarks>
/// Plain statics, used from the main thread only. Start-up calls <see cref="Configure"/> once
/// and copies the build settings (<see cref="IsDebug"/>, <see cref="NowServices"/>,
/// <see cref="AlwaysUseSkipSignIn"/>) in before any page runs.
/// </remarks>
public static partial class AppConfigInfo
{
    /// <summary>True once the version check got a success answer with a version; never reset during a run.</summary>
    public static bool IsCheckUseWebAPIVersion { get; set; }

    /// <summary>True when the store offers a newer version; online pages then refuse to open.</summary>
    public static bool IsFrozen { get; set; }

    /// <summary>True while a user is signed in; not persisted.</summary>
    public static bool OnLine { get; set; }

    /// <summary>The signed-in (or last signed-in) user.</summary>
    public static UserOnLineInfo UserInfo { get; set; } = new();

    /// <summary>The logo scene is in use.</summary>
    public static bool LogoSceneIsUse { get; set; }

    /// <summary>The logo scene has finished.</summary>
    public static bool ShowLogoIsDone { get; set; }

    /// <summary>Use the test servers.</summary>
    public static bool IsDebug { get; set; }

    /// <summary>The service region of this run.</summary>
    public static ServicesType NowServices { get; set; } = ServicesType.Chinese;

    /// <summary>Always offer the skip-sign-in button.</summary>
    public static bool AlwaysUseSkipSignIn { get; set; }

    public static string LoginScene => "Scenes/LoginScene";
    public static string MainScene => "Scenes/MainScene";
    public static string RobotModleScene => "Scenes/RobotModelScene";
    public static string MainPageBgScene => "Scenes/MainPageBgScene";

    /// <summary>The robot's official action names.</summary>
    public static List<string> ProActionNames { get; set; } = new();

    /// <summary>The robot's user action names.</summary>
    public static List<string> UserActionNames { get; set; } = new();

    /// <summary>Release notes of the newer version, shown by the update prompt.</summary>
    public static string? Version_content { get; set; }

    /// <summary>The running application's version text, dot-separated numbers.</summary>
    public static string CurrentUseWebAPIVersion { get; private set; } = "1.0.0";

    /// <summary>The application's persistent data directory.</summary>
    public static string DataDirectory { get; private set; } = DefaultDataDirectory();

    /// <summary>The user record file: the data directory + "/setting.sav".</summary>
    public static string SaveFilePath => DataDirectory + "/setting.sav";

    /// <summary>Server addresses, store addresses and the server's public key.</summary>
    public static CloudSettings Cloud { get; private set; } = new();

    /// <summary>Holds the key that encrypts the credentials in the user file.</summary>
    public static ISecretStore SecretStore { get; private set; } = KeyFileStoreUnder(DefaultDataDirectory());

    /// <summary>The waiting cover and tips that the version check uses; nothing is shown while unset.</summary>
    public static ITipPresenter? Tips { get; set; }

    /// <summary>Sets what a run reads from its settings and environment.</summary>
    /// <param name="cloud">Server and store addresses and the server's public key.</param>
    /// <param name="dataDirectory">The persistent data directory.</param>
    /// <param name="appVersion">The running version, e.g. "1.5.2".</param>
    /// <param name="secrets">The key store; by default the desktop keyring, else key files under the data directory's "keys" folder.</param>
    public static void Configure(CloudSettings cloud, string dataDirectory, string appVersion, ISecretStore? secrets = null)
    {
        Cloud = cloud;
        DataDirectory = dataDirectory.TrimEnd('/');
        CurrentUseWebAPIVersion = appVersion;
        SecretStore = secrets ?? DesktopSecretStore.ForDataDirectory(DataDirectory);
    }

    /// <summary>Loads the user file into <see cref="UserInfo"/>; true when a record was read.</summary>
    /// <param name="HaveOldVersionSaveFile">Set when the file came from another app version (it is re-stamped at once).</param>
    /// <remarks>
    /// With no file, or one that holds no record, the current empty record is written and false
    /// returned; an unreadable file is first kept beside it as "setting.sav.unreadable".
    /// Credentials found in clear text are re-saved encrypted at once.
    /// </remarks>
    public static bool GetInfoFromFile(out bool HaveOldVersionSaveFile)
    {
        HaveOldVersionSaveFile = false;
        var read = UserFile.Read(SaveFilePath, SecretStore);
        if (read.Record is { } record)
        {
            UserInfo = record;
            if (record.SaveAppVersion != CurrentUseWebAPIVersion)
            {
                HaveOldVersionSaveFile = true;
                InfoInFile();
            }
            else if (read.HadClearCredentials) InfoInFile();
            return true;
        }
        KeepUnreadableFile();
        InfoInFile();
        return false;
    }

    /// <summary>Stamps the record with the running version and writes the user file; false when writing failed.</summary>
    public static bool InfoInFile()
    {
        UserInfo.SaveAppVersion = CurrentUseWebAPIVersion;
        return UserFile.Write(SaveFilePath, UserInfo, SecretStore);
    }

    /// <summary>Signs out locally: clears the session and tokens but keeps name, account, contacts and account lists.</summary>
    public static void ClearUserDataAndLoginOut()
    {
        OnLine = false;
        var user = UserInfo;
        user.user_id = user.app_token = user.start_alive = user.end_alive = user.refresh_token = "";
        user.isRemember = false;
        user.headImgbytes = null;
        user.Last_notice_id = "";
        InfoInFile();
    }

    /// <summary>Puts the run back to its start state (tests use it between cases).</summary>
    internal static void ResetState()
    {
        IsCheckUseWebAPIVersion = IsFrozen = OnLine = LogoSceneIsUse = ShowLogoIsDone = IsDebug = AlwaysUseSkipSignIn = false;
        NowServices = ServicesType.Chinese;
        UserInfo = new();
        ProActionNames = new();
        UserActionNames = new();
        Version_content = null;
        Tips = null;
    }

    private static void KeepUnreadableFile()
    {
        try
        {
            if (File.Exists(SaveFilePath)) File.Copy(SaveFilePath, SaveFilePath + ".unreadable", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("setting.sav could not be kept aside", e);
        }
    }

    private static KeyFileSecretStore KeyFileStoreUnder(string dataDirectory) => new(Path.Combine(dataDirectory, "keys"));

    private static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "hovrane");
    }
}
