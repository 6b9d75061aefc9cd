using System.Text;
using Hovrane.Cloud;
using Hovrane.Control;

namespace Hovrane.Fuzz;

/// <summary>The remote control's preset file reader: the input is the file's bytes.</summary>
/// <remarks>
/// Whatever the file holds, every preset it yields names an action (never empty, so no button goes
/// dead), and presets it yields write out and read back the same.
/// </remarks>
internal sealed class PresetFileTarget : IFuzzTarget
{
    private static readonly PreActionBtnInfo Defaults = PreActionBtnInfo.Defaults(ServicesType.Chinese);

    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "{", "}", "[", "]", ",", ":", "null", "true", "0", "\"\"", "\\u0000", "\\ud800", "/", "\uFEFF",
                "\"Btn1Str\"", "\"Btn2Str\"", "\"Btn3Str\"", "\"Action/\"", "\"ProAction/打左拳\"" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds() =>
    [
        Encoding.UTF8.GetBytes(PresetFile.Serialize(new PreActionBtnInfo("Action/你好", "ProAction/Left Punch", "Action/a b"))),
        Encoding.UTF8.GetBytes("""{"Btn1Str":"Action/x","Btn3Str":5}"""),
        Encoding.UTF8.GetBytes("[]"),
    ];

    public string? Run(byte[] input, Random random)
    {
        var text = new StreamReader(new MemoryStream(input), Encoding.UTF8).ReadToEnd();
        if (PresetFile.Parse(text, Defaults) is not { } info) return null;
        if (info.ToArray().Any(string.IsNullOrEmpty)) return "a preset with no action";
        if (PresetFile.Parse(PresetFile.Serialize(info), Defaults) != info) return "presets do not read back the same";
        return null;
    }
}
