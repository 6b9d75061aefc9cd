using System.Buffers;
using System.Text;
using System.Text.Json;
using Hovrane.Engine.Logging;

namespace Hovrane.BlockProgramming;

/// <summary>Reads and writes block program files (".vad"): one compact JSON object, UTF-8 with a byte-order mark.</summary>
/// <remarks>
/// <para>The object holds the nine members of <see cref="SaveVisualEditorDatas"/> in their order.
/// Each block record writes the base keys first ("LocalPosX", "LocalPosY", "Id", "ParentBlockId"),
/// then its own in declaration order. Numbers the block shows are JSON strings ("30"), music bytes
/// an array of integers 0..255.</para>
/// <para>Reading takes the file with or without the byte-order mark. A missing key, or a null,
/// leaves the value a new record has (a null list reads as empty); unknown keys are ignored. Any
/// other value of the wrong kind, a number that does not fit its field, or a file over
/// <see cref="MaxFileBytes"/> is not a block program: the reader answers null, as for text that
/// is not JSON.</para>
/// </remarks>
public static class VisualProgramFile
{
    /// <summary>The largest file read: room for the longest recording (90 s at 16 kHz) written as numbers, and the blocks.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The largest music embedded on writing; longer music is left out, so every written file reads back.</summary>
    public const int MaxEmbeddedAudioBytes = 3 << 20;

    private static readonly JsonWriterOptions Compact = new() { Encoder = Cloud.CloudJson.Encoder };

    private static readonly JsonDocumentOptions Reading = new() { MaxDepth = 8 };

    /// <summary>The file's JSON text (the byte-order mark is added by the file writer).</summary>
    public static string Serialize(SaveVisualEditorDatas file)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, Compact))
        {
            json.WriteStartObject();
            json.WriteStartArray("BgAudioData");
            foreach (var b in file.BgAudioData) json.WriteNumberValue(b);
            json.WriteEndArray();
            json.WriteString("BgAudioKey", file.BgAudioKey);
            WriteList(json, "startBmSaveData", file.startBmSaveData, (w, m) => w.Ids("childIds", m.childIds));
            WriteList(json, "ActionBmSaveData", file.ActionBmSaveData,
                (w, m) => { w.WriteString("Speed", m.Speed); w.WriteString("Delay", m.Delay); w.Ids("childIds", m.childIds); });
            WriteList(json, "ActionChildBmSaveData", file.ActionChildBmSaveData,
                (w, m) => { w.WriteNumber("jointNum", m.jointNum); w.WriteString("moveNum", m.moveNum); });
            WriteList(json, "LoopBmSaveData", file.LoopBmSaveData,
                (w, m) => { w.WriteString("LoopTimes", m.LoopTimes); w.Ids("childIds", m.childIds); });
            WriteList(json, "DanceBmSaveData", file.DanceBmSaveData, (w, m) => w.WriteString("ActionKey", m.ActionKey));
            WriteList(json, "CommandBmSaveData", file.CommandBmSaveData, (w, m) =>
            {
                w.WriteNumber("CommandType", m.CommandType);
                w.WriteBoolean("UseTime", m.UseTime);
                w.WriteString("Duration", m.Duration);
            });
            WriteList(json, "IfBmSaveData", file.IfBmSaveData, (w, m) =>
            {
                w.WriteNumber("CommandIndex", m.CommandIndex);
                w.Ids("ifChildsId", m.ifChildsId);
                w.Ids("elseChildsId", m.elseChildsId);
            });
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The file's bytes: the JSON text in UTF-8 after a byte-order mark.</summary>
    public static byte[] ToBytes(SaveVisualEditorDatas file) => [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Serialize(file))];

    /// <summary>Reads a block program file; null when it is missing, too large, unreadable or not a block program.</summary>
    public static SaveVisualEditorDatas? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Log.Info($"block program {path} is over {MaxFileBytes} bytes, not read");
                return null;
            }
            var file = Parse(File.ReadAllBytes(path));
            if (file is null) Log.Info($"block program {path} is not a block program file");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not read {path}", e);
            return null;
        }
    }

    /// <summary>Reads a block program file's bytes (with or without a byte-order mark); null when they hold no block program.</summary>
    public static SaveVisualEditorDatas? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) return null;
        if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[3..];
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray(), Reading);
            return ReadFile(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Not JSON, or text that is not valid UTF-8 or holds a lone surrogate, which only fails when read.
            return null;
        }
    }

    private static SaveVisualEditorDatas? ReadFile(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        var file = new SaveVisualEditorDatas();
        foreach (var member in root.EnumerateObject())
        {
            var value = member.Value;
            var ok = member.Name switch
            {
                "BgAudioData" => ReadBytes(value, ref file.BgAudioData),
                "BgAudioKey" => ReadText(value, ref file.BgAudioKey),
                "startBmSaveData" => ReadList(value, file.startBmSaveData, (m, k, v) => k != "childIds" || ReadIds(v, m.childIds)),
                "ActionBmSaveData" => ReadList(value, file.ActionBmSaveData, (m, k, v) => k switch
                {
                    "Speed" => ReadText(v, ref m.Speed),
                    "Delay" => ReadText(v, ref m.Delay),
                    "childIds" => ReadIds(v, m.childIds),
                    _ => true,
                }),
                "ActionChildBmSaveData" => ReadList(value, file.ActionChildBmSaveData, (m, k, v) => k switch
                {
                    "jointNum" => ReadInt(v, ref m.jointNum),
                    "moveNum" => ReadText(v, ref m.moveNum),
                    _ => true,
                }),
                "LoopBmSaveData" => ReadList(value, file.LoopBmSaveData, (m, k, v) => k switch
                {
                    "LoopTimes" => ReadText(v, ref m.LoopTimes),
                    "childIds" => ReadIds(v, m.childIds),
                    _ => true,
                }),
                "DanceBmSaveData" => ReadList(value, file.DanceBmSaveData, (m, k, v) => k != "ActionKey" || ReadText(v, ref m.ActionKey)),
                "CommandBmSaveData" => ReadList(value, file.CommandBmSaveData, (m, k, v) => k switch
                {
                    "CommandType" => ReadInt(v, ref m.CommandType),
                    "UseTime" => ReadBool(v, ref m.UseTime),
                    "Duration" => ReadText(v, ref m.Duration),
                    _ => true,
                }),
                "IfBmSaveData" => ReadList(value, file.IfBmSaveData, (m, k, v) => k switch
                {
                    "CommandIndex" => ReadInt(v, ref m.CommandIndex),
                    "ifChildsId" => ReadIds(v, m.ifChildsId),
                    "elseChildsId" => ReadIds(v, m.elseChildsId),
                    _ => true,
                }),
                _ => true,
            };
            if (!ok) return null;
        }
        return file;
    }

    /// <summary>Reads one key of a record; false when its value is of the wrong kind.</summary>
    private delegate bool RecordKey<in T>(T model, string key, JsonElement value);

    private static bool ReadList<T>(JsonElement value, List<T> list, RecordKey<T> ownKey) where T : BlockModelBase, new()
    {
        list.Clear();
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object) return false;
            var model = new T();
            foreach (var member in item.EnumerateObject())
            {
                var ok = member.Name switch
                {
                    "LocalPosX" => ReadFloat(member.Value, ref model.LocalPosX),
                    "LocalPosY" => ReadFloat(member.Value, ref model.LocalPosY),
                    "Id" => ReadInt(member.Value, ref model.Id),
                    "ParentBlockId" => ReadInt(member.Value, ref model.ParentBlockId),
                    _ => ownKey(model, member.Name, member.Value),
                };
                if (!ok) return false;
            }
            list.Add(model);
        }
        return true;
    }

    private static bool ReadFloat(JsonElement value, ref float field)
    {
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out var number) || !float.IsFinite(number)) return false;
        field = number;
        return true;
    }

    private static bool ReadInt(JsonElement value, ref int field)
    {
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) return false;
        field = number;
        return true;
    }

    private static bool ReadBool(JsonElement value, ref bool field)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) field = value.GetBoolean();
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null;
    }

    private static bool ReadText(JsonElement value, ref string field)
    {
        if (value.ValueKind == JsonValueKind.String) field = value.GetString()!;
        return value.ValueKind is JsonValueKind.String or JsonValueKind.Null;
    }

    private static bool ReadIds(JsonElement value, List<int> ids)
    {
        ids.Clear();
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var id)) return false;
            ids.Add(id);
        }
        return true;
    }

    private static bool ReadBytes(JsonElement value, ref byte[] field)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            field = [];
            return true;
        }
        if (value.ValueKind != JsonValueKind.Array) return false;
        var bytes = new byte[value.GetArrayLength()];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out bytes[i++])) return false;
        }
        field = bytes;
        return true;
    }

    private static void WriteList<T>(Utf8JsonWriter json, string name, List<T> list, Action<Utf8JsonWriter, T> ownKeys) where T : BlockModelBase
    {
        json.WriteStartArray(name);
        foreach (var model in list)
        {
            json.WriteStartObject();
            json.WriteNumber("LocalPosX", model.LocalPosX);
            json.WriteNumber("LocalPosY", model.LocalPosY);
            json.WriteNumber("Id", model.Id);
            json.WriteNumber("ParentBlockId", model.ParentBlockId);
            ownKeys(json, model);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void Ids(this Utf8JsonWriter json, string name, List<int> ids)
    {
        json.WriteStartArray(name);
        foreach (var id in ids) json.WriteNumberValue(id);
        json.WriteEndArray();
    }
}
