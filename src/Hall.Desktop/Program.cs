using Engine;
using Engine.Hosting;
using Engine.Window;
using Hall.Desktop;
using JavaSide;
using JavaSide.Qendo;

var commandLine = DesktopCommandLine.Parse(args);
if (commandLine.errors.Count > 0)
{
    foreach (var error in commandLine.errors) Console.Error.WriteLine($"Hall.Desktop: {error}");
    Console.Error.WriteLine("Hall.Desktop: --help lists the options");
    return ExitCodes.BadInput;
}
if (commandLine.showsInformation) return commandLine.ShowInformation();
var options = commandLine.options;

using var signals = new StopSignals();
var outcome = new StartUpOutcome();
FileLogSink fileLog;
Task<EmbeddedService> serviceStart;
try
{
    if (options.dataPath != null) App.persistentDataPath = options.dataPath;
    fileLog = DataFolder.Open(App.persistentDataPath);
    Log.AddSink(fileLog);
    Log.AddSink(outcome);
    Log.Info($"[Hall] starting, data in {App.persistentDataPath}");
    // The service starts beside the world and the first scene; once it serves, one request readies the HTTP
    // code on both ends while the scene still loads, so the version check's first requests do not pay for it.
    serviceStart = Task.Run(async () =>
    {
        var started = await EmbeddedService.StartAsync(options);
        started.WarmUpClient();
        return started;
    });
}
catch (StartUpException e)
{
    Console.Error.WriteLine($"Hall.Desktop: {e.Message}");
    return ExitCodes.BadInput;
}
using var _ = fileLog;

// The scene reads the service's address as it loads: only a free port taken at start makes it wait for the service.
EmbeddedService? service = null;
var serviceUrl = EmbeddedService.AddressBeforeStart(options);
if (serviceUrl == null)
{
    if ((service = await Started()) == null) return ExitCodes.BadInput;
    serviceUrl = service.baseUrl;
}
ServiceEnvironment.Use(serviceUrl);
JavaSideClasses.Register();
NativeApi.updateServiceUrl = serviceUrl;
App.platform = options.device ? AppPlatform.Android : AppPlatform.Desktop;

using var world = new World();
signals.QuitIfReceived();
ProjectLayers.Define();
StartUpHooks.RunBeforeFirstScene(FirstScene.ComponentAssemblies);
FirstScene.Load();
// Serving before the first frame, whose routines may ask it.
if ((service ??= await Started()) == null) return ExitCodes.BadInput;
await using var __ = service;

var headless = options.headless;
if (!headless && !DisplayCheck.IsAvailable(out var reason))
{
    Log.Warning($"[Hall] no display ({reason}); running headless");
    headless = true;
}

int ran;
if (headless)
{
    if (options.screenshotPath != null) Log.Warning("[Hall] a screenshot needs a window; none written when headless");
    ran = RunHeadless();
}
else if (new WindowHost(world, new WindowOptions { frames = options.frames, screenshotPath = options.screenshotPath }).Run() is { } shown)
{
    ran = shown;
}
else
{
    // As with no display: a window that cannot open is no reason to end the start-up with nothing run.
    Log.Warning("[Hall] the window could not be opened; running headless");
    ran = RunHeadless();
}

App.Quit();
Log.Info($"[Hall] stopped after {ran} frames");
if (signals.exitCode is { } stopped) return stopped;
if (outcome.FailureSummary() is { } failure)
{
    Console.Error.WriteLine($"Hall.Desktop: start-up failed: {failure}");
    return ExitCodes.StartUpFailed;
}
return ExitCodes.Ok;

int RunHeadless()
{
    // Paced like the window: downloads and the Java side answer in real time, while each frame is one fixed step.
    // Work handed over to the main thread brings the next frame forward, so a chain of quick steps does not wait
    // a frame for each; game time then runs ahead of real time, by at most a tenth of a second, and pacing makes it up.
    var maxLead = TimeSpan.FromSeconds(0.1);
    var host = new HeadlessHost(world);
    var frame = TimeSpan.FromSeconds(host.frameSeconds);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var ran = 0;
    while ((options.frames == 0 || ran < options.frames) && !App.quitRequested)
    {
        var seen = world.workEvents;
        ran += host.Run(1);
        while (true)
        {
            var lead = ran * frame - clock.Elapsed;
            if (lead <= TimeSpan.Zero) break;
            // An early frame may not take game time further ahead than the most it may lead by.
            var held = lead + frame - maxLead;
            if (held > TimeSpan.Zero)
            {
#pragma warning disable RS0030 // Frame pacing of the real program: it waits in real time by design.
                Thread.Sleep(held);
#pragma warning restore RS0030
                continue;
            }
            world.WaitForWorkEvent(seen, lead);
            break;
        }
    }
    return ran;
}

async Task<EmbeddedService?> Started()
{
    try
    {
        return await serviceStart;
    }
    catch (StartUpException e)
    {
        Console.Error.WriteLine($"Hall.Desktop: {e.Message}");
        return null;
    }
}
