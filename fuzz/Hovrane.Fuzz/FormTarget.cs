/*
 * Feeds arbitrary request bodies to the form parser and passes each text it yields on to the
 * account rules. Run returns null when the input is acceptable and a message when a check fails;
 * an exception from the parser or a rule escapes Run. Seeds and Dictionary supply whole JSON
 * bodies and fragments as raw material for inputs.
 */
using System.Text;
using Hovrane.Server.Accounts;
using Hovrane.Server.Api;

namespace Hovrane.Fuzz;

/// <summary>The server's form reader and the rules it feeds: any request body is a form of valid texts or no form, never a fault.</summary>
internal sealed class FormTarget : IFuzzTarget
{
    private static readonly string[] Keys =
        ["user_id", "app_token", "account", "password", "email", "phone", "verify_code", "username", "birthday", "sex", "op_content"];

    /// <summary>
    /// Throws on a lone surrogate, where Encoding.UTF8 would silently write a replacement character
    /// and hide the bad text from Run.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The raw bytes after the texts are malformed UTF-8 that no string could produce, such as a
    /// lead byte alone (C3), an encoded surrogate (ED A0 80) and a value above U+10FFFF (F4 90 80
    /// 80).
    /// </summary>
    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "\\u", "\\ud800", "\\udc00", "\\u0000", "{", "}", "[", "]", ":", ",", "null", "true", "1e999", "-0", "\\\"", "\u200B", "\u202E" }
            .Select(Encoding.UTF8.GetBytes)
            .Concat([[0xC3], [0xFF], [0x00], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80]])
            .ToArray();

    public IReadOnlyList<byte[]> Seeds() =>
        new[]
        {
            "{\n  \"account\": \"13800138000\",\n  \"password\": \"bm40VHUgrhKteXMtnYVbABF6BOo6\"\n}",
            "{\"user_id\":\"12\",\"app_token\":\"abc\",\"start_alive\":null,\"end_alive\":\"0\",\"sex\":\"1\"}",
            "{\"email\":\"a@b.io\",\"verify_code\":\"123456\"}",
            "{\"user_id\":\"1\",\"app_token\":\"t\",\"username\":\"机器人\",\"page\":3}",
            "{\"op_content\":\"two\\nlines \\u00e9\",\"birthday\":\"2001-02-03\"}",
        }.Select(Encoding.UTF8.GetBytes).ToArray();

    public string? Run(byte[] input, Random random)
    {
        var form = ApiForm.Parse(input);
        if (form is null) return null;
        var again = ApiForm.Parse(input);
        foreach (var key in Keys)
        {
            var text = form.Text(key);
            // A second parse that gives no form counts as null here, so it is reported once a key
            // had text the first time.
            if (text != again?.Text(key)) return $"reading twice gave two values for {key}";
            if (text is null) continue;
            try { StrictUtf8.GetBytes(text); }
            catch (EncoderFallbackException) { return $"{key} holds text that is not valid UTF-16"; }
            // The answers are ignored because either one is acceptable; these calls only show
            // whether a rule throws.
            AccountRules.IsAccount(text);
            AccountRules.AcceptableName(text);
            AccountRules.AcceptableFeedback(text);
            // A fixed date instead of today keeps the outcome for an input repeatable.
            AccountRules.IsBirthday(text, new DateOnly(2030, 1, 1));
        }
        return null;
    }
}
