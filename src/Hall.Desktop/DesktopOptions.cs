namespace Hall.Desktop;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --data DIR, --service URL, --catalog FILE, --device.</summary>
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
    /// <summary>Runs the device road: the native layer talks to the Java side instead of HTTP.</summary>
    public bool device { get; init; }

    public const string Usage =
        "usage: Hall.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR] [--service URL | --catalog FILE] [--device]";

    /// <summary>Reads the options; throws <see cref="ArgumentException"/> with a message for the user on bad ones.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--headless" => o with { headless = true },
                "--frames" => o with { frames = Frames(Value()) },
                "--screenshot" => o with { screenshotPath = NonEmpty("--screenshot", Value()) },
                "--data" => o with { dataPath = NonEmpty("--data", Value()) },
                "--service" => o with { serviceUrl = ServiceUrl(Value()) },
                "--catalog" => o with { catalogPath = NonEmpty("--catalog", Value()) },
                "--device" => o with { device = true },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    private static int Frames(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames takes a positive whole number, not '{text}'");

    private static string ServiceUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? text.TrimEnd('/')
            : throw new ArgumentException($"--service takes an http or https URL, not '{text}'");

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new ArgumentException($"{option} needs a value");
}
