namespace Hall.Desktop;

/// <summary>The command line: --headless, --frames N, --screenshot FILE, --data DIR.</summary>
public sealed record DesktopOptions
{
    public bool headless { get; init; }
    /// <summary>0: run until the window closes or the app quits.</summary>
    public int frames { get; init; }
    public string? screenshotPath { get; init; }
    public string? dataPath { get; init; }

    public const string Usage = "usage: Hall.Desktop [--headless] [--frames N] [--screenshot FILE] [--data DIR]";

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
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    private static int Frames(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"--frames takes a positive whole number, not '{text}'");

    private static string NonEmpty(string option, string value) =>
        value.Length > 0 ? value : throw new ArgumentException($"{option} needs a value");
}
