/*
 * Checks the command line's rules by handing argument arrays straight to CommandLine.Parse,
 * without starting a host or a scene. A refused line must come back as null with a message in the
 * out parameter; an accepted one comes back as an object whose properties are compared with the
 * arguments.
 */
namespace TaigaHaul.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Several rows break a rule between flags, not the form of one value: "--frames 10" alone must
    /// be refused with a message naming --headless, while 30 frames with --headless parse below.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--width" }, "--width")]
    [InlineData(new[] { "--width", "wide" }, "--width")]
    [InlineData(new[] { "--height", "-5" }, "--height")]
    [InlineData(new[] { "--width", "100" }, "--width")]
    [InlineData(new[] { "--headless", "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--frames", "10" }, "--headless")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "together")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--screenshot", "--windowed" }, "--screenshot")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot")]
    [InlineData(new[] { "--level", "3" }, "--scene game")]
    [InlineData(new[] { "--scene", "game", "--level", "31" }, "--level")]
    [InlineData(new[] { "--scene", "game", "--level", "-1" }, "--level")]
    [InlineData(new[] { "--screenshot-frame", "100" }, "--screenshot")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-frame", "0" }, "--screenshot-frame")]
    public void MalformedFlags_AreRejectedWithAMessage(string[] args, string mentions)
    {
        Assert.Null(CommandLine.Parse(args, out string? error));
        // Fails on a null message too, so a refusal without an explanation does not pass. The
        // match is case-sensitive.
        Assert.Contains(mentions, error);
    }

    [Fact]
    public void ValidFlags_AreParsed()
    {
        var c = CommandLine.Parse(["--windowed", "--width", "1280", "--height", "720", "--screenshot", "s.png", "--scene", "game", "--data-dir", "/tmp/x", "--debug"], out _)!;
        Assert.True(c.Windowed);
        Assert.Equal((1280, 720), (c.Width, c.Height));
        Assert.Equal("s.png", c.ScreenshotPath);
        Assert.Equal("game", c.Scene);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.True(c.Debug);

        // --level and --screenshot-frame are refused without --scene game and --screenshot, so
        // each is passed with its companion.
        var l = CommandLine.Parse(["--scene", "game", "--level", "5", "--screenshot", "s.png", "--screenshot-frame", "240"], out _)!;
        Assert.Equal((5, 240), (l.Level, l.ScreenshotFrame));

        var h = CommandLine.Parse(["--headless", "--frames", "30"], out _)!;
        Assert.True(h.Headless);
        Assert.Equal(30, h.Frames);
        // No --scene was given, so this pins the default.
        Assert.Equal("menu", h.Scene);
    }
}
