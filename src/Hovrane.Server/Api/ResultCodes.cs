namespace Hovrane.Server.Api;

/// <summary>The values of "code" in the server's answers, under the names the app knows them by.</summary>
public static class ResultCodes
{
    /// <summary>Success on every endpoint except the code sends and the code check.</summary>
    public const int URLResultSUCCESS = 1000;

    /// <summary>The app token has run out; renew it with the refresh token.</summary>
    public const int NeedRefresh_apptoken = 908;

    /// <summary>The session is unknown, belongs to another user or can no longer be renewed.</summary>
    public const int LOGINDATAOUT = 301;

    /// <summary>Wrong password, or a password that cannot be decrypted or breaks the password rules.</summary>
    public const int LOGINPwdError = 302;

    /// <summary>No account with this name.</summary>
    public const int LOGINUnRegister = 311;

    /// <summary>The account, phone number or e-mail address is not of a valid form.</summary>
    public const int LOGINPhoneError = 315;

    /// <summary>The request is malformed: not a JSON object, or a needed key is missing or invalid.</summary>
    public const int LOGINError = 801;

    /// <summary>A verification code was sent.</summary>
    public const int VERCODGetSUCCESS = 100;

    /// <summary>The verification code could not be delivered.</summary>
    public const int VERCODSendError = 305;

    /// <summary>A password-reset code was asked for an account that does not exist.</summary>
    public const int VERCODPhoneUnRegister = 313;

    /// <summary>Wrong, expired or used-up verification code.</summary>
    public const int VERCODError = 321;

    /// <summary>The verification code is right (answer of "web/reg_code_check").</summary>
    public const int CheckVerCodeSUCCESS = 148;

    /// <summary>The account is already registered.</summary>
    public const int REGISTERPhoneError = 316;

    /// <summary>The token of the verified current password is wrong or has run out.</summary>
    public const int GETPWDTOKENError = 320;

    /// <summary>The chosen user name is refused.</summary>
    public const int UploadNameError = 403;

    /// <summary>The chosen user name is taken by another user.</summary>
    public const int UploadNameRepeat = 811;

    /// <summary>Too many attempts or requests: failed sign-ins, code guesses or code sends over their limit, or the server is busy.</summary>
    /// <remarks>The app shows a tip asking to wait and try again later; nothing was checked or sent.</remarks>
    public const int TooManyAttempts = 429;

    /// <summary>The dance was bought before; nothing was charged.</summary>
    public const int UserStarIsUsed = 480;

    /// <summary>The user's stars do not cover the price.</summary>
    public const int UserStarNotEnough = 481;

    /// <summary>No dance of that name is sold for stars.</summary>
    public const int UserStarNotAction = 489;

    /// <summary>An upload was refused: not a video of the accepted kind, a bad title or tag list, or a program for a video that is not the user's.</summary>
    public const int VIDEOUPERROR = 310;

    /// <summary>A comment on a video that does not exist (or is not shown).</summary>
    public const int SendVideoReplyError = 330;

    /// <summary>A comment text that is empty, too long or holds characters that are not plain text.</summary>
    public const int ReplyTextError = 404;
}
