/*
 * Relays the result of a string conversion to one of two optional delegates, called directly on
 * the thread the callback arrives on. Success passes the text through unchanged, while failure is
 * first packed into a FailEntity, whose hand-written serializer yields a single JSON string.
 */
using System.Text;
using Engine.Java;

namespace Halvan;

/// <summary>
/// Answers the SDK's string conversion ("com.halvan.gantry.GantryConvertHVStringCallback") on the Java
/// thread; a failure reaches the error callback as a compact JSON object with code, msg and traceId.
/// </summary>
public class ConvertHVStringCallbackProxy : JavaProxy
{
    private readonly RequestResponseDelegate? _onResponse;
    private readonly RequestErrorDelegate? _onError;

    public ConvertHVStringCallbackProxy(RequestResponseDelegate? onResponse, RequestErrorDelegate? onError)
        : base("com.halvan.gantry.GantryConvertHVStringCallback")
    {
        _onResponse = onResponse;
        _onError = onError;
    }

    public void onSuccess(string data) => _onResponse?.Invoke(data);

    public void onFailed(int code, string msg, string traceId)
    {
        // Checked first so that no JSON is built when nobody listens.
        if (_onError == null) return;
        _onError(new FailEntity { code = code, msg = msg, traceId = traceId }.ToJson());
    }

    private sealed record FailEntity
    {
        public int code;
        public string? msg;
        public string? traceId;

        /// <summary>
        /// Field order is fixed, and only the strings need escaping: code 5, a null msg and traceId
        /// "a" give {"code":5,"msg":null,"traceId":"a"}.
        /// </summary>
        public string ToJson()
        {
            var sb = new StringBuilder("{\"code\":").Append(code);
            sb.Append(",\"msg\":");
            AppendString(sb, msg);
            sb.Append(",\"traceId\":");
            AppendString(sb, traceId);
            return sb.Append('}').ToString();
        }

        private static void AppendString(StringBuilder sb, string? s)
        {
            // Null becomes the bare JSON literal, which keeps it distinct from an empty string,
            // written as two quotes.
            if (s == null)
            {
                sb.Append("null");
                return;
            }
            sb.Append('"');
            foreach (var c in s)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\f': sb.Append("\\f"); break;
                    case '\r': sb.Append("\\r"); break;
                    default:
                        if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("X4"));
                        else sb.Append(c);
                        break;
                }
            }
            sb.Append('"');
        }
    }
}
