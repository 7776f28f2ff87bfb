using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace UpdateService;

/// <summary>The service's JSON answers: {"code":n,"msg":"...","data":"<record as JSON text>"}.</summary>
internal static class UpdateAnswers
{
    public const int CodeOk = 0;
    public const int CodeUnknownGame = 1;
    public const int CodeBadRequest = 2;

    public static string Game(uint gameId, string version, string uri) =>
        Answer(CodeOk, "ok", Json(w =>
        {
            w.WriteString("version", version);
            w.WriteString("uri", uri);
            w.WriteNumber("game_id", gameId);
        }));

    public static string App(string version, string uri) =>
        Answer(CodeOk, "ok", Json(w =>
        {
            w.WriteString("version", version);
            w.WriteString("uri", uri);
        }));

    public static string NoUpdate() => Answer(CodeOk, "no update", null);

    public static string Error(int code, string msg) => Answer(code, msg, null);

    private static string Answer(int code, string msg, string? data) => Json(w =>
    {
        w.WriteNumber("code", code);
        w.WriteString("msg", msg);
        // Clients parse "data" as JSON text a second time, so it goes out as a string.
        if (data != null) w.WriteString("data", data);
    });

    // Answers go out as application/json, never into a page, so quotes inside "data" stay readable as \".
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Json(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
