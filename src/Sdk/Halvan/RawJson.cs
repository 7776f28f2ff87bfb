/*
 * Turns a JSON tree into compact text by walking it depth first. The public entry creates one
 * StringBuilder, and the private overload calls itself for each child, appending to that same
 * builder, so the output follows document order.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvan;

/// <summary>
/// Renders a JSON node compactly with every string written as its characters, no escape sequences:
/// the form the JS callback handlers receive.
/// </summary>
internal static class RawJson
{
    public static string Write(JsonNode? node)
    {
        var sb = new StringBuilder();
        Write(node, sb);
        return sb.ToString();
    }

    private static void Write(JsonNode? node, StringBuilder sb)
    {
        switch (node)
        {
            // A JSON null is a C# null in this tree, so it must be matched before the default
            // case, which calls methods on the node.
            case null:
                sb.Append("null");
                break;
            case JsonObject o:
                sb.Append('{');
                var first = true;
                foreach (var (key, value) in o)
                {
                    // The comma goes before each member except the first, so {"a":1,"b":[2,null]}
                    // comes out with no trailing comma.
                    if (!first) sb.Append(',');
                    first = false;
                    sb.Append('"').Append(key).Append("\":");
                    Write(value, sb);
                }
                sb.Append('}');
                break;
            case JsonArray a:
                sb.Append('[');
                for (var i = 0; i < a.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    Write(a[i], sb);
                }
                sb.Append(']');
                break;
            default:
                // Only strings are written by hand; numbers and booleans have nothing to escape
                // and use the library's own text.
                if (node.GetValueKind() == JsonValueKind.String) sb.Append('"').Append(node.GetValue<string>()).Append('"');
                else sb.Append(node.ToJsonString());
                break;
        }
    }
}
