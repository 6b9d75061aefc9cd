using System.Text;
using System.Text.Json;
using Hovrane.Engine.Logging;

namespace Hovrane.Cloud;

/// <summary>Reads and writes the user record file "setting.sav".</summary>
/// <remarks>
/// The file is one compact JSON object: the record's fields in declaration order, missing texts
/// as "", the avatar as an array of byte values, UTF-8 with a byte-order mark. The two
/// credentials, <c>app_token</c> and <c>refresh_token</c>, are stored in the encrypted form of
/// <see cref="StoredSecret"/> with the key "setting" of the secret store. When the store gives
/// no key they are left out (written as ""), never written in clear: the user then signs in
/// with the password again.
/// </remarks>
internal static class UserFile
{
    /// <summary>The name of the secret store's key that protects the credentials.</summary>
    public const string KeyName = "setting";

    /// <summary>What reading the file gave.</summary>
    public readonly record struct ReadResult(UserOnLineInfo? Record, bool HadClearCredentials);

    /// <summary>Reads the record; no record when the file is missing or holds no JSON object of this shape.</summary>
    public static ReadResult Read(string path, ISecretStore secrets)
    {
        UserOnLineInfo? record;
        try
        {
            if (!File.Exists(path)) return default;
            record = Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("setting.sav could not be read", e);
            return default;
        }
        if (record is null) return default;

        var hadClear = IsClear(record.app_token) || IsClear(record.refresh_token);
        if (StoredSecret.IsSealed(record.app_token) || StoredSecret.IsSealed(record.refresh_token))
        {
            var key = secrets.GetOrCreateKey(KeyName);
            record.app_token = OpenOrEmpty(key, nameof(UserOnLineInfo.app_token), record.app_token);
            record.refresh_token = OpenOrEmpty(key, nameof(UserOnLineInfo.refresh_token), record.refresh_token);
        }
        return new ReadResult(record, hadClear);
    }

    /// <summary>Writes the record in place of the old file; false (and a log line) when that failed.</summary>
    public static bool Write(string path, UserOnLineInfo record, ISecretStore secrets) =>
        Hovrane.Engine.Files.AtomicFile.WriteAllBytes(path, Serialize(record, secrets));

    /// <summary>The file's bytes for a record, with the credentials sealed.</summary>
    /// <remarks>The sealed values stand in the record only while it is serialized.</remarks>
    public static byte[] Serialize(UserOnLineInfo record, ISecretStore secrets)
    {
        var (appToken, refreshToken) = (record.app_token, record.refresh_token);
        try
        {
            if (!string.IsNullOrEmpty(appToken) || !string.IsNullOrEmpty(refreshToken))
            {
                var key = secrets.GetOrCreateKey(KeyName);
                if (key is null) Log.Info("setting.sav: no key for the credentials, they are not stored");
                record.app_token = key is null ? "" : StoredSecret.Seal(key, nameof(UserOnLineInfo.app_token), appToken);
                record.refresh_token = key is null ? "" : StoredSecret.Seal(key, nameof(UserOnLineInfo.refresh_token), refreshToken);
            }
            var json = JsonSerializer.SerializeToUtf8Bytes(record, CloudJson.UserFile);
            return [.. Encoding.UTF8.GetPreamble(), .. json];
        }
        finally
        {
            (record.app_token, record.refresh_token) = (appToken, refreshToken);
        }
    }

    /// <summary>Reads the file's bytes (with or without a byte-order mark) as they stand, credentials untouched.</summary>
    public static UserOnLineInfo? Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes.AsSpan(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0));
        try
        {
            var record = JsonSerializer.Deserialize<UserOnLineInfo>(text, CloudJson.UserFile);
            if (record is null) return null;
            record.UsePhoneList = CleanList(record.UsePhoneList);
            record.UseMailList = CleanList(record.UseMailList);
            return record;
        }
        catch (JsonException) { return null; }
    }

    private static bool IsClear(string? token) => !string.IsNullOrEmpty(token) && !StoredSecret.IsSealed(token);

    private static string OpenOrEmpty(byte[]? key, string field, string? stored)
    {
        var clear = StoredSecret.Open(key, field, stored);
        if (clear is not null) return clear;
        Log.Info($"setting.sav: the stored {field} could not be decrypted");
        return "";
    }

    private static List<string> CleanList(List<string>? list) => list?.Where(a => a is not null).ToList() ?? new();
}
