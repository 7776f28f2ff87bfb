using System.Globalization;

namespace Prefs;

/// <summary>
/// Numbered fixed-layout records kept as per-user preference strings: record N is the Base64 text of its
/// byte form under the key "SavePlayerPreKey_N".
/// </summary>
public class AutoLocalPrefs
{
    private const string SavePlayerPreKey = "SavePlayerPreKey_";

    // Shared by every save so that writing a record allocates nothing once the buffer is large enough.
    private static byte[] tempBytes = new byte[1024];

    internal static int bufferLength => tempBytes.Length;

    /// <summary>Back to the first-use buffer, as a new process start has.</summary>
    internal static void ResetState() => tempBytes = new byte[1024];

    /// <summary>Stores the record in the preference store; <see cref="Save"/> writes it to disk.</summary>
    public static void SetData(int key, AutoLocalPrefsBaseData data)
    {
        var n = data.Lenght();
        ArgumentOutOfRangeException.ThrowIfNegative(n, "Lenght()");
        if (n > tempBytes.Length)
        {
            var grown = new byte[n / 256 * 256 + 256];
            tempBytes.CopyTo(grown, 0);
            tempBytes = grown;
        }
        data.Write(tempBytes);
        LocalPrefsEx.SetString(RecordKey(key), Convert.ToBase64String(tempBytes, 0, n));
    }

    public static void Save() => LocalPrefsEx.Save();

    /// <summary>Fills <paramref name="data"/> from the stored record; leaves it untouched when there is none.</summary>
    public static void Load(int key, AutoLocalPrefsBaseData data)
    {
        var text = LocalPrefsEx.GetString(RecordKey(key));
        if (string.IsNullOrEmpty(text)) return;
        var bytes = Convert.FromBase64String(text);
        data.Clear();
        data.Read(bytes);
    }

    private static string RecordKey(int key) => SavePlayerPreKey + key.ToString(CultureInfo.InvariantCulture);
}
