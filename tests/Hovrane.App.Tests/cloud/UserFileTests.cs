/*
 * Checks how AppConfigInfo writes the user record to its file, reads it back, seals the two tokens
 * and recovers from content it cannot read. CloudState sets up the data directory and key store
 * for each test, and AppConfigInfo holds the current record in static members, so the tests share
 * one collection and do not run in parallel. Most tests put a record in memory or raw JSON on
 * disk, call the save or the read, then compare the record with the file. Several replace the
 * in-memory record between saving and reading, so that what they assert must have come from disk.
 */
using System.Text;
using System.Text.Json;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

[Collection(CloudStateCollection.Name)]
public sealed class UserFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each starts with its own
    /// CloudState, which Dispose ends.
    /// </summary>
    private readonly CloudState _state = new(appVersion: "1.5.2");

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Gives the fields non-empty values, so a field lost in a round trip shows up. The username
    /// has Chinese letters and quotes to exercise escaping, and both tokens contain "secret", which
    /// the clear-text search looks for. SaveAppVersion is left unset because saving stamps it.
    /// </summary>
    private static UserOnLineInfo FullRecord() => new()
    {
        Last_notice_id = "n9", isRemember = true, user_id = "u1", app_token = "app-secret", start_alive = "100",
        end_alive = "200", refresh_token = "refresh-secret", username = "小明 \"Q7\"", account = "a@b.cc", phone = "138",
        email = "a@b.cc", age = 12, sex = "1", birthday = "2001-2-3", icon_url = "http://x/i.jpg", auth_level = 1,
        headImgbytes = [0xFF, 0xD8, 0, 200], ReName = 1, Agree = true, UsePhoneList = ["138", "139"], UseMailList = ["a@b.cc"],
    };

    /// <summary>
    /// The first three bytes are the UTF-8 preamble. They are cut off because a JSON parser given
    /// the decoded text would stop at that mark.
    /// </summary>
    private string FileText() => Encoding.UTF8.GetString(File.ReadAllBytes(AppConfigInfo.SaveFilePath)[3..]);

    private JsonElement FileJson() => JsonDocument.Parse(FileText()).RootElement;

    /// <summary>
    /// Writes the preamble too, so a file made by hand has the same form as a saved one and the
    /// [3..] slices stay right.
    /// </summary>
    private void WriteFile(string json) =>
        File.WriteAllBytes(AppConfigInfo.SaveFilePath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)]);

    [Fact]
    public void No_file_writes_the_empty_record_in_the_exact_file_form()
    {
        // The read reports false because there was nothing to load, yet it also creates the file
        // that the next lines inspect. The version flag is false as well: a missing file does not
        // count as an old one.
        Assert.False(AppConfigInfo.GetInfoFromFile(out var old));
        Assert.False(old);

        var bytes = File.ReadAllBytes(AppConfigInfo.SaveFilePath);
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        // The whole text is compared, so key order, the absence of spacing and the empty defaults
        // are all fixed here. Adding, renaming or moving a field of the record changes this
        // string.
        Assert.Equal("{\"SaveAppVersion\":\"1.5.2\",\"Last_notice_id\":\"\",\"isRemember\":false,\"user_id\":\"\",\"app_token\":\"\","
            + "\"start_alive\":\"\",\"end_alive\":\"\",\"refresh_token\":\"\",\"username\":\"\",\"account\":\"\",\"phone\":\"\","
            + "\"email\":\"\",\"age\":0,\"sex\":\"\",\"birthday\":\"\",\"icon_url\":\"\",\"auth_level\":0,\"headImgbytes\":[],"
            + "\"ReName\":0,\"Agree\":false,\"UsePhoneList\":[],\"UseMailList\":[]}", FileText());
    }

    [Fact]
    public void Round_trip_keeps_every_field_and_never_stores_the_tokens_in_clear()
    {
        AppConfigInfo.UserInfo = FullRecord();
        Assert.True(AppConfigInfo.InfoInFile());
        var text = FileText();
        // Drops the record from memory, so the comparison below cannot pass on values that were
        // never read from the file.
        AppConfigInfo.UserInfo = new UserOnLineInfo();

        Assert.True(AppConfigInfo.GetInfoFromFile(out var old));

        Assert.False(old);
        var expected = FullRecord();
        expected.SaveAppVersion = "1.5.2";
        // Serializing both records compares them field by field in one step, lists and bytes
        // included. IncludeFields is needed for public fields, which the serializer skips by
        // default.
        Assert.Equal(JsonSerializer.Serialize(expected, new JsonSerializerOptions { IncludeFields = true }),
            JsonSerializer.Serialize(AppConfigInfo.UserInfo, new JsonSerializerOptions { IncludeFields = true }));
        Assert.DoesNotContain("secret", text);
        foreach (var field in new[] { "app_token", "refresh_token" })
        {
            var stored = FileJson().GetProperty(field).GetString()!;
            Assert.StartsWith("enc:v1:", stored);
            // Cutting the seven characters of "enc:v1:" leaves Base64. It decodes to 28 bytes more
            // than the token: 38 for the 10 letters of "app-secret", 42 for the 14 of
            // "refresh-secret".
            Assert.Equal(12 + 16 + (field == "app_token" ? "app-secret" : "refresh-secret").Length, Convert.FromBase64String(stored[7..]).Length);
            // GetString undoes JSON escapes, so the raw text is searched too: a Base64 "+" has to
            // stand in the file as itself and not as an escape sequence.
            Assert.Contains($"\"{field}\":\"{stored}\"", text);
        }
        // The picture is stored as an array of numbers, here 255, 216, 0 and 200, not as the
        // Base64 string System.Text.Json writes for a byte array by default.
        Assert.Equal([0xFF, 0xD8, 0, 200], FileJson().GetProperty("headImgbytes").EnumerateArray().Select(e => e.GetInt32()));
        // Saving leaves no temporary or backup file beside setting.sav.
        Assert.Equal(["setting.sav"], Directory.GetFiles(_state.DataDirectory).Select(f => Path.GetFileName(f)!));
    }

    [Fact]
    public void A_file_from_an_older_version_with_clear_tokens_is_read_restamped_and_encrypted()
    {
        // This record lacks most keys and has one the record does not know. The read has to accept
        // both.
        WriteFile("{\"SaveAppVersion\":\"1.4.0\",\"isRemember\":true,\"user_id\":\"u1\",\"app_token\":\"clear-app\","
            + "\"refresh_token\":\"clear-refresh\",\"username\":\"老用户\",\"UsePhoneList\":[\"138\"],\"dropped_key\":1}");

        Assert.True(AppConfigInfo.GetInfoFromFile(out var old));

        Assert.True(old);
        var user = AppConfigInfo.UserInfo;
        Assert.Equal(("clear-app", "clear-refresh", "老用户"), (user.app_token, user.refresh_token, user.username));
        // Keys absent from the file come back as an empty string or an empty list, not as null.
        Assert.Equal("", user.Last_notice_id);
        Assert.Empty(user.UseMailList);
        // Nothing was saved explicitly, so the new version and the sealed tokens show that the
        // read itself rewrote the file.
        Assert.Equal("1.5.2", FileJson().GetProperty("SaveAppVersion").GetString());
        Assert.DoesNotContain("clear-", FileText());
        Assert.Equal(["138"], FileJson().GetProperty("UsePhoneList").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Clear_tokens_in_a_file_of_this_version_are_encrypted_at_once()
    {
        // The version matches, so the clear token alone has to trigger the rewrite. The empty
        // token stays an empty string and gets no "enc:v1:" prefix.
        WriteFile("{\"SaveAppVersion\":\"1.5.2\",\"app_token\":\"clear-app\",\"refresh_token\":\"\"}");

        Assert.True(AppConfigInfo.GetInfoFromFile(out var old));

        Assert.False(old);
        Assert.Equal("clear-app", AppConfigInfo.UserInfo.app_token);
        Assert.StartsWith("enc:v1:", FileJson().GetProperty("app_token").GetString());
        Assert.Equal("", FileJson().GetProperty("refresh_token").GetString());
    }

    /// <summary>
    /// The cases are a file with nothing after its preamble, text that is not JSON, a JSON null, a
    /// string where a boolean belongs, and 300, which does not fit a byte.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"isRemember\":\"yes\"}")]
    [InlineData("{\"headImgbytes\":[1,300]}")]
    public void A_file_without_a_record_is_kept_aside_and_replaced_by_the_empty_record(string content)
    {
        WriteFile(content);

        Assert.False(AppConfigInfo.GetInfoFromFile(out _));

        Assert.Equal("1.5.2", FileJson().GetProperty("SaveAppVersion").GetString());
        Assert.False(FileJson().GetProperty("isRemember").GetBoolean());
        // The rejected content is kept beside the new file under an added ".unreadable" ending,
        // preamble included.
        var kept = File.ReadAllBytes(AppConfigInfo.SaveFilePath + ".unreadable");
        Assert.Equal(content, Encoding.UTF8.GetString(kept[3..]));
    }

    [Fact]
    public void Sign_out_keeps_the_person_and_the_account_lists_and_drops_the_session()
    {
        AppConfigInfo.UserInfo = FullRecord();
        AppConfigInfo.OnLine = true;

        AppConfigInfo.ClearUserDataAndLoginOut();
        // An empty record replaces the signed-out one in memory, so the values below prove that
        // signing out also saved the file.
        AppConfigInfo.UserInfo = new UserOnLineInfo();
        AppConfigInfo.GetInfoFromFile(out _);

        var user = AppConfigInfo.UserInfo;
        Assert.False(AppConfigInfo.OnLine);
        Assert.False(user.isRemember);
        Assert.All(new[] { user.user_id, user.app_token, user.start_alive, user.end_alive, user.refresh_token, user.Last_notice_id }, v => Assert.Equal("", v));
        Assert.Null(user.headImgbytes);
        Assert.Equal(("小明 \"Q7\"", "a@b.cc", "138", "http://x/i.jpg"), (user.username, user.account, user.phone, user.icon_url));
        Assert.Equal(["138", "139"], user.UsePhoneList);
        Assert.Equal(["a@b.cc"], user.UseMailList);
    }

    [Fact]
    public void Tokens_that_no_longer_decrypt_are_read_as_empty_and_the_rest_is_kept()
    {
        AppConfigInfo.UserInfo = FullRecord();
        AppConfigInfo.InfoInFile();
        var json = FileText();
        // A sealed value moved into the other credential's field must not open.
        var swapped = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        (swapped["app_token"], swapped["refresh_token"]) = (swapped["refresh_token"]!.DeepClone(), swapped["app_token"]!.DeepClone());
        WriteFile(swapped.ToJsonString());

        AppConfigInfo.GetInfoFromFile(out _);
        Assert.Equal(("", ""), (AppConfigInfo.UserInfo.app_token, AppConfigInfo.UserInfo.refresh_token));

        // Puts the good file back, so the lost key directory is the one reason left for the tokens
        // to come back empty.
        WriteFile(json);
        Directory.Delete(_state.Secrets.Directory, recursive: true);
        AppConfigInfo.GetInfoFromFile(out _);
        Assert.Equal(("", ""), (AppConfigInfo.UserInfo.app_token, AppConfigInfo.UserInfo.refresh_token));
        Assert.Equal("a@b.cc", AppConfigInfo.UserInfo.account);
    }

    [Fact]
    public void Without_a_key_the_tokens_are_left_out_rather_than_written_in_clear()
    {
        // Configures the same directory and version again, but with a store that has no key to
        // give.
        AppConfigInfo.Configure(new CloudSettings(), _state.DataDirectory, "1.5.2", new NoKeyStore());
        AppConfigInfo.UserInfo = FullRecord();

        Assert.True(AppConfigInfo.InfoInFile());

        Assert.Equal("", FileJson().GetProperty("app_token").GetString());
        Assert.Equal("", FileJson().GetProperty("refresh_token").GetString());
        // Leaving the tokens out affects the file alone; the running session keeps its token in
        // memory.
        Assert.Equal("app-secret", AppConfigInfo.UserInfo.app_token);
    }

    /// <summary>
    /// The attribute tells the platform analyzer that the Unix file mode calls below are not
    /// supported on Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_key_file_is_private_to_the_user_and_stable()
    {
        var key = _state.Secrets.GetOrCreateKey("setting");
        // A second store on the same directory has no key in memory, so an equal key must have
        // come from the file.
        var again = new KeyFileSecretStore(_state.Secrets.Directory).GetOrCreateKey("setting");

        Assert.Equal(32, key!.Length);
        Assert.Equal(key, again);
        var path = Path.Combine(_state.Secrets.Directory, "setting.key");
        // The key file has mode 600 and its directory 700; the owner needs the execute bit to
        // enter the directory.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_state.Secrets.Directory));
        Assert.Single(Directory.GetFiles(_state.Secrets.Directory));
    }

    /// <summary>
    /// Stands for a system where no key can be had: each request yields null, which the save must
    /// survive without writing a token in clear.
    /// </summary>
    private sealed class NoKeyStore : ISecretStore
    {
        public byte[]? GetOrCreateKey(string name) => null;
    }
}
