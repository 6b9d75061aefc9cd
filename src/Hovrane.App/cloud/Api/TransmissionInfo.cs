using System.Buffers;
using System.Text.Json;

namespace Hovrane.Cloud;

/// <summary>One request form: the UTF-8 JSON body of an API call, and the builders of every form.</summary>
/// <remarks>
/// Each builder writes one JSON object with its keys in a fixed order, indented over several
/// lines. Values are strings unless the form takes a number; a text without a value is JSON
/// null. The session block ("user_id", "app_token", "start_alive", "end_alive") is read from
/// <see cref="AppConfigInfo.UserInfo"/> when the form is built. Password fields take the output
/// of <see cref="RSATools.PwdToRSA"/>; the builders encrypt nothing.
/// </remarks>
public sealed class TransmissionInfo
{
    private TransmissionInfo(byte[] bytes) => Bytes = bytes;

    /// <summary>The request body.</summary>
    public byte[] Bytes { get; }

    /// <summary>Lets a form go wherever a request body is taken.</summary>
    public static implicit operator byte[](TransmissionInfo form) => form.Bytes;

    public static TransmissionInfo GetGeneralTransmissionInfo() => Form().Session().Build();

    public static TransmissionInfo LoginPWDTransmissionInfo(string? account, string? pwd) =>
        Form().Text("account", account).Text("password", pwd).Build();

    public static TransmissionInfo BackLoginTransmissionInfo() => Form().Session().Build();

    public static TransmissionInfo RefreshAppTokenTransmissionInfo() =>
        Form().Session().Text("refresh_token", AppConfigInfo.UserInfo.refresh_token).Build();

    /// <summary>One key: "email" when <paramref name="isEmail"/>, else "phone".</summary>
    public static TransmissionInfo GetVerifyCodeOrCheckEmailTransmissionInfo(string? phoneOrEmail, bool isEmail) =>
        Form().Text(isEmail ? "email" : "phone", phoneOrEmail).Build();

    public static TransmissionInfo GetVerifyCodeUsePhoneAndEmailTransmissionInfo(string? email, string? phone) =>
        Form().Text("email", email).Text("phone", phone).Build();

    public static TransmissionInfo CheckVerifyCodeByEmailTransmissionInfo(string? email, string? verify_code) =>
        Form().Text("email", email).Text("verify_code", verify_code).Build();

    public static TransmissionInfo CheckVerifyCodeByPhoneTransmissionInfo(string? phone, string? verify_code) =>
        Form().Text("phone", phone).Text("verify_code", verify_code).Build();

    public static TransmissionInfo CheckVerifyCodeByAccountTransmissionInfo(string? account, string? verify_code) =>
        Form().Text("account", account).Text("verify_code", verify_code).Build();

    public static TransmissionInfo SignUpTransmissionInfo(string? account, string? pwd, string? vc) =>
        Form().Text("account", account).Text("password", pwd).Text("verify_code", vc).Build();

    public static TransmissionInfo ForgetPwdAndSetNewPwdTransmissionInfo(string? account, string? npwd, string? vc) =>
        Form().Text("account", account).Text("verify_code", vc).Text("new_pwd", npwd).Build();

    /// <summary><paramref name="icon_url"/> is the Base64 text of the new avatar's JPEG bytes.</summary>
    public static TransmissionInfo SetNewIconTransmissionInfo(string? icon_url) =>
        Form().Session().Text("icon_url", icon_url).Build();

    public static TransmissionInfo SetNewUserNameTransmissionInfo(string? username) =>
        Form().Session().Text("username", username).Build();

    public static TransmissionInfo SetNewBirthdayTransmissionInfo(string? birthday) =>
        Form().Session().Text("birthday", birthday).Build();

    /// <summary><paramref name="sex"/>: "1" male, "2" female.</summary>
    public static TransmissionInfo SetNewSexTransmissionInfo(string? sex) =>
        Form().Session().Text("sex", sex).Build();

    public static TransmissionInfo CheckCurrentPwdTransmissionInfo(string? password) =>
        Form().Session().Text("password", password).Build();

    public static TransmissionInfo SetNewPwdTransmissionInfo(string? pwd_token, string? newPwd) =>
        Form().Session().Text("new_pwd", newPwd).Text("pwd_token", pwd_token).Build();

    public static TransmissionInfo SendFeedBackTransmissionInfo(string? op_content) =>
        Form().Session().Text("op_content", op_content).Build();

    public static TransmissionInfo GetOneVideoInfoOrOtherTransmissionInfo(string? video_id) =>
        Form().Session().Text("video_id", video_id).Build();

    /// <summary><paramref name="video_like_status"/>: <see cref="UrlResultCode.True"/> to like, <see cref="UrlResultCode.False"/> to take it back.</summary>
    public static TransmissionInfo SetVideoLikeStateTransmissionInfo(string? video_id, string? video_like_status) =>
        Form().Session().Text("video_id", video_id).Text("video_like_status", video_like_status).Build();

    /// <summary><paramref name="follow"/>: <see cref="UrlResultCode.True"/> to follow, <see cref="UrlResultCode.False"/> to unfollow.</summary>
    public static TransmissionInfo SetFollowUperTransmissionInfo(string? uper_id, string? follow) =>
        Form().Session().Text("uper_id", uper_id).Text("follow", follow).Build();

    public static TransmissionInfo GetVideoReplyInfosTransmissionInfo(string? video_id, int page) =>
        Form().Session().Text("video_id", video_id).Number("page", page).Build();

    public static TransmissionInfo SetVideoReplyLikeTransmissionInfo(string? com_id, string? com_like_status) =>
        Form().Session().Text("com_id", com_id).Text("com_like_status", com_like_status).Build();

    public static TransmissionInfo SendVideoReplyTransmissionInfo(string? video_id, string? com_content) =>
        Form().Session().Text("video_id", video_id).Text("com_content", com_content).Build();

    public static TransmissionInfo GetVideoQureyTransmissionInfo(string? search_args, int page) =>
        Form().Session().Text("search_args", search_args).Number("page", page).Build();

    public static TransmissionInfo GetHaveMulPageDataTransmissionInfo(int page) =>
        Form().Session().Number("page", page).Build();

    public static TransmissionInfo UperZoneTransmissionInfo(string? uper_id, int page) =>
        Form().Session().Text("uper_id", uper_id).Number("page", page).Build();

    /// <summary><paramref name="languageIndex"/> is the text of the current language's "index" entry.</summary>
    public static TransmissionInfo TeachVideoTransmissionInfo(string? languageIndex) =>
        Form().Session().Text("language_version", languageIndex).Build();

    /// <summary><paramref name="best_record_time"/> in milliseconds.</summary>
    public static TransmissionInfo GameRankTransmissionInfo(string? game_name, long best_record_time) =>
        Form().Session().Text("game_name", game_name).Number("best_record_time", best_record_time).Build();

    public static TransmissionInfo Upload_StarTransmissionInfo(int star_number, string? game_name) =>
        Form().Session().Number("star_number", star_number).Text("game_name", game_name).Build();

    public static TransmissionInfo StarCostTransmissionInfo(string? action_name, int cost_number) =>
        Form().Session().Text("action_name", action_name).Number("cost_number", cost_number).Build();

    /// <summary>One day's usage seconds per page kind, for the given user rather than the session block.</summary>
    public static TransmissionInfo UserUseTimeRecordTransmissionInfo(string? user_id, string? app_token, string? recordDate,
        int mainPageUseTime, int BleControlPageUseTime, int ActionPageUseTime, int WorldPageUseTime,
        int VisualPageUseTime, int VisualGamePageUseTime, int ManualPageUseTime, int ManualGamePageUseTime) =>
        Form().Text("user_id", user_id).Text("app_token", app_token).Text("recordDate", recordDate)
            .Number("mainPageUseTime", mainPageUseTime)
            .Number("BleControlPageUseTime", BleControlPageUseTime)
            .Number("ActionPageUseTime", ActionPageUseTime)
            .Number("WorldPageUseTime", WorldPageUseTime)
            .Number("VisualPageUseTime", VisualPageUseTime)
            .Number("VisualGamePageUseTime", VisualGamePageUseTime)
            .Number("ManualPageUseTime", ManualPageUseTime)
            .Number("ManualGamePageUseTime", ManualGamePageUseTime)
            .Build();

    public static TransmissionInfo UpActionDownloadTransmissionInfo(string? download_type) =>
        Form().Session().Text("download_type", download_type).Build();

    public static TransmissionInfo UpShareTransmissionInfo(string? user_id, string? app_token, string? share_type) =>
        Form().Text("user_id", user_id).Text("app_token", app_token).Text("share_type", share_type).Build();

    /// <summary><paramref name="action_type"/>: 1 manual actions, 2 block programs, 3 robot actions.</summary>
    public static TransmissionInfo GetActionFileVideoListTransmissionInfo(int action_type) =>
        Form().Session().Number("action_type", action_type).Build();

    public static TransmissionInfo DeleteUserNoticeTransmissionInfo(string? notice_id) =>
        Form().Session().Text("notice_id", notice_id).Build();

    /// <summary>An audio file for conversion; its bytes go as an array of integers like every byte array in a body.</summary>
    public static TransmissionInfo TransformAudioTransmissionInfo(string? user_id, string? app_token, byte[]? audio_file, string? audio_name) =>
        Form().Text("user_id", user_id).Text("app_token", app_token).Bytes("audio_file", audio_file).Text("audio_name", audio_name).Build();

    private static FormWriter Form() => new();

    /// <summary>Writes one form object key by key, in call order.</summary>
    private sealed class FormWriter
    {
        private readonly ArrayBufferWriter<byte> _buffer = new();
        private readonly Utf8JsonWriter _json;

        public FormWriter()
        {
            _json = new Utf8JsonWriter(_buffer, CloudJson.IndentedWriter);
            _json.WriteStartObject();
        }

        public FormWriter Session()
        {
            var user = AppConfigInfo.UserInfo;
            return Text("user_id", user.user_id).Text("app_token", user.app_token)
                .Text("start_alive", user.start_alive).Text("end_alive", user.end_alive);
        }

        public FormWriter Text(string key, string? value)
        {
            if (value is null) _json.WriteNull(key);
            else _json.WriteString(key, value);
            return this;
        }

        public FormWriter Number(string key, long value)
        {
            _json.WriteNumber(key, value);
            return this;
        }

        public FormWriter Bytes(string key, byte[]? value)
        {
            if (value is null) { _json.WriteNull(key); return this; }
            _json.WriteStartArray(key);
            foreach (var b in value) _json.WriteNumberValue(b);
            _json.WriteEndArray();
            return this;
        }

        public TransmissionInfo Build()
        {
            _json.WriteEndObject();
            _json.Dispose();
            return new TransmissionInfo(_buffer.WrittenSpan.ToArray());
        }
    }
}
