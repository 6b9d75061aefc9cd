using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Hovrane.Cloud;

/// <summary>The JSON settings shared by server answers, request forms and the user file.</summary>
/// <remarks>
/// Records are plain classes whose public fields are the JSON keys, in declaration order. Byte
/// arrays travel as arrays of integers 0..255 (the serializer's default would be Base64), and a
/// key that is absent leaves the field at the value the constructor gave it.
/// </remarks>
internal static class CloudJson
{
    /// <summary>Escapes only what JSON requires (and HTML-sensitive characters); CJK text stays readable.</summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    /// <summary>Reading server answers: exact key names, unknown keys ignored, numbers and texts taken leniently.</summary>
    public static readonly JsonSerializerOptions Answers = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new LenientStringConverter(), new ByteArrayAsNumbersConverter(nullAsEmpty: false) },
    };

    /// <summary>The user file: compact, a missing text written as "", bytes as arrays of integers.</summary>
    /// <remarks>Only what JSON itself requires is escaped: the file is never embedded in a web page,
    /// and the Base64 of the encrypted credentials stays literal ("+" unescaped).</remarks>
    public static readonly JsonSerializerOptions UserFile = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new NullAsEmptyStringConverter(), new ByteArrayAsNumbersConverter(nullAsEmpty: true) },
    };

    /// <summary>Writer settings of request forms and header payloads: indented over several lines.</summary>
    public static readonly JsonWriterOptions IndentedWriter = new() { Indented = true, Encoder = Encoder };
}

/// <summary>Reads and writes a byte array as a JSON array of integers 0..255.</summary>
internal sealed class ByteArrayAsNumbersConverter(bool nullAsEmpty) : JsonConverter<byte[]>
{
    public override bool HandleNull => nullAsEmpty;

    public override byte[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of byte values");
        var bytes = new List<byte>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetByte(out var b))
                throw new JsonException("byte values must be integers 0..255");
            bytes.Add(b);
        }
        return nullAsEmpty && bytes.Count == 0 ? null : bytes.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, byte[]? value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var b in value ?? []) writer.WriteNumberValue(b);
        writer.WriteEndArray();
    }
}

/// <summary>Writes a missing text as "" (the user file's rule); reads texts as they are.</summary>
internal sealed class NullAsEmptyStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value ?? "");
}

/// <summary>Reads a text field that the server may send as a string, a number or a boolean.</summary>
/// <remarks>Ids and counts are texts in the answer records; a server that sends them as numbers
/// would otherwise make the whole answer unreadable.</remarks>
internal sealed class LenientStringConverter : JsonConverter<string>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.True => UrlResultCode.True,
            JsonTokenType.False => UrlResultCode.False,
            _ => throw new JsonException("expected a text"),
        };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value);
}
