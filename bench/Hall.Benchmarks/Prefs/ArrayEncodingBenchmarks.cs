/*
 * Compares the array encoders with plain Base64 over the same bytes. Setup turns the chosen
 * element type into three delegates, stores the array once, checks the stored text, and keeps its
 * raw bytes and their Base64 text for the two floors. The benchmark methods then just invoke a
 * delegate or a Base64 call, which keeps the type switch and the building of test values out of
 * the timing. Decode reads the key that Setup filled.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Prefs;
using static Prefs.TypedArrayCodec;

namespace Hall.Benchmarks.Prefs;

/// <summary>
/// Encoding and decoding of numeric preference arrays against plain Base64 of the same bytes, the floor
/// that any encoding into a store string has to pay: the encoding alone (Encode), and the preference call that
/// also stores the text (Set, Decode), whose lock and map cost the same at every size.
/// Goal: Encode at most 2x Base64 at every size.
/// Run: dotnet run -c Release --project bench/Hall.Benchmarks -- --filter '*ArrayEncoding*'
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ArrayEncodingBenchmarks
{
    public enum Element { Int, Long, Float, Vector2, Vector3, Quaternion, Color }

    private const string Key = "bench";

    [Params(10, 1_000, 100_000)]
    public int Length;

    [ParamsAllValues]
    public Element Type;

    private Func<bool> _set = null!;
    private Func<string> _encode = null!;
    private Func<Array> _decode = null!;
    private byte[] _raw = null!;
    private string _rawText = null!;
    private string _dataPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The store is reloaded on a fresh temporary folder, which Cleanup deletes.
        _dataPath = Directory.CreateTempSubdirectory("hall-bench-").FullName;
        App.persistentDataPath = _dataPath;
        PreferenceStore.Reload();
        // components counts 4-byte units per element: 1 for int and float, 2 for long and Vector2,
        // 3 for Vector3, 4 for Quaternion and Color.
        var n = Length;
        (_set, _encode, _decode, var components) = Type switch
        {
            Element.Int => Make(Enumerable.Range(0, n).ToArray(), LocalPrefsX.SetIntArray, LocalPrefsX.GetIntArray, ArrayType.Int32, 1),
            Element.Long => MakeLongs(Enumerable.Range(0, n).Select(i => (long)i << 33).ToArray()),
            Element.Float => Make(Enumerable.Range(0, n).Select(i => i * 0.5f).ToArray(), LocalPrefsX.SetFloatArray, LocalPrefsX.GetFloatArray, ArrayType.Float, 1),
            Element.Vector2 => Make(Enumerable.Range(0, n).Select(i => new Vector2(i, -i)).ToArray(), LocalPrefsX.SetVector2Array, LocalPrefsX.GetVector2Array, ArrayType.Vector2, 2),
            Element.Vector3 => Make(Enumerable.Range(0, n).Select(i => new Vector3(i, 1, -i)).ToArray(), LocalPrefsX.SetVector3Array, LocalPrefsX.GetVector3Array, ArrayType.Vector3, 3),
            Element.Quaternion => Make(Enumerable.Range(0, n).Select(i => new Quaternion(i, 1, 2, 3)).ToArray(), LocalPrefsX.SetQuaternionArray, LocalPrefsX.GetQuaternionArray, ArrayType.Quaternion, 4),
            _ => Make(Enumerable.Range(0, n).Select(i => new Color(i, 0, 1, 1)).ToArray(), LocalPrefsX.SetColorArray, LocalPrefsX.GetColorArray, ArrayType.Color, 4),
        };
        // Has to run first: the checks below and the Decode benchmark read the text it stores.
        if (!_set()) throw new InvalidOperationException("encoding failed");
        // Encode and Set must produce the same text, or their rows would time different work.
        if (_encode() != PreferenceStore.GetString(Key)) throw new InvalidOperationException("the encoding differs from the stored text");
        _raw = Convert.FromBase64String(PreferenceStore.GetString(Key));
        // The layout is one leading byte and then the elements: 1,000 Vector3 values give 1 + 4 *
        // 3 * 1,000 = 12,001 bytes.
        if (_raw.Length != 1 + 4 * components * n) throw new InvalidOperationException("unexpected layout");
        _rawText = Convert.ToBase64String(_raw);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PreferenceStore.Reload();
        Directory.Delete(_dataPath, recursive: true);
    }

    /// <summary>
    /// Each category has a baseline of its own, so encode and decode ratios are taken against their
    /// own floor.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public string Base64Floor() => Convert.ToBase64String(_raw);

    [Benchmark, BenchmarkCategory("Encode")]
    public string Encode() => _encode();

    [Benchmark, BenchmarkCategory("Encode")]
    public bool Set() => _set();

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public byte[] Base64DecodeFloor() => Convert.FromBase64String(_rawText);

    [Benchmark, BenchmarkCategory("Decode")]
    public Array Decode() => _decode();

    /// <summary>
    /// Captures the typed array and its setter and getter in closures, so that fields without a
    /// type parameter can hold them. The getter's T[] converts to Array by reference, with no copy.
    /// </summary>
    private static (Func<bool>, Func<string>, Func<Array>, int) Make<T>(T[] values, Func<string, T[], bool> set, Func<string, T[]> get, ArrayType type, int components) where T : unmanaged =>
        (() => set(Key, values), () => EncodeNumeric<T>(values, type), () => get(Key), components);

    /// <summary>
    /// Longs go through EncodeLongs, which takes no ArrayType, so they can't use Make. Each is 8
    /// bytes, hence 2 components.
    /// </summary>
    private static (Func<bool>, Func<string>, Func<Array>, int) MakeLongs(long[] values) =>
        (() => LocalPrefsX.SetLongArray(Key, values), () => EncodeLongs(values), () => LocalPrefsX.GetLongArray(Key), 2);
}
