using TaigaHaul.Content.Screens;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Ads;

namespace TaigaHaul.Content.Tests.Screens;

public sealed class AdsManagerBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SimulatedInput _sim = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("th-adsb-").FullName;
    private readonly HouseAdNetwork _net = new() { LoadDelaySeconds = 0.5f };

    public AdsManagerBuilderTests()
    {
        Log.Clear();
        _host.AddSystem(new InputSystem(_sim));
        _host.AddSystem(new UiSystem());
        AdNetwork.Current = _net;
    }

    public void Dispose()
    {
        _host.Dispose();
        AdNetwork.Reset();
        Engine.Input.Input.Reset();
        Time.TimeScale = 1f;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void DefaultSettings_GiveAWorkingRewardedFlow_WithTheFakeScreenHidden()
    {
        var m = Build(AdSettings.Load(Path.Combine(_dir, "missing.json")));

        Assert.False(m.Transform.Find("AdCanvas")!.SceneObject.ActiveSelf);
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
        Assert.True(_host.RunUntil(() => OvraAdsManager.IsAvailableRewarded, 60 * 5));

        m.ShowRewarded();
        _host.Step();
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
        _host.RunFrames(5);
        Assert.Empty(_net.LoadRequests);
    }

    private OvraAdsManager Build(AdSettings settings)
    {
        string scene = "ads-builder-" + Guid.NewGuid().ToString("N");
        OvraAdsManager? built = null;
        SceneManager.Register(scene, 4000, _ => built = AdsManagerBuilder.Build(settings));
        _host.LoadSceneNow(scene);
        return built!;
    }
}
