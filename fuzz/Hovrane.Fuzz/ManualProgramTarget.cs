using System.Text;
using Hovrane.PoseProgramming;
using StbImageWriteSharp;

namespace Hovrane.Fuzz;

/// <summary>The manual program reader: the input is a ".mad" file's bytes.</summary>
/// <remarks>
/// Whatever the file holds, the reader answers a program or none and never throws; every pose it
/// keeps has 24 angles within ±255, every picture it keeps is a PNG and every music it keeps starts
/// like a WAV file; and a program it read writes out and reads back the same, unmended.
/// </remarks>
internal sealed class ManualProgramTarget : IFuzzTarget
{
    public IReadOnlyList<byte[]> Dictionary { get; } =
        new[] { "\"", "{", "}", "[", "]", ",", ":", "null", "true", "-1", "256", "1e9", "0.5", "\"\"", "\\u0000", "\\ud800", "\uFEFF",
                "\"BgAudioData\"", "\"BgAudioKey\"", "\"ManualSaveInfo\"", "\"JointData\"", "\"PicData\"", "[82,73,70,70,0,0,0,0,87,65,86,69]",
                "[137,80,78,71,13,10,26,10]" }
            .Select(Encoding.UTF8.GetBytes).ToArray();

    public IReadOnlyList<byte[]> Seeds()
    {
        var png = new MemoryStream();
        new ImageWriter().WritePng(new byte[4 * 4 * 4], 4, 4, ColorComponents.RedGreenBlueAlpha, png);
        var pose = new int[24];
        pose[0] = -30;
        pose[16] = 45;
        byte[] wav = [.. "RIFF"u8, 36, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0, 1, 0, 1, 0, 0x80, 0x3E, 0, 0, 0, 0x7D, 0, 0, 2, 0, 16, 0, .. "data"u8, 0, 0, 0, 0];
        var program = new ManulDataInfo
        {
            BgAudioData = wav,
            BgAudioKey = "我的录音",
            ManualSaveInfo = [new ManualACData { JointData = pose, PicData = png.ToArray() }, new ManualACData { JointData = new int[24] }],
        };
        return
        [
            Encoding.UTF8.GetBytes(ManualProgramFile.Write(program)),
            Encoding.UTF8.GetBytes("""{"ManualSaveInfo":[{"JointData":[1,2,3]}],"BgAudioKey":"MusicSunnyWalk"}"""),
            Encoding.UTF8.GetBytes("{}"),
        ];
    }

    public string? Run(byte[] input, Random random)
    {
        var text = new StreamReader(new MemoryStream(input), Encoding.UTF8).ReadToEnd();
        if (ManualProgramFile.Read(text, out _) is not { } info) return null;
        foreach (var pose in info.ManualSaveInfo)
        {
            if (pose.JointData.Length != 24) return "a pose without 24 angles";
            if (pose.JointData.Any(a => Math.Abs(a) > ManualProgramFile.MaxAngle)) return "an angle past ±255";
            if (pose.PicData.Length > 0 && !ManualProgramFile.IsPng(pose.PicData)) return "a picture that is not a PNG";
        }
        if (info.BgAudioData.Length > 0 && !ManualProgramFile.LooksLikeWav(info.BgAudioData)) return "music that is not a WAV file";
        var again = ManualProgramFile.Read(ManualProgramFile.Write(info), out var mended);
        if (again is null || mended) return "a program read does not read back unmended";
        if (ManualProgramFile.Write(again) != ManualProgramFile.Write(info)) return "a program read does not write back the same";
        return null;
    }
}
