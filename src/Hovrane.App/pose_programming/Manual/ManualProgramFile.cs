using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hovrane.Accounts;
using Hovrane.Engine.Logging;

namespace Hovrane.PoseProgramming;

/// <summary>One recorded pose of a manual program: the joint angles and a picture of the model in that pose.</summary>
public sealed class ManualACData
{
    /// <summary>The pose: 24 relative angles in degrees, one per joint slot.</summary>
    public int[] JointData { get; init; } = new int[ManualProgramFile.JointCount];

    /// <summary>The slot's thumbnail as PNG bytes; empty when the slot has no picture.</summary>
    public byte[] PicData { get; init; } = [];
}

/// <summary>One manual program: its music and its poses in slot order.</summary>
public sealed class ManulDataInfo
{
    /// <summary>The bytes of an attached recording (a WAV file); empty when none.</summary>
    public byte[] BgAudioData { get; init; } = [];

    /// <summary>The music's name: the recording's name or a built-in track's key; "" when there is no music.</summary>
    public string BgAudioKey { get; init; } = "";

    /// <summary>The filled slots, in slot order.</summary>
    public List<ManualACData> ManualSaveInfo { get; init; } = new();
}

/// <summary>Reads and writes manual program files (".mad"): one JSON object, UTF-8.</summary>
/// <remarks>
/// <para>The writer puts the members in the order "BgAudioData", "BgAudioKey", "ManualSaveInfo"
/// with no whitespace; byte arrays are arrays of integers 0..255. The reader takes the members in
/// any order.</para>
/// <para>The files come from disk and from downloads, so the reader keeps what is valid and drops
/// the rest, logging each repair: a pose shorter than 24 angles is padded with zeros and a longer
/// one cut to 24; an angle past ±255 (no robot reports one) is clamped; a pose that is not a list
/// of whole numbers is dropped; a picture that is not a readable PNG is dropped (the pose stays,
/// without picture); music bytes that are not a WAV file are dropped (the key stays, so a built-in
/// track of that name can still play). Only text that is not a JSON object is refused whole.</para>
/// </remarks>
public static class ManualProgramFile
{
    /// <summary>Joint slots in every pose.</summary>
    public const int JointCount = 24;

    /// <summary>The largest relative angle kept: raw positions and references are bytes.</summary>
    public const int MaxAngle = 255;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 16 };

    /// <summary>The file's text for a program.</summary>
    public static string Write(ManulDataInfo info)
    {
        var buffer = new ArrayBufferWriter<byte>(1024 + info.BgAudioData.Length * 4);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            WriteBytes(w, "BgAudioData", info.BgAudioData);
            w.WriteString("BgAudioKey", WellFormed(info.BgAudioKey));
            w.WriteStartArray("ManualSaveInfo");
            foreach (var pose in info.ManualSaveInfo)
            {
                w.WriteStartObject();
                w.WriteStartArray("JointData");
                for (var i = 0; i < JointCount; i++) w.WriteNumberValue(i < pose.JointData.Length ? pose.JointData[i] : 0);
                w.WriteEndArray();
                WriteBytes(w, "PicData", pose.PicData);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Reads a program from a file's text, repairing what can be repaired; null when the text is not a JSON object.</summary>
    /// <param name="text">The file's text.</param>
    /// <param name="mended">True when something was dropped or repaired.</param>
    public static ManulDataInfo? Read(string text, out bool mended)
    {
        mended = false;
        try
        {
            using var doc = JsonDocument.Parse(text, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var music = Array.Empty<byte>();
            var key = "";
            var poses = new List<ManualACData>();
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "BgAudioData": music = ReadMusic(member.Value, ref mended); break;
                    case "BgAudioKey": key = ReadKey(member.Value, ref mended); break;
                    case "ManualSaveInfo": poses = ReadPoses(member.Value, ref mended); break;
                }
            }
            return new ManulDataInfo { BgAudioData = music, BgAudioKey = key, ManualSaveInfo = poses };
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; } // a member name whose escapes make no text
    }

    /// <summary>Reads a program file; null (logged) when it is missing, unreadable or not a JSON object.</summary>
    public static ManulDataInfo? Load(string path, out bool mended)
    {
        mended = false;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"manual program {Path.GetFileName(path)} cannot be read: {e.Message}");
            return null;
        }
        var info = Read(text, out mended);
        if (info is null) Log.Info($"manual program {Path.GetFileName(path)} is not a program file");
        return info;
    }

    /// <summary>True when the bytes start like a RIFF WAVE file.</summary>
    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>True when the bytes are a PNG picture that decodes.</summary>
    public static bool IsPng(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]) && PictureFiles.Decode(bytes) is not null;

    private static byte[] ReadMusic(JsonElement value, ref bool mended)
    {
        var bytes = ReadBytes(value);
        if (bytes is null) { Repaired("music that is not a list of bytes dropped", ref mended); return []; }
        if (bytes.Length == 0 || LooksLikeWav(bytes)) return bytes;
        Repaired("music that is not a WAV file dropped", ref mended);
        return [];
    }

    private static string ReadKey(JsonElement value, ref bool mended)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { } s) return s;
        Repaired("music name that is not text dropped", ref mended);
        return "";
    }

    private static List<ManualACData> ReadPoses(JsonElement value, ref bool mended)
    {
        var poses = new List<ManualACData>();
        if (value.ValueKind != JsonValueKind.Array) { Repaired("pose list that is not a list dropped", ref mended); return poses; }
        foreach (var item in value.EnumerateArray())
        {
            if (ReadPose(item, ref mended) is { } pose) poses.Add(pose);
            else Repaired("pose that is not 24 whole numbers dropped", ref mended);
        }
        return poses;
    }

    private static ManualACData? ReadPose(JsonElement item, ref bool mended)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        int[]? joints = null;
        byte[] picture = [];
        foreach (var member in item.EnumerateObject())
        {
            if (member.Name == "JointData") joints = ReadJoints(member.Value, ref mended);
            else if (member.Name == "PicData")
            {
                var bytes = ReadBytes(member.Value);
                picture = bytes is { Length: > 0 } && IsPng(bytes) ? bytes : [];
                if (picture.Length == 0 && bytes is not { Length: 0 }) Repaired("picture that is not a PNG dropped", ref mended);
            }
        }
        return joints is null ? null : new ManualACData { JointData = joints, PicData = picture };
    }

    private static int[]? ReadJoints(JsonElement value, ref bool mended)
    {
        if (value.ValueKind != JsonValueKind.Array) return null;
        var joints = new int[JointCount];
        var count = 0;
        foreach (var angle in value.EnumerateArray())
        {
            if (angle.ValueKind != JsonValueKind.Number || !angle.TryGetInt64(out var a)) return null;
            if (count < JointCount)
            {
                if (Math.Abs(a) > MaxAngle) Repaired("angle past ±255 clamped", ref mended);
                joints[count] = (int)Math.Clamp(a, -MaxAngle, MaxAngle);
            }
            count++;
        }
        if (count != JointCount) Repaired($"pose of {count} angles made 24", ref mended);
        return joints;
    }

    // Null when the value is not an array of integers 0..255.
    private static byte[]? ReadBytes(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) return null;
        var bytes = new byte[value.GetArrayLength()];
        var i = 0;
        foreach (var b in value.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Number || !b.TryGetByte(out bytes[i++])) return null;
        }
        return bytes;
    }

    private static void WriteBytes(Utf8JsonWriter w, string name, byte[] bytes)
    {
        w.WriteStartArray(name);
        foreach (var b in bytes) w.WriteNumberValue(b);
        w.WriteEndArray();
    }

    // A lone surrogate cannot be written as UTF-8; such a character becomes U+FFFD.
    private static string WellFormed(string text)
    {
        if (!text.Any(char.IsSurrogate)) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(text, i, 2); i++; }
            else sb.Append(char.IsSurrogate(text[i]) ? '\uFFFD' : text[i]);
        }
        return sb.ToString();
    }

    private static void Repaired(string what, ref bool mended)
    {
        mended = true;
        Log.Info("manual program: " + what);
    }
}
