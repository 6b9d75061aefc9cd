/*
 * Checks that BleUuid.Normalize gives one spelling per UUID, so that differently written ones
 * compare equal.
 */
namespace Hovrane.Ble.BlueZ.Tests;

public class BleUuidTests
{
    /// <summary>
    /// Four or eight hex digits are filled up to the Bluetooth base UUID, as FFE1 shows; text that
    /// is neither short nor full form is only lower-cased.
    /// </summary>
    [Theory]
    [InlineData("FFE1", "0000ffe1-0000-1000-8000-00805f9b34fb")]
    [InlineData("ffe0", "0000ffe0-0000-1000-8000-00805f9b34fb")]
    [InlineData("0000FFE1-0000-1000-8000-00805f9b34fb", "0000ffe1-0000-1000-8000-00805f9b34fb")]
    [InlineData("0000ffe1-0000-1000-8000-00805f9b34fb", "0000ffe1-0000-1000-8000-00805f9b34fb")]
    [InlineData("1234ABCD", "1234abcd-0000-1000-8000-00805f9b34fb")]
    [InlineData(" FFE1 ", "0000ffe1-0000-1000-8000-00805f9b34fb")]
    [InlineData("6E400001-B5A3-F393-E0A9-E50E24DCCA9E", "6e400001-b5a3-f393-e0a9-e50e24dcca9e")]
    [InlineData("FFE", "ffe")]
    [InlineData("FFEG", "ffeg")]
    public void Every_spelling_of_a_uuid_normalises_to_the_lower_case_128_bit_form(string uuid, string expected) =>
        Assert.Equal(expected, BleUuid.Normalize(uuid));
}
