using System.Globalization;

namespace Hovrane.Server.Accounts;

/// <summary>What the server accepts as an account, a password, a user name and a profile value.</summary>
public static class AccountRules
{
    /// <summary>Longest user name, in UTF-16 characters, as the app cuts it.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Longest feedback text, in characters.</summary>
    public const int MaxFeedbackLength = 2000;

    /// <summary>Punctuation and blanks the app's name input removes; a name holding any of them is refused.</summary>
    private const string NameForbidden = " []^-_*×―()（）$%~!@#…&￥—+=<>《》！?？:：•·、。，；,.;‘’“”\"`";

    /// <summary>An e-mail address: 6 to 254 characters, one "@" with text on both sides, no blanks or controls.</summary>
    public static bool IsEmail(string? text)
    {
        if (text is null || text.Length is < 6 or > 254)
            return false;
        var at = text.IndexOf('@');
        return at > 0 && at < text.Length - 1 && text.IndexOf('@', at + 1) < 0
               && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }

    /// <summary>A phone number: 5 to 20 ASCII digits after an optional "+", not all of them zeros.</summary>
    public static bool IsPhone(string? text)
    {
        if (text is null)
            return false;
        var digits = text.StartsWith('+') ? text[1..] : text;
        return digits.Length is >= 5 and <= 20 && digits.All(char.IsAsciiDigit) && digits.Any(c => c != '0');
    }

    /// <summary>A sign-in account: an e-mail address or a phone number.</summary>
    public static bool IsAccount(string? text) => IsEmail(text) || IsPhone(text);

    /// <summary>The app's password rule: at least 8 characters and not readable as a signed 64-bit integer.</summary>
    public static bool IsValidPassword(string password) =>
        password.Length >= 8 && !long.TryParse(password, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>The trimmed name when it is acceptable as a user name, else null.</summary>
    /// <remarks>
    /// Refused: empty, longer than <see cref="MaxNameLength"/>, control characters, format
    /// characters (zero-width characters and the bidirectional controls, which let a name show as
    /// another), characters outside the Basic Multilingual Plane (the app cannot show them), the
    /// replacement character, the punctuation the app's name input strips, and names that start
    /// with a combining mark (so a name made only of marks shows nothing).
    /// </remarks>
    public static string? AcceptableName(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxNameLength || IsCombiningMark(trimmed[0]))
            return null;
        foreach (var c in trimmed)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || NameForbidden.Contains(c)
                || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return null;
        }
        return trimmed;
    }

    /// <summary>Feedback trimmed, when it holds 1 to <see cref="MaxFeedbackLength"/> characters and something visible; else null.</summary>
    /// <remarks>Line breaks and tabs are kept; other control characters and texts of only blanks, format characters or marks are refused.</remarks>
    public static string? AcceptableFeedback(string? text)
    {
        var trimmed = text?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxFeedbackLength
            || trimmed.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')))
            return null;
        return trimmed.Any(IsVisible) ? trimmed : null;
    }

    /// <summary>Whether a character shows as something of its own: a letter, digit, punctuation or symbol.</summary>
    private static bool IsVisible(char c) =>
        char.IsLetterOrDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c) || char.IsSurrogate(c);

    private static bool IsCombiningMark(char c) => char.GetUnicodeCategory(c) is
        UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>A sex value: "1" male or "2" female.</summary>
    public static bool IsSex(string? text) => text is "1" or "2";

    /// <summary>Earliest birthday accepted.</summary>
    public static readonly DateOnly EarliestBirthday = new(1900, 1, 1);

    /// <summary>A birthday as the app writes it, "yyyy-MM-dd", naming a real date from 1900 to <paramref name="today"/>.</summary>
    public static bool IsBirthday(string? text, DateOnly today) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
        && date >= EarliestBirthday && date <= today;

    /// <summary>The name a new user gets until they choose one.</summary>
    /// <remarks>Letters and digits only, so a user may rename to a name of this form, which is how two names can clash.</remarks>
    public static string DefaultName(long userId) => "Q7user" + userId.ToString(CultureInfo.InvariantCulture);
}
