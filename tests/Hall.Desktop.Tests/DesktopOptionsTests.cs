/*
 * Drives DesktopCommandLine.Parse in-process with argument arrays and checks the three things it
 * yields: the options, the error messages, and the request for information that ShowInformation
 * then prints.
 */
namespace Hall.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void AllOptions_AreRead()
    {
        var line = DesktopCommandLine.Parse(["--headless", "--frames", "600", "--screenshot", "a.png", "--data", "d", "--catalog", "c.json", "--port", "0", "--device"]);
        Assert.Empty(line.errors);
        Assert.False(line.showsInformation);
        // The objects are compared whole, so an option that Parse sets without being asked fails
        // this too.
        Assert.Equal(new DesktopOptions
        {
            headless = true, frames = 600, screenshotPath = "a.png", dataPath = "d", catalogPath = "c.json", port = 0, device = true,
        }, line.options);
        // With no arguments the port is 18650 and the rest equals a fresh DesktopOptions.
        Assert.Equal(new DesktopOptions { port = 18650 }, DesktopCommandLine.Parse([]).options);
        // The trailing slash is dropped from the service URL.
        Assert.Equal("http://h:1", DesktopCommandLine.Parse(["--service", "http://h:1/"]).options.serviceUrl);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest become args. The message
    /// need only be among the errors, so others may accompany it.
    /// </summary>
    [Theory]
    [InlineData("Unrecognized command or argument '--frams'.", "--frams", "1")]
    [InlineData("--frames takes a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames takes a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--frames takes a positive whole number, not '1e3'", "--frames", "1e3")]
    [InlineData("--port takes a port number from 0 to 65535, not '65536'", "--port", "65536")]
    [InlineData("--data needs a value", "--data", "")]
    [InlineData("--service takes an http or https URL, not 'ftp://h'", "--service", "ftp://h")]
    [InlineData("--service and --catalog are alternatives: give one of them", "--service", "http://h", "--catalog", "c.json")]
    public void BadOptions_AreRefusedWithAMessage(string message, params string[] args) =>
        Assert.Contains(message, DesktopCommandLine.Parse(args).errors);

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_ListsEveryOptionOnALineOfItsOwn(string ask)
    {
        var line = DesktopCommandLine.Parse([ask]);
        Assert.True(line.showsInformation);
        var output = new StringWriter();
        var saved = Console.Out;
        // Console.Out belongs to the whole process, so the finally block puts it back even when
        // the exit code assertion fails.
        Console.SetOut(output);
        try { Assert.Equal(0, line.ShowInformation()); }
        finally { Console.SetOut(saved); }
        var lines = output.ToString().Split('\n');
        // The space added after each option demands that more text follows on its line; Single
        // rejects a missing option as well as one listed twice.
        foreach (var option in new[] { "--headless", "--frames <N>", "--screenshot <FILE>", "--data <DIR>", "--service <URL>", "--catalog <FILE>", "--port <N>", "--device" })
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));
    }
}
