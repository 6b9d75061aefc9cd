using System.Text.Json;

namespace Hovrane.Server.Api;

/// <summary>The JSON object of one request body, read as texts by key.</summary>
/// <remarks>
/// The app writes every value as a JSON string, a few as integers, and unset texts as null; all
/// three read back as text or null here, so endpoints see one shape. Anything else is not a form:
/// invalid JSON or UTF-8, a string holding a lone surrogate, nesting, an object or array as a
/// value, or a key given twice.
/// </remarks>
public sealed class ApiForm
{
    private readonly Dictionary<string, string?> values;

    private ApiForm(Dictionary<string, string?> values) => this.values = values;

    /// <summary>Parses a request body; null when it is not one flat JSON object of texts, numbers, booleans and nulls.</summary>
    public static ApiForm? Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                string? value;
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        value = property.Value.GetString();
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        value = property.Value.GetRawText();
                        break;
                    case JsonValueKind.Null:
                        value = null;
                        break;
                    default:
                        return null;
                }
                if (!values.TryAdd(property.Name, value))
                    return null;
            }
            return new ApiForm(values);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, and texts that are not valid UTF-8 or hold a lone surrogate escape,
            // which only fail when read.
            return null;
        }
    }

    /// <summary>The text under a key, or null when the key is absent or not a text.</summary>
    public string? Text(string key) => values.GetValueOrDefault(key);

    /// <summary>Whether the key is present at all, whatever its value.</summary>
    public bool Has(string key) => values.ContainsKey(key);
}
