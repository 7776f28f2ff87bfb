/*
 * Reads and writes vectors and quaternions as JSON number arrays once registered in
 * SceneJson.Options. The converters share ReadArray and WriteArray and differ only in component
 * count and order, which must match between Read and Write.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Vectors and rotations as plain number arrays in scene data: [x, y], [x, y, z], [x, y, z, w].</summary>
internal static class VectorConverters
{
    private static float[] ReadArray(ref Utf8JsonReader reader, int count)
    {
        // A JSON null becomes an empty array and so fails the count check, as does [1, 2] for a
        // Vector3. Within a component field, ApplyFields logs that JsonException and skips the
        // field.
        var values = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
        if (values.Length != count) throw new JsonException($"expected {count} numbers, found {values.Length}");
        return values;
    }

    private static void WriteArray(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        // WriteNumberValue throws an ArgumentException for NaN or infinity, so components must be
        // finite to be saved.
        foreach (var v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    public sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var a = ReadArray(ref r, 2); return new(a[0], a[1]); }
        public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => WriteArray(w, v.X, v.Y);
    }

    public sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var a = ReadArray(ref r, 3); return new(a[0], a[1], a[2]); }
        public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => WriteArray(w, v.X, v.Y, v.Z);
    }

    public sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) { var a = ReadArray(ref r, 4); return new(a[0], a[1], a[2], a[3]); }
        public override void Write(Utf8JsonWriter w, Quaternion v, JsonSerializerOptions o) => WriteArray(w, v.X, v.Y, v.Z, v.W);
    }
}
