namespace Hovrane.Cloud;

/// <summary>The full address of every server request: the configured base address plus a fixed path.</summary>
/// <remarks>
/// The base address follows <see cref="AppConfigInfo.IsDebug"/> and <see cref="AppConfigInfo.NowServices"/>,
/// both fixed for a run, so one run talks to one server only.
/// </remarks>
public static class NetUrls
{
    /// <summary>The base address of the server this run uses; always ends with "/".</summary>
    public static string UrlBaseStrFromServices => BaseAddress(AppConfigInfo.Cloud, AppConfigInfo.IsDebug, AppConfigInfo.NowServices);

    /// <summary>Picks the base address for a server choice and puts the scheme in front when it names none.</summary>
    public static string BaseAddress(CloudSettings settings, bool isDebug, ServicesType services)
    {
        var address = (isDebug, services) switch
        {
            (false, ServicesType.English) => settings.InternationalServer,
            (false, _) => settings.ChinaServer,
            (true, ServicesType.English) => settings.InternationalTestServer,
            (true, _) => settings.ChinaTestServer,
        };
        if (!address.Contains("://", StringComparison.Ordinal)) address = $"{settings.Scheme}://{address}";
        return address.EndsWith('/') ? address : address + "/";
    }

    private static string Url(string path) => UrlBaseStrFromServices + path;

    // Accounts and profile.

    /// <summary>GET: the app version the store offers.</summary>
    public static string GetWebAPICurrentVersionUrl => Url(OperatingSystem.IsIOS() ? "q7/IosVersion" : "q7/AndroidVersion");
    public static string LoginPwdURL => Url("q7/LoginPwd");
    public static string BuckgroundLoginJwtURL => Url("q7/LoginJwt");
    public static string RefreshAppTokenURL => Url("q7/RefreshAppToken");
    public static string CheckEmailUrl => Url("q7/reg_email_check");
    public static string GetRegisterCodeUrl => Url("web/get_reg_code");
    public static string GetRegisterCodeUsePhoneUrl => Url("web/get_reg_code_phone");
    public static string CheckVerCodeUrl => Url("web/reg_code_check");
    public static string RegisterUrl => Url("q7/Register");
    public static string GetChangeCodeVCUrl => Url("web/get_cha_code");
    public static string ForgetPwdCheckVerCodeUrl => Url("q7/ForgetPwdCheck");
    public static string ForgetPwdAndSetNewPwdUrl => Url("q7/Forgetpwd");
    public static string SetNewPwdOnLineUrl => Url("q7/Changepwd");
    public static string SetProfileUrl => Url("q7/Profile");
    public static string SetUserNameUrl => Url("q7/ChangeName");
    public static string SetUserIconUrl => Url("q7/IconAPI");
    public static string SendFeedBackUrl => Url("q7/OpinionAPI");

    // Video community.

    public static string VideoIndexPageUrl => Url("q7/app/VodIndexAPI");
    public static string GetOneVideoInfoUrl => Url("q7/app/VodPlayAPI");
    public static string SetVideoLikeStateUrl => Url("q7/app/likeVideoAPI");
    public static string SetFollowUperStateUrl => Url("q7/app/followUperAPI");
    public static string SendReplyAboutVideoUrl => Url("q7/app/MakeCommentAPI");
    public static string GetVideoReplyInfoListUrl => Url("q7/app/CommentListAPI");
    public static string SetVideoReplyLikeStateUrl => Url("q7/app/ComlikeAPI");
    public static string GetVideoActionUrl => Url("q7/app/ActionFilesDownload");
    public static string UpShareURL => Url("web_admin/statistics/ShareActVod");
    public static string GetVideoSearchTagUrl => Url("q7/app/HotSearchTag");
    public static string GetVideoQureyUrl => Url("q7/app/VodQueryAPI");
    public static string GetRecomUpersUrl => Url("q7/app/RecomUpers");
    public static string GetFollowUserInfoUrl => Url("q7/app/FollowSpaceAPI");
    public static string GetFansUserInfoUrl => Url("q7/app/UserFans");
    public static string GetSelfVodListUrl => Url("q7/app/VodSpaceAPI");
    public static string GetLikeVideosUrl => Url("q7/app/UserLikeVideo");
    public static string UperZoneUrl => Url("q7/app/UperZone");
    public static string GetUserNoticeListUrl => Url("q7/app/NoticeList");
    public static string DeleteUserNoticUrl => Url("q7/app/NoticeDelete");
    public static string GetVideoTagsUrl => Url("q7/app/RecommendTag");

    /// <summary>POST of a raw file body with the upload headers (see <see cref="HovraneClientNetBase.UploadVideo"/>).</summary>
    public static string UpLoadVideoUrl => Url("q7/app/UploadVideos");
    public static string GetTechVideosUrl => Url("q7/app/TeachVideoList");

    // Actions, games and records.

    public static string GetActionFileVideoListURL => Url("q7/app/OfficialVideo");
    public static string GetActionFileURL => Url("q7/app/OfficialActionDownload");
    public static string GetSpeechProgrammingURL => Url("q7/app/SpeechProgrammingTipVideo");
    public static string GameStarRecordURL => Url("q7/game/StarRecord");
    public static string Upload_StarURL => Url("q7/game/UploadStar");
    public static string GameRecordUpdateURL => Url("q7/game/GameRecordUpdate");
    public static string GetGameRecordURL => Url("q7/game/GameRank");
    public static string StarCostURL => Url("q7/game/StarCost");
    public static string UserUseTimeRecordURL => Url("web/DailyActiveTime");
    public static string UpActionDownloadURL => Url("web_admin/statistics/ActDownload");
    public static string UpActionFileURL => Url("api_v2/ActionDownloadCount");
}
