/*
 * Compares the exact bytes of the request forms built by TransmissionInfo with the JSON the server
 * is to receive. The constructor fills the static AppConfigInfo.UserInfo with known session
 * values, which many builders copy into their form. Builders lists one call per row with its
 * expected key and value texts, and the theory joins those into a whole document. The other tests
 * cover the session block around sign-in and sign-out, the escaping of user text, and the
 * conversion of a form to a byte array.
 */
using System.Text;
using System.Text.Json;
using Hovrane.Cloud;
using T = Hovrane.Cloud.TransmissionInfo;

namespace Hovrane.App.Tests.Cloud;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the
/// session values are static and a parallel test could change them between set-up and build.
/// </summary>
[Collection(CloudStateCollection.Name)]
public sealed class TransmissionInfoTests : IDisposable
{
    private readonly CloudState _state = new();

    public TransmissionInfoTests()
    {
        // These values must agree with the texts in Session. The refresh token is set too but
        // belongs only to the RefreshAppToken row, not to the common block.
        var user = AppConfigInfo.UserInfo;
        (user.user_id, user.app_token, user.start_alive, user.end_alive, user.refresh_token) = ("u1", "t1", "s1", "e1", "r1");
    }

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// A marker, not data: the theory replaces an entry equal to it with the four pairs of Session,
    /// so it must not equal any real pair text.
    /// </summary>
    private const string S = "SESSION";
    /// <summary>
    /// The order counts, because the comparison is made on text. Rows without the marker either
    /// carry no session at all or, like UseTime and Share, take user and token as arguments; their
    /// "u7" and "t7" differ from "u1" and "t1" so that a builder reading the session instead would
    /// fail.
    /// </summary>
    private static readonly string[] Session = ["\"user_id\": \"u1\"", "\"app_token\": \"t1\"", "\"start_alive\": \"s1\"", "\"end_alive\": \"e1\""];

    /// <summary>Every builder with its expected keys in order; each value as its JSON token, S for the session block.</summary>
    public static TheoryData<string, Func<T>, string[]> Builders => new()
    {
        { "General", T.GetGeneralTransmissionInfo, [S] },
        { "LoginPWD", () => T.LoginPWDTransmissionInfo("a@b.cc", "ENC"), ["\"account\": \"a@b.cc\"", "\"password\": \"ENC\""] },
        { "BackLogin", T.BackLoginTransmissionInfo, [S] },
        { "RefreshAppToken", T.RefreshAppTokenTransmissionInfo, [S, "\"refresh_token\": \"r1\""] },
        { "VerifyCode phone", () => T.GetVerifyCodeOrCheckEmailTransmissionInfo("13800000000", false), ["\"phone\": \"13800000000\""] },
        { "VerifyCode email", () => T.GetVerifyCodeOrCheckEmailTransmissionInfo("a@b.cc", true), ["\"email\": \"a@b.cc\""] },
        { "VerifyCode phone+email", () => T.GetVerifyCodeUsePhoneAndEmailTransmissionInfo("a@b.cc", "138"), ["\"email\": \"a@b.cc\"", "\"phone\": \"138\""] },
        { "CheckByEmail", () => T.CheckVerifyCodeByEmailTransmissionInfo("a@b.cc", "1234"), ["\"email\": \"a@b.cc\"", "\"verify_code\": \"1234\""] },
        { "CheckByPhone", () => T.CheckVerifyCodeByPhoneTransmissionInfo("138", "1234"), ["\"phone\": \"138\"", "\"verify_code\": \"1234\""] },
        { "CheckByAccount", () => T.CheckVerifyCodeByAccountTransmissionInfo("acc", "1234"), ["\"account\": \"acc\"", "\"verify_code\": \"1234\""] },
        { "SignUp", () => T.SignUpTransmissionInfo("acc", "ENC", "1234"), ["\"account\": \"acc\"", "\"password\": \"ENC\"", "\"verify_code\": \"1234\""] },
        { "ForgetPwd", () => T.ForgetPwdAndSetNewPwdTransmissionInfo("acc", "NEW", "1234"), ["\"account\": \"acc\"", "\"verify_code\": \"1234\"", "\"new_pwd\": \"NEW\""] },
        { "SetNewIcon", () => T.SetNewIconTransmissionInfo("/9j/4AA="), [S, "\"icon_url\": \"/9j/4AA=\""] },
        { "SetNewUserName", () => T.SetNewUserNameTransmissionInfo("小明"), [S, "\"username\": \"小明\""] },
        { "SetNewBirthday", () => T.SetNewBirthdayTransmissionInfo("2001-2-3"), [S, "\"birthday\": \"2001-2-3\""] },
        { "SetNewSex", () => T.SetNewSexTransmissionInfo("2"), [S, "\"sex\": \"2\""] },
        { "CheckCurrentPwd", () => T.CheckCurrentPwdTransmissionInfo("ENC"), [S, "\"password\": \"ENC\""] },
        { "SetNewPwd", () => T.SetNewPwdTransmissionInfo("PT", "NEW"), [S, "\"new_pwd\": \"NEW\"", "\"pwd_token\": \"PT\""] },
        { "SendFeedBack", () => T.SendFeedBackTransmissionInfo("hi"), [S, "\"op_content\": \"hi\""] },
        { "OneVideoInfo", () => T.GetOneVideoInfoOrOtherTransmissionInfo("v9"), [S, "\"video_id\": \"v9\""] },
        { "VideoLike", () => T.SetVideoLikeStateTransmissionInfo("v9", UrlResultCode.True), [S, "\"video_id\": \"v9\"", "\"video_like_status\": \"true\""] },
        { "FollowUper", () => T.SetFollowUperTransmissionInfo("p3", UrlResultCode.False), [S, "\"uper_id\": \"p3\"", "\"follow\": \"false\""] },
        { "VideoReplies", () => T.GetVideoReplyInfosTransmissionInfo("v9", 2), [S, "\"video_id\": \"v9\"", "\"page\": 2"] },
        { "ReplyLike", () => T.SetVideoReplyLikeTransmissionInfo("c5", "true"), [S, "\"com_id\": \"c5\"", "\"com_like_status\": \"true\""] },
        { "SendReply", () => T.SendVideoReplyTransmissionInfo("v9", "nice"), [S, "\"video_id\": \"v9\"", "\"com_content\": \"nice\""] },
        { "VideoQuery", () => T.GetVideoQureyTransmissionInfo("dance", 1), [S, "\"search_args\": \"dance\"", "\"page\": 1"] },
        { "MulPage", () => T.GetHaveMulPageDataTransmissionInfo(3), [S, "\"page\": 3"] },
        { "UperZone", () => T.UperZoneTransmissionInfo("p3", 4), [S, "\"uper_id\": \"p3\"", "\"page\": 4"] },
        { "TeachVideo", () => T.TeachVideoTransmissionInfo("1"), [S, "\"language_version\": \"1\""] },
        { "GameRank", () => T.GameRankTransmissionInfo("L1", 61234), [S, "\"game_name\": \"L1\"", "\"best_record_time\": 61234"] },
        { "UploadStar", () => T.Upload_StarTransmissionInfo(3, "L1"), [S, "\"star_number\": 3", "\"game_name\": \"L1\""] },
        { "StarCost", () => T.StarCostTransmissionInfo("Dance1", 1), [S, "\"action_name\": \"Dance1\"", "\"cost_number\": 1"] },
        { "UseTime", () => T.UserUseTimeRecordTransmissionInfo("u7", "t7", "2024-5-7", 1, 2, 3, 4, 5, 0, 7, 8),
            ["\"user_id\": \"u7\"", "\"app_token\": \"t7\"", "\"recordDate\": \"2024-5-7\"", "\"mainPageUseTime\": 1",
             "\"BleControlPageUseTime\": 2", "\"ActionPageUseTime\": 3", "\"WorldPageUseTime\": 4", "\"VisualPageUseTime\": 5",
             "\"VisualGamePageUseTime\": 0", "\"ManualPageUseTime\": 7", "\"ManualGamePageUseTime\": 8"] },
        { "ActionDownload", () => T.UpActionDownloadTransmissionInfo("1"), [S, "\"download_type\": \"1\""] },
        { "Share", () => T.UpShareTransmissionInfo("u7", "t7", "video"), ["\"user_id\": \"u7\"", "\"app_token\": \"t7\"", "\"share_type\": \"video\""] },
        { "ActionFileVideoList", () => T.GetActionFileVideoListTransmissionInfo(2), [S, "\"action_type\": 2"] },
        { "DeleteNotice", () => T.DeleteUserNoticeTransmissionInfo("n1"), [S, "\"notice_id\": \"n1\""] },
        { "TransformAudio", () => T.TransformAudioTransmissionInfo("u7", "t7", [0, 255, 16], "a.wav"),
            ["\"user_id\": \"u7\"", "\"app_token\": \"t7\"", "\"audio_file\": [\n    0,\n    255,\n    16\n  ]", "\"audio_name\": \"a.wav\""] },
        { "No value is null", () => T.LoginPWDTransmissionInfo(null, null), ["\"account\": null", "\"password\": null"] },
    };

    /// <summary>
    /// The rows hold delegates rather than finished forms, because the table can be built before
    /// the constructor has set the session values. A builder runs only inside the test, when they
    /// are in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Builders))]
    public void Builder_writes_its_keys_in_order_as_indented_utf8_json(string name, Func<T> build, string[] pairs)
    {
        // The two spaces go before the first line of a pair only. A value that spans lines, like
        // the number array of audio_file, has to bring its own deeper indentation.
        var lines = pairs.SelectMany(p => p == S ? Session : [p]).Select(p => "  " + p);
        // For the LoginPWD row this gives a line with the opening brace, the account line ending
        // in a comma, the password line without one, and the closing brace. Line ends are a bare
        // \n on every platform.
        var expected = "{\n" + string.Join(",\n", lines) + "\n}";
        Assert.True(expected == Encoding.UTF8.GetString(build().Bytes), $"{name}:\n{Encoding.UTF8.GetString(build().Bytes)}");
    }

    [Fact]
    public void Session_block_is_null_before_sign_in_and_empty_after_sign_out()
    {
        // Replaces the user set up by the constructor with one that has no values, as before the
        // first sign-in.
        AppConfigInfo.UserInfo = new UserOnLineInfo();
        var before = JsonDocument.Parse(T.GetGeneralTransmissionInfo().Bytes).RootElement;
        Assert.All(before.EnumerateObject(), p => Assert.Equal(JsonValueKind.Null, p.Value.ValueKind));

        // One value is set first so that signing out has something to clear.
        AppConfigInfo.UserInfo.app_token = "t";
        AppConfigInfo.ClearUserDataAndLoginOut();
        var after = JsonDocument.Parse(T.GetGeneralTransmissionInfo().Bytes).RootElement;
        // Checking the names also proves that there are properties, since Assert.All below would
        // pass on an empty object.
        Assert.Equal(["user_id", "app_token", "start_alive", "end_alive"], after.EnumerateObject().Select(p => p.Name));
        // Signing out leaves empty texts, not nulls, so the server can receive either form for a
        // user who is not signed in.
        Assert.All(after.EnumerateObject(), p => Assert.Equal("", p.Value.GetString()));
    }

    /// <summary>
    /// The rows hold characters that JSON must escape, control characters, characters some encoders
    /// escape for HTML, and text outside ASCII, including an emoji that takes two UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("quote \" and backslash \\")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("<script>&'")]
    [InlineData("emoji 🤖 and 汉字")]
    public void User_text_reaches_the_server_unchanged(string text)
    {
        // The text is parsed back rather than compared raw, so what counts is the value a reader
        // gets, not which escapes were chosen.
        var doc = JsonDocument.Parse(T.SendFeedBackTransmissionInfo(text).Bytes);
        Assert.Equal(text, doc.RootElement.GetProperty("op_content").GetString());
    }

    [Fact]
    public void A_form_goes_wherever_a_body_is_taken()
    {
        var form = T.GetGeneralTransmissionInfo();
        // The assignment compiles only because of an implicit conversion, which lets a form be
        // passed directly where a byte array is expected. It hands out the form's own array
        // without copying, so a change to one shows in the other.
        byte[] body = form;
        Assert.Same(form.Bytes, body);
    }
}
