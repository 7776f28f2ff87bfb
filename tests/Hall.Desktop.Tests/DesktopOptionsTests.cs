namespace Hall.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void AllOptions_AreRead()
    {
        var o = DesktopOptions.Parse(["--headless", "--frames", "600", "--screenshot", "a.png", "--data", "d"]);
        Assert.Equal(new DesktopOptions { headless = true, frames = 600, screenshotPath = "a.png", dataPath = "d" }, o);
        Assert.Equal(new DesktopOptions(), DesktopOptions.Parse([]));
    }

    [Theory]
    [InlineData("unknown option --frams", "--frams")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames takes a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames takes a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--frames takes a positive whole number, not '1e3'", "--frames", "1e3")]
    [InlineData("--data needs a value", "--data", "")]
    public void BadOptions_AreRefusedWithAMessage(string message, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
