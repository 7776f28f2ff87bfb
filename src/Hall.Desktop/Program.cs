using Engine;
using Engine.Hosting;
using Engine.Window;
using Hall.Desktop;
using JavaSide;
using JavaSide.Qendo;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Hall.Desktop: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.dataPath != null) App.persistentDataPath = options.dataPath;
Directory.CreateDirectory(App.persistentDataPath);
using var fileLog = new FileLogSink(Path.Combine(App.persistentDataPath, "hall.log"));
Log.AddSink(fileLog);
Log.Info($"[Hall] starting, data in {App.persistentDataPath}");

await using var service = await EmbeddedService.StartAsync(options);
ServiceEnvironment.Use(service.baseUrl);
JavaSideClasses.Register();
NativeApi.updateServiceUrl = service.baseUrl;
App.platform = options.device ? AppPlatform.Android : AppPlatform.Desktop;

using var world = new World();
StartUpHooks.RunBeforeFirstScene(FirstScene.ComponentAssemblies);
FirstScene.Load();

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
    // Paced like the window: downloads and the Java side answer in real time, while each frame is one fixed step.
    var host = new HeadlessHost(world);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    ran = 0;
    while ((options.frames == 0 || ran < options.frames) && !App.quitRequested)
    {
        ran += host.Run(1);
        var due = TimeSpan.FromSeconds(ran * host.frameSeconds) - clock.Elapsed;
        if (due > TimeSpan.Zero) Thread.Sleep(due);
    }
}
else
{
    ran = new WindowHost(world, new WindowOptions { frames = options.frames, screenshotPath = options.screenshotPath }).Run();
}

App.Quit();
Log.Info($"[Hall] stopped after {ran} frames");
return 0;
