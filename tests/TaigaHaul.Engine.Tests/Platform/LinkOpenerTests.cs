/*
 * Checks which links LinkOpener passes to the operating system and how it starts the handler
 * there. IsAllowed judges the link, BuildStartInfo describes the process for a platform without
 * starting it, and Open joins checking, starting and logging. Interceptor and HandlerProgram are
 * static, so Dispose resets them after each test, and the class sits in the process-wide
 * collection.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Engine.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class LinkOpenerTests : IDisposable
{
    public LinkOpenerTests() => Log.Clear();

    public void Dispose()
    {
        LinkOpener.Interceptor = null;
        LinkOpener.HandlerProgram = null;
    }

    [Theory]
    [InlineData(LinkOpener.DesktopOs.Linux, "xdg-open")]
    [InlineData(LinkOpener.DesktopOs.MacOS, "open")]
    public void UnixHandlers_GetTheLinkAsOneArgument_WithoutAShell(LinkOpener.DesktopOs platform, string program)
    {
        // The link is full of characters a shell would act on. It has to come out as one unchanged
        // entry in ArgumentList, with Arguments left empty.
        const string link = "https://example.org/a?b=1&c=$(rm -rf ~);d=`id`|e";
        var info = LinkOpener.BuildStartInfo(link, platform)!;
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal([link], info.ArgumentList);
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Fact]
    public void Windows_UsesTheShellOpenVerbOnTheLinkItself()
    {
        // On Windows the link itself is the file name, and the shell finds the program registered
        // for its scheme; that needs UseShellExecute. A platform without a known handler gives
        // null.
        var info = LinkOpener.BuildStartInfo("market://details?id=com.x", LinkOpener.DesktopOs.Windows)!;
        Assert.True(info.UseShellExecute);
        Assert.Equal("market://details?id=com.x", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Null(LinkOpener.BuildStartInfo("https://x.org", LinkOpener.DesktopOs.Other));
    }

    /// <summary>
    /// The scheme is compared without regard to case. Links that begin with a dash are refused
    /// because a handler could read them as options, and so are those with spaces or line breaks.
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.taigahaul.game", true)]
    [InlineData("market://search?q=pub:", true)]
    [InlineData("https://example.org/", true)]
    [InlineData("HTTP://example.org/", true)]
    [InlineData("mailto:team@example.org", true)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    [InlineData("-x https://example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("example.org", false)]
    public void OnlyWebMailAndStoreLinks_AreHandedOn(string link, bool allowed)
    {
        Assert.Equal(allowed, LinkOpener.IsAllowed(link, out string reason));
        // The reason is empty exactly when the link is allowed, so callers may print it for a
        // refusal.
        Assert.Equal(allowed, reason.Length == 0);
    }

    [Fact]
    public void OverlongLinks_AreRefused() =>
        Assert.False(LinkOpener.IsAllowed("https://example.org/" + new string('a', LinkOpener.MaxLinkLength), out _));

    [Fact]
    public void Interceptor_TakesTheLink_AndTheOpenIsLogged()
    {
        var seen = new List<string>();
        LinkOpener.Interceptor = seen.Add;
        Assert.True(LinkOpener.Open("market://details?id=com.x"));
        // A refused link does not reach the interceptor, so the list below holds the first link
        // alone.
        Assert.False(LinkOpener.Open("file:///x"));
        Assert.Equal(["market://details?id=com.x"], seen);
        Assert.True(Log.Contains("Opened link market://details?id=com.x", LogLevel.Info));
        Assert.True(Log.Contains("Link not opened", LogLevel.Warning));
    }

    [Fact]
    public void AMissingHandler_IsALogLine_NotAFailure()
    {
        if (LinkOpener.CurrentPlatform() is not (LinkOpener.DesktopOs.Linux or LinkOpener.DesktopOs.MacOS))
        {
            return;
        }

        // A path that does not exist makes the start fail for certain; Open has to turn that into
        // false and a warning, without throwing.
        LinkOpener.HandlerProgram = "/nonexistent/taigahaul-no-handler";
        bool opened = LinkOpener.Open("https://example.org/");
        Assert.False(opened);
        Assert.True(Log.Contains("could not be started", LogLevel.Warning));
    }
}
