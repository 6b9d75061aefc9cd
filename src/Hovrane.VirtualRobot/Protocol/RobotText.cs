using System.Text;

namespace Hovrane.VirtualRobot.Protocol;

/// <summary>The text encoding of names and paths on the robot: GB18030, no terminator.</summary>
public static class RobotText
{
    /// <summary>The GB18030 encoding (code page 54936).</summary>
    public static Encoding Encoding { get; } = CreateEncoding();

    /// <summary>The bytes of a name or path as sent on the wire.</summary>
    public static byte[] GetBytes(string text) => Encoding.GetBytes(text);

    /// <summary>The text of received name or path bytes; undecodable bytes become U+FFFD.</summary>
    public static string GetString(ReadOnlySpan<byte> bytes) => Encoding.GetString(bytes);

    private static Encoding CreateEncoding()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(54936);
    }
}
