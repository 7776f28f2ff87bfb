/*
 * Wraps a 32-bit integer as a set of layers and converts it to and from JSON. Names are resolved
 * through the Layers table at the moment of the call, so a mask keeps bit numbers and does not
 * follow later renames. The converter reads either form but writes only the number.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// A set of layers, one bit per layer number. Stored settings give it as a number or as a list of layer
/// names (<c>["Default", "Character"]</c>, looked up when read; an unknown name adds nothing).
/// </summary>
[JsonConverter(typeof(LayerMaskJsonConverter))]
public struct LayerMask(int value) : IEquatable<LayerMask>
{
    public int value = value;

    /// <summary>
    /// -1 has all 32 bits set, so it prints as 0xFFFFFFFF.
    /// </summary>
    public static LayerMask everything => new(-1);

    /// <summary>The mask of the named layers.</summary>
    public static int GetMask(params string[] layerNames)
    {
        // With the starting table, "Default" (0) and "UI" (5) give 1 | 32 = 33; no names give 0.
        var mask = 0;
        foreach (var n in layerNames)
            if (Layers.NameToLayer(n) is var layer and >= 0) mask |= 1 << layer;
        return mask;
    }

    /// <summary>
    /// The range test must come first: C# uses only the low five bits of the shift count, so layer
    /// 32 would otherwise test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < Layers.Count && (value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask 0x{value:X8}";
}

internal sealed class LayerMaskJsonConverter : JsonConverter<LayerMask>
{
    public override LayerMask Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return new LayerMask(reader.GetInt32());
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a layer mask is a number or a list of layer names");
        var names = new List<string>();
        // Reads up to the closing bracket, where a converter must leave the reader; a JSON null
        // among the names is rejected.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            names.Add(reader.GetString() ?? throw new JsonException("a layer name is a text"));
        return new LayerMask(LayerMask.GetMask([.. names]));
    }

    public override void Write(Utf8JsonWriter writer, LayerMask value, JsonSerializerOptions options) => writer.WriteNumberValue(value.value);
}
