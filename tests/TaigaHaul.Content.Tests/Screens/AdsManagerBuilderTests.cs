/*
 * Checks the manager that AdsManagerBuilder makes from three kinds of settings: a missing file,
 * debug ads switched on, and no network. The constructor makes a HouseAdNetwork the current
 * network before a test builds anything, so a test can read back from _net what was loaded or
 * shown. Build then runs the builder inside a scene load, and the tests drive the result with
 * frames and a button click.
 */
using TaigaHaul.Content.Screens;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Content.Tests.Screens;

public sealed class AdsManagerBuilderTests : SceneTest
{
    private readonly string _dir;
    /// <summary>
    /// A load takes half a second, so a test has to wait with RunUntil before it can show an ad.
    /// </summary>
    private readonly HouseAdNetwork _net = new() { LoadDelaySeconds = 0.5f };

    public AdsManagerBuilderTests()
    {
        _dir = Directory.CreateDirectory(Path.Combine(Storage.Root, "ads")).FullName;
        AdNetwork.Current = _net;
    }

    [Fact]
    public void DefaultSettings_GiveAWorkingRewardedFlow_WithTheFakeScreenHidden()
    {
        var m = Build(AdSettings.Load(Path.Combine(_dir, "missing.json")));

        Assert.False(m.Transform.Find("AdCanvas")!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
        RunUntil(() => OvraAdsManager.IsAvailableRewarded, 5);

        m.ShowRewarded();
        Host.Step();
        Assert.Equal(AdFormat.Rewarded, _net.Showing?.Format);
    }

    [Fact]
    public void DebugAdsFromTheSettingsFile_ShowTheFakeScreen_WhoseCloseButtonWorks()
    {
        string path = Path.Combine(_dir, AdSettings.FileName);
        File.WriteAllText(path, "{\"debugAds\": true, \"rewardedId\": \"my-rewarded\"}");
        var m = Build(AdSettings.Load(path));
        Assert.Equal("my-rewarded", m.rewardedId);

        m.ShowRewarded();
        var canvas = m.Transform.Find("AdCanvas")!.SceneObject;
        Assert.True(canvas.ActiveSelf);
        Assert.Equal("Incentivized", canvas.Transform.Find("FakeMessageText")!.SceneObject.GetComponent<Text>()!.Content);

        int completed = 0;
        void OnCompleted() => completed++;
        // The event is static and would keep the handler after this test, so the finally block
        // takes it off even when the click throws.
        OvraAdsManager.InterstitialCompleted += OnCompleted;
        try
        {
            canvas.Transform.Find("CloseButton")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        }
        finally
        {
            OvraAdsManager.InterstitialCompleted -= OnCompleted;
        }

        Assert.False(canvas.ActiveSelf);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void NoNetworkInTheSettings_TurnsTheSdkOff()
    {
        string path = Path.Combine(_dir, AdSettings.FileName);
        File.WriteAllText(path, "{\"network\": \"none\"}");
        var m = Build(AdSettings.Load(path));
        Assert.False(m.isUsedMediationSDK);
        Host.RunFrames(5);
        Assert.Empty(_net.LoadRequests);
    }

    /// <summary>
    /// Building happens in the scene's own callback, so the result is set only once LoadSceneNow
    /// has run it. The GUID gives each call a scene name of its own.
    /// </summary>
    private OvraAdsManager Build(AdSettings settings)
    {
        string scene = "ads-builder-" + Guid.NewGuid().ToString("N");
        OvraAdsManager? built = null;
        SceneManager.Register(scene, 4000, _ => built = AdsManagerBuilder.Build(settings));
        Host.LoadSceneNow(scene);
        return built!;
    }
}
