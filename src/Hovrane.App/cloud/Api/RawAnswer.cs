using System.Text;

namespace Hovrane.Cloud;

/// <summary>The raw answer of a request that completed: its status, bytes and text.</summary>
public sealed class RawAnswer(int statusCode, byte[] data)
{
    private string? _text;

    /// <summary>The HTTP status code (always a success status: error statuses count as failed attempts).</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>The body's bytes.</summary>
    public byte[] Data { get; } = data;

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(Data);
}
