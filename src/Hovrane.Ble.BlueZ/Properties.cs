/*
 * Looks up a named entry in a D-Bus property dictionary and returns it only when its type is the
 * expected one, otherwise null. The dictionary readers all go through Find, which removes one
 * variant wrapper so that their type patterns see the inner value. Number instead takes a value
 * already in hand and unwraps it itself.
 */
using Tmds.DBus.Protocol;

namespace Hovrane.Ble.BlueZ;

/// <summary>Typed reads of BlueZ property values that tolerate a missing or oddly typed entry.</summary>
internal static class Properties
{
    public static string? String(Dictionary<string, VariantValue> properties, string name) =>
        Find(properties, name) is { Type: VariantValueType.String } v ? v.GetString() : null;

    public static string? ObjectPath(Dictionary<string, VariantValue> properties, string name) =>
        Find(properties, name) is { Type: VariantValueType.ObjectPath } v ? v.GetObjectPathAsString() : null;

    public static bool? Bool(Dictionary<string, VariantValue> properties, string name) =>
        Find(properties, name) is { Type: VariantValueType.Bool } v ? v.GetBool() : null;

    /// <summary>
    /// The item type is tested along with the array type, so an array of strings gives null instead
    /// of reaching GetArray.
    /// </summary>
    public static byte[]? Bytes(Dictionary<string, VariantValue> properties, string name) =>
        Find(properties, name) is { Type: VariantValueType.Array, ItemType: VariantValueType.Byte } v
            ? v.GetArray<byte>()
            : null;

    /// <summary>An unsigned integer of any width, as BlueZ's numeric properties differ between versions.</summary>
    public static int? Number(VariantValue value) => value.Type switch
    {
        VariantValueType.Variant => Number(value.GetVariantValue()),
        VariantValueType.Byte => value.GetByte(),
        VariantValueType.UInt16 => value.GetUInt16(),
        VariantValueType.Int16 => value.GetInt16(),
        VariantValueType.UInt32 => (int)Math.Min(value.GetUInt32(), int.MaxValue),
        VariantValueType.Int32 => value.GetInt32(),
        _ => null,
    };

    /// <summary>
    /// Strips a single variant layer: a variant inside a variant stays wrapped and fails the
    /// readers' type tests, whereas Number recurses.
    /// </summary>
    private static VariantValue? Find(Dictionary<string, VariantValue> properties, string name)
    {
        if (!properties.TryGetValue(name, out var value)) return null;
        return value.Type == VariantValueType.Variant ? value.GetVariantValue() : value;
    }
}
