namespace Hovrane.Engine.Text;

/// <summary>Which characters are CJK and where a line may break between two characters that are not spaces.</summary>
/// <remarks>
/// Latin text breaks only at spaces; CJK text may break between any two characters, and between a
/// CJK character and a Latin one. Closing punctuation never starts a line and opening punctuation
/// never ends one, so "，" and "。" stay with the character before them.
/// </remarks>
internal static class LineBreaking
{
    private const string NoBreakBefore = "，。、；：？！）」』】〕〉》〗’”…‥～·・ー々ゝゞヽヾ）］｝％,.;:?!)]}%";
    public const char ZeroWidthSpace = '\u200B';

    private const string NoBreakAfter = "（「『【〔〈《〖‘“（［｛([{";

    /// <summary>Whether a code point belongs to the CJK scripts, their symbols or the full-width forms.</summary>
    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK symbols and punctuation, kana, Bopomofo, Hangul compatibility, ideographs
            or >= 0xAC00 and <= 0xD7AF     // Hangul syllables
            or >= 0x1100 and <= 0x11FF     // Hangul jamo
            or >= 0xF900 and <= 0xFAFF     // compatibility ideographs
            or >= 0xFE30 and <= 0xFE4F     // compatibility forms
            or >= 0xFF00 and <= 0xFFEF     // full-width and half-width forms
            or >= 0x20000 and <= 0x3FFFF;  // ideograph extensions

    /// <summary>Whether a line may end between <paramref name="before"/> and <paramref name="after"/>, neither being a space.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (before == ZeroWidthSpace) return true;
        if (!IsCjk(before) && !IsCjk(after)) return false;
        return !Contains(NoBreakBefore, after) && !Contains(NoBreakAfter, before);
    }

    private static bool Contains(string set, int cp) => cp <= 0xFFFF && set.Contains((char)cp);
}
