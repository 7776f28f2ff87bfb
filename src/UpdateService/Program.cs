/*
 * Runs the update service from the command line: checks the arguments, starts the server, then
 * waits for SIGINT or SIGTERM and disposes it. Exit codes are 2 for bad arguments, 1 for a failed
 * start and 0 after a signalled stop.
 */
using System.Runtime.InteropServices;
using UpdateService;

// dotnet run --project src/UpdateService -- --catalog FILE [--port N]
string? catalogPath = null;
var port = 0;
for (var i = 0; i < args.Length; i++)
{
    // An option given last without a value, or a port such as 70000, falls through to the usage
    // text.
    if (args[i] == "--catalog" && i + 1 < args.Length) catalogPath = args[++i];
    else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p) && p is >= 0 and <= 65535) port = p;
    else
    {
        Console.Error.WriteLine("usage: UpdateService --catalog FILE [--port N]");
        return 2;
    }
}
if (catalogPath == null)
{
    Console.Error.WriteLine("usage: UpdateService --catalog FILE [--port N]");
    return 2;
}

UpdateServer server;
try
{
    server = await UpdateServer.StartAsync(catalogPath, port);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("UpdateService: " + e.Message);
    return 1;
}

var stop = new TaskCompletionSource();
// Cancelling the default handling keeps the process alive long enough to dispose the server;
// TrySetResult tolerates a second signal.
void OnSignal(PosixSignalContext ctx) { ctx.Cancel = true; stop.TrySetResult(); }
using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
Console.WriteLine("UpdateService listening on " + server.BaseUrl);
await stop.Task;
await server.DisposeAsync();
return 0;
