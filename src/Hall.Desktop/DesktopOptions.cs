using System.CommandLine;
using System.Globalization;

namespace Hall.Desktop;

/// <summary>The program's options, read from the command line.</summary>
public sealed record DesktopOptions
{
    public bool headless { get; init; }
    /// <summary>0: run until the window closes or the app quits.</summary>
    public int frames { get; init; }
    public string? screenshotPath { get; init; }
    public string? dataPath { get; init; }
    /// <summary>An update service to use instead of the embedded one.</summary>
    public string? serviceUrl { get; init; }
    /// <summary>The embedded service's catalogue, in place of the one shipped beside the program.</summary>
    public string? catalogPath { get; init; }
    /// <summary>The embedded service's port; 0 takes a free one.</summary>
    public int port { get; init; } = EmbeddedService.DefaultPort;
    /// <summary>Runs the device road: the native layer talks to the Java side instead of HTTP.</summary>
    public bool device { get; init; }
}

/// <summary>What the command line asks for: a run with options, the help text, or nothing but errors.</summary>
public sealed class DesktopCommandLine
{
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };
    private static readonly Option<int> Frames = new("--frames")
    {
        Description = "Stop after N frames (60 a second); without it the hall runs until it is closed or stopped.",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, 1, int.MaxValue, "--frames takes a positive whole number"),
    };
    private static readonly Option<string> Screenshot = new("--screenshot")
    {
        Description = "Write a PNG of the last frame (window runs only).",
        HelpName = "FILE",
    };
    private static readonly Option<string> Data = new("--data")
    {
        Description = "The persistent data folder: package cache, preferences, hall.log.",
        HelpName = "DIR",
    };
    private static readonly Option<string> Service = new("--service")
    {
        Description = "Use the update service at URL instead of the embedded one.",
        HelpName = "URL",
    };
    private static readonly Option<string> Catalog = new("--catalog")
    {
        Description = "The embedded service's catalogue, in place of the one built beside the program.",
        HelpName = "FILE",
    };
    private static readonly Option<int> Port = new("--port")
    {
        Description = $"The embedded service's port on 127.0.0.1 (0 takes a free one).",
        HelpName = "N",
        DefaultValueFactory = _ => EmbeddedService.DefaultPort,
        CustomParser = r => WholeNumber(r, 0, 65535, "--port takes a port number from 0 to 65535"),
    };
    private static readonly Option<bool> Device = new("--device")
    {
        Description = "The device road: the native layer talks to the stand-in Java side instead of HTTP.",
    };

    private readonly ParseResult _result;

    private DesktopCommandLine(ParseResult result) => _result = result;

    public static DesktopCommandLine Parse(IReadOnlyList<string> args) => new(Command().Parse(args));

    /// <summary>The problems with the command line, one message each; empty when it can run.</summary>
    public IReadOnlyList<string> errors => _result.Errors.Select(e => e.Message).ToArray();

    /// <summary>True when the user asked for the help text (or the version) instead of a run.</summary>
    public bool showsInformation => _result.Errors.Count == 0 && _result.Action is not null and not RunAction;

    /// <summary>Prints the help text (or the version) to standard output; the exit code.</summary>
    public int ShowInformation() => _result.Invoke();

    public DesktopOptions options => new()
    {
        headless = _result.GetValue(Headless),
        frames = _result.GetValue(Frames),
        screenshotPath = _result.GetValue(Screenshot),
        dataPath = _result.GetValue(Data),
        serviceUrl = _result.GetValue(Service)?.TrimEnd('/'),
        catalogPath = _result.GetValue(Catalog),
        port = _result.GetValue(Port),
        device = _result.GetValue(Device),
    };

    private static RootCommand Command()
    {
        var root = new RootCommand("The game hall: brings its modules up to date from the update service, then runs the hall.");
        foreach (var option in new Option[] { Headless, Frames, Screenshot, Data, Service, Catalog, Port, Device }) root.Options.Add(option);
        root.Action = new RunAction();
        root.Validators.Add(r =>
        {
            foreach (var option in new[] { Screenshot, Data, Catalog })
                if (r.GetResult(option) is { } o && string.IsNullOrEmpty(o.GetValueOrDefault<string>()))
                    r.AddError($"{option.Name} needs a value");
            if (r.GetResult(Service) is { } s && !IsHttpUrl(s.GetValueOrDefault<string>()))
                r.AddError($"--service takes an http or https URL, not '{s.GetValueOrDefault<string>()}'");
            if (r.GetResult(Service) != null && r.GetResult(Catalog) != null)
                r.AddError("--service and --catalog are alternatives: give one of them");
        });
        return root;
    }

    private static int WholeNumber(System.CommandLine.Parsing.ArgumentResult r, int min, int max, string rule)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        r.AddError($"{rule}, not '{text}'");
        return 0;
    }

    private static bool IsHttpUrl(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Marks a parse that asks for a run; the program runs it itself.</summary>
    private sealed class RunAction : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult) => 0;
    }
}
