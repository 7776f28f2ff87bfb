using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace QDMain;

public static partial class QDMainUtil
{
    public static class Json
    {
        public static JsonNode? Parse(string? txt)
        {
            if (string.IsNullOrEmpty(txt)) return null;
            try
            {
                // The document type builds objects lazily and would fail on a repeated name at first use, far
                // from here; refuse such a text at once.
                return JsonNode.Parse(txt, null, new JsonDocumentOptions { AllowDuplicateProperties = false });
            }
            catch (Exception e)
            {
                Log.Error("[FileUtils] ParseJson error:" + e);
                return null;
            }
        }

        /// <summary>Each element's text form; null for no array or an empty one.</summary>
        public static string[]? ParseArrayString(JsonNode? v)
        {
            if (v is not JsonArray arr || arr.Count == 0) return null;
            var result = new string[arr.Count];
            for (var i = 0; i < result.Length; i++) result[i] = JsonDataExtension.TextOf(arr[i]);
            return result;
        }

        /// <summary>Each element as a 32-bit integer; an element that holds none fails.</summary>
        public static int[]? ParseArrayInt(JsonNode? v)
        {
            if (v is not JsonArray arr || arr.Count == 0) return null;
            var result = new int[arr.Count];
            for (var i = 0; i < result.Length; i++)
                result[i] = (arr[i] ?? throw new InvalidOperationException("Element " + i + " is null, not an integer.")).GetValue<int>();
            return result;
        }

        /// <summary>
        /// Walks the "/"-separated keys from <paramref name="data"/> and stops at the first missing key: the result
        /// is the node reached (not necessarily the full path), or null when even the first key is missing.
        /// </summary>
        public static JsonNode? GetData(JsonNode? data, string? k)
        {
            if (data == null) return null;
            if (string.IsNullOrEmpty(k)) return data;
            var current = data;
            var moved = false;
            foreach (var key in k.Split('/'))
            {
                if (current == null) throw new InvalidOperationException("Cannot look up '" + key + "' in a JSON null.");
                if (!current.AsObject().TryGetPropertyValue(key, out var next)) break;
                current = next;
                moved = true;
            }
            return moved ? current : null;
        }
    }
}
