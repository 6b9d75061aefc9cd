using Hovrane.Engine.Text;
using Hovrane.Engine.Widgets;

namespace Hovrane.Engine.Drawing;

/// <summary>Measures text with fixed advances and draws no glyphs: the stand-in when no font is available.</summary>
/// <remarks>Latin characters advance 0.55 em, wide (CJK) characters 1 em; lines are 1.2 em.
/// Wrapping breaks by character. It keeps layouts sane where a real font engine is missing.</remarks>
public sealed class NullTextEngine : ITextEngine
{
    public static readonly NullTextEngine Instance = new();

    public float PixelScale { get; set; } = 1;

    public IReadOnlyList<AtlasPage> Pages { get; } = Array.Empty<AtlasPage>();

    public int Generation => 0;

    public TextBlock Layout(string text, TextFormat format, float boxWidth)
    {
        var plain = format.Rich ? StripTags(text) : text;
        var glyphs = new List<PlacedGlyph>();
        var lineHeight = format.Size * 1.2f * format.LineSpacing;
        var lines = new List<(float, int)>();
        float x = 0, widest = 0;
        var line = 0;
        for (var i = 0; i < plain.Length; i++)
        {
            var ch = plain[i];
            if (ch == '\n') { lines.Add(((line + 1) * lineHeight, i + 1)); widest = Math.Max(widest, x); x = 0; line++; continue; }
            var adv = format.Size * (ch > 0x2E80 ? 1f : 0.55f);
            if (format.Wrap && x > 0 && x + adv > boxWidth) { lines.Add(((line + 1) * lineHeight, i)); widest = Math.Max(widest, x); x = 0; line++; }
            glyphs.Add(new PlacedGlyph(new RectF(x, line * lineHeight, adv, lineHeight), -1, default, null, line));
            x += adv;
        }
        lines.Add(((line + 1) * lineHeight, plain.Length));
        widest = Math.Max(widest, x);
        return new TextBlock(widest, lines.Count * lineHeight, glyphs, lines, plain.Length);
    }

    private static string StripTags(string s) =>
        System.Text.RegularExpressions.Regex.Replace(s, "</?color(=#[0-9a-fA-F]{6}([0-9a-fA-F]{2})?)?>", "");
}
