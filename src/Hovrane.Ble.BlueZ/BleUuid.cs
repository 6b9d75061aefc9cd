namespace Hovrane.Ble.BlueZ;

/// <summary>Bluetooth UUID spellings, brought to the one form BlueZ uses.</summary>
public static class BleUuid
{
    private const string BaseSuffix = "-0000-1000-8000-00805f9b34fb";

    /// <summary>The lower-case 128-bit form of a 16-bit, 32-bit or 128-bit UUID.</summary>
    /// <remarks>
    /// Callers name the same characteristic as "FFE1" or as "0000FFE1-0000-1000-8000-00805f9b34fb",
    /// while BlueZ always reports "0000ffe1-0000-1000-8000-00805f9b34fb"; all three normalise to
    /// the last. Text that is no UUID is only trimmed and lower-cased, so it matches nothing.
    /// </remarks>
    public static string Normalize(string uuid)
    {
        var text = uuid.Trim().ToLowerInvariant();
        if (!text.All(Uri.IsHexDigit)) return text;
        return text.Length switch
        {
            4 => "0000" + text + BaseSuffix,
            8 => text + BaseSuffix,
            _ => text,
        };
    }
}
