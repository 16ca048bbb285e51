/*
 * Checks which addresses the store and site buttons open. The publisher and rating cases overwrite
 * the process-wide application identifier, and some the debug flag, before they build a button and
 * call it. The addresses land in Links in the order they were opened, and the log shows debug
 * lines and refusals.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Game.Tests.Ads;

public sealed class URLButtonTests : AdsTestBase
{
    /// <summary>
    /// Read as the test object is built, before a case overwrites it, so the teardown can put back
    /// the value the process had.
    /// </summary>
    private readonly string _identifier = Application.Identifier;
    private readonly bool _debug = BuildInfo.IsDebugBuild;

    /// <summary>
    /// The match respects case and needs no dot after the publisher: com.OvraPlimo gives Ovra,
    /// while com.ovra.lowercase matches nothing. In org.Ovra.game the name does not follow com., so
    /// the value Scene stays.
    /// </summary>
    [Theory]
    [InlineData("com.Ovra.taigahaul", "", "Ovra")]
    [InlineData("com.Plimo.game", "", "Plimo")]
    [InlineData("com.Zentro.x", "", "Zentro")]
    [InlineData("com.Mivra.x", "", "Mivra")]
    [InlineData("com.Dorsel.x", "", "Dorsel")]
    [InlineData("com.Ovra", "", "Ovra")]
    [InlineData("com.OvraPlimo", "", "Ovra")]
    [InlineData("com.ovra.lowercase", "", "")]
    [InlineData("org.Ovra.game", "Scene", "Scene")]
    [InlineData("com.taigahaul.game", "", "")]
    public void FreeGamesBtn_TakesThePublisherOfTheFirstMatchingPrefix_OrKeepsTheSceneValue(string bundle, string sceneValue, string expected)
    {
        Application.Identifier = bundle;
        var button = MakeButton(sceneValue);

        button.FreeGamesBtn();

        Assert.Equal(expected, button.companyName);
        Assert.Equal(["market://search?q=pub:" + expected], Links);
    }

    [Fact]
    public void RateUs_OpensTheStorePageOfTheRunningApplication_AndLogsTheIdentifierInDebugBuilds()
    {
        Application.Identifier = "com.Zentro.taigahaul";
        BuildInfo.IsDebugBuild = true;
        var button = MakeButton(string.Empty);

        button.RateUs();

        Assert.Equal("com.Zentro.taigahaul", button.bundle);
        Assert.Equal(["market://details?id=com.Zentro.taigahaul"], Links);
        Assert.Contains(Log.Recent, e => e.Message == "com.Zentro.taigahaul");
    }

    [Fact]
    public void ReleaseBuild_DoesNotLogTheDebugLines()
    {
        Application.Identifier = "com.Mivra.taigahaul";
        BuildInfo.IsDebugBuild = false;
        var button = MakeButton(string.Empty);

        button.FreeGamesBtn();
        button.RateUs();

        Assert.DoesNotContain(Log.Recent, e => e.Message == "Mivra" || e.Message == "com.Mivra.taigahaul");
        // Both links still open, so the missing log lines do not come from calls that did nothing.
        Assert.Equal(2, Links.Count);
    }

    [Fact]
    public void OpenLink_OpensTheSceneLink_AndRefusesLinksThatCouldRunSomething()
    {
        var open = new SceneObject("Site").AddComponent<OpenUrl>();
        open.link = "https://example.org/taigahaul";
        open.OpenLink();
        Assert.Equal(["https://example.org/taigahaul"], Links);

        open.link = "file:///usr/bin/xterm";
        open.OpenLink();
        // The count stays at the one link opened earlier, so the file address was not passed on.
        Assert.Single(Links);
        Assert.True(Log.Contains("Link not opened", LogLevel.Warning));
    }

    /// <summary>
    /// The object is off while the component is added, so companyName already holds the scene's
    /// value when activation happens.
    /// </summary>
    private static URLButton MakeButton(string sceneCompany)
    {
        var o = new SceneObject("Button");
        o.SetActive(false);
        var b = o.AddComponent<URLButton>();
        b.companyName = sceneCompany;
        o.SetActive(true);
        return b;
    }

    /// <summary>
    /// Both values are static and would otherwise carry over into the next test.
    /// </summary>
    protected override void TearDownAds()
    {
        Application.Identifier = _identifier;
        BuildInfo.IsDebugBuild = _debug;
    }
}
