using System.Text.Json;

namespace Hovrane.Server.Api;

/// <summary>The JSON object of one request body, read as texts by key.</summary>
/// <remarks>
/// The app writes every value as a JSON string, a few as integers, and unset texts as null; all
/// three read back as text or null here, so endpoints see one shape.
/// </remarks>
public sealed class ApiForm
{
    private readonly Dictionary<string, string?> values;

    private ApiForm(Dictionary<string, string?> values) => this.values = values;

    /// <summary>Parses a request body; null when it is not one JSON object.</summary>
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
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                    _ => null,
                };
            }
            return new ApiForm(values);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text under a key, or null when the key is absent or not a text.</summary>
    public string? Text(string key) => values.GetValueOrDefault(key);

    /// <summary>Whether the key is present at all, whatever its value.</summary>
    public bool Has(string key) => values.ContainsKey(key);
}
