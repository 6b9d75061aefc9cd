using BenchmarkDotNet.Attributes;
using Hovrane.Engine.Text;

namespace Hovrane.Benchmarks;

/// <summary>Layout of a 200-character text that mixes Latin and CJK characters and a colour tag, with the system fonts.</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    private FontLibrary _fonts = null!;
    private TextLayouter _measure = null!;
    private TextLayouter _draw = null!;
    private readonly TextStyle _style = new() { FontSize = 36 };
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _fonts = FontLibrary.FromSystem();
        _measure = new TextLayouter(_fonts);
        _draw = new TextLayouter(_fonts, new GlyphAtlas());
        const string sample = "The robot <color=#ffcc00>Q7</color> raises its left arm 机器人举起左臂，转了两圈 and waves to the camera. ";
        while (RichText.Strip(_text).Length < 200) _text += sample;
        _text = _text[..200];
        _draw.Layout(_style, _text, 880); // rasterise the glyphs once, as after the first frame
    }

    [GlobalCleanup]
    public void Cleanup() => _fonts.Dispose();

    [Benchmark(Description = "measure, one line")]
    public float MeasureOneLine() => _measure.Layout(_style, _text).PreferredWidth;

    [Benchmark(Description = "measure, wrapped at 880")]
    public int MeasureWrapped() => _measure.Layout(_style, _text, 880).Lines.Count;

    [Benchmark(Description = "layout with atlas rects, wrapped at 880")]
    public int LayoutWithAtlas() => _draw.Layout(_style, _text, 880).Glyphs.Count;
}
