namespace Hovrane.Cloud;

/// <summary>Named values of the <c>code</c> field of server answers, and the yes/no texts of forms.</summary>
/// <remarks>
/// 1000 is success on almost every endpoint; the code sends answer 100 and the code check 148.
/// -1 is the client's own value for a missing answer; the server never sends it.
/// </remarks>
public static class UrlResultCode
{
    /// <summary>The client's code for "no answer".</summary>
    public const int NoAnswer = -1;

    /// <summary>The yes text of every yes/no form field and of like states in answers.</summary>
    public const string True = "true";

    /// <summary>The no text of every yes/no form field and of like states in answers.</summary>
    public const string False = "false";

    // general
    public const int URLResultSUCCESS = 1000;
    public const int NeedRefresh_apptoken = 908;
    public const int GetWebAPIVersionSUCCESS = 207;

    // sign-in
    public const int LOGINSUCCESS = 201;
    public const int LOGINDATAOUT = 301;
    public const int LOGINPwdError = 302;
    public const int LOGINUnRegister = 311;
    public const int LOGINPhoneError = 315;
    public const int LOGINError = 801;

    // verification codes
    public const int VERCODGetSUCCESS = 100;
    public const int VERCODSendError = 305;
    public const int VERCODPhoneUnRegister = 313;
    public const int VERCODError = 321;
    public const int CheckEmailSUCCESS = 147;
    public const int CheckVerCodeSUCCESS = 148;

    // registration and password
    public const int REGISTERSUCCESS = 200;
    public const int REGISTERPhoneError = 316;
    public const int REGISTERError = 414;
    public const int GETPWDTOKEN = 103;
    public const int GETPWDTOKENError = 320;
    public const int RESETPWDSUCCESS = 205;
    public const int SETNEWPHONESUCCESS = 204;

    // profile and feedback
    public const int SETUSERMSGSUCCESS = 202;
    public const int UPLOADUSERICON = 203;
    public const int UploadNameError = 403;
    public const int UploadNameRepeat = 811;

    // refusals of the server's limits
    /// <summary>Too many attempts (failed sign-ins, code guesses or code sends), or the server is busy; the tip asks to wait.</summary>
    public const int TooManyAttempts = 429;
    public const int FEEDBACKUPLOADSUCCESS = 211;
    public const int FeedBackTypesGetSUCCESS = 112;

    // videos
    public const int VIDEOUPSUCCESS = 110;
    public const int VIDEOUPERROR = 310;
    public const int VIDEOTypesGetSUCCESS = 111;
    public const int VideoIndexPageSUCCESS = 212;
    public const int VideoDetailsSUCCESS = 213;
    public const int VideoPageListGetSUCCESS = 214;
    public const int VideoInfoSUCCESS = 215;
    public const int GetTechVideosSUCCESS = 216;
    public const int UploadVideoCoverSUCCESS = 217;
    public const int GetCelebrationSUCCESS = 225;
    public const int GetVideoTagsSUCCESS = 233;
    public const int GetLikeVodSUCCESS = 241;
    public const int GetVideoActionSUCCESS = 242;

    // social
    public const int GetUserMsgSUCCESS = 106;
    public const int SetLikeStateSUCCESS = 115;
    public const int SetUperFollowStateSUCCESS = 116;
    public const int GetVideoReplyListSUCCESS = 117;
    public const int GetFollowersSUCCESS = 118;
    public const int GetSelfVideoListSUCCESS = 119;
    public const int GetRecomUpersSUCCESS = 144;
    public const int GetUserFansSUCCESS = 145;
    public const int SendVideoReplySUCCESS = 210;
    public const int UperZoneSUCCESS = 218;
    public const int SendVideoReplyError = 330;
    public const int ReplyTextError = 404;

    // games and stars
    public const int GetGameRankSUCCESS = 146;
    public const int TransformAudioSUCCESS = 149;
    public const int UpLoadStarSUCCESS = 180;
    public const int UserStarIsUsed = 480;
    public const int UserStarNotEnough = 481;
    public const int UserStarNotAction = 489;
}
