/*
 * Checks how a level ends: the unlock of the next level, the reward, the win and lose screens, the
 * step to the next mission and the countdown. LoadMission fills the shared task table far enough,
 * loads the mission scene and fixes highestLevel; the tests then drive Gm or Tasks and read the
 * result from PlayerData, Time and the screens. The timer tests add a countdown of their own to a
 * loaded mission and let the host run until it ticks or runs out. Where a test must tell two paths
 * apart, it first detaches ShowWinMenu from MissionCompleted.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Game.Tests.Control;

public sealed class LevelEndTests : GameTest
{
    private void LoadMission(int level, int highest, int reward = 1000)
    {
        // Missions are looked up by index, so the table needs level + 1 entries: for level 5 it
        // grows until Count is 6. Entries a test added beforehand stay in place.
        while (Table.Count <= level)
        {
            Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = reward, actionRequired = ItemType.Default });
        }

        LoadGame(GameRegime.Missions, level, () => PlayerData.highestLevel = highest);
        // Set once more after loading, so the test starts from exactly this value whatever the
        // load did to it.
        PlayerData.highestLevel = highest;
    }

    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(3, 6, 6)]
    [InlineData(30, 30, 30)]
    public void WinningUnlocksTheNextLevel_OnlyFromTheHighest_AndNeverPastThirty(int level, int highest, int expected)
    {
        LoadMission(level, highest);
        Gm.ShowWinMenu();
        Assert.Equal(expected, PlayerData.highestLevel);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Gm.winMenu!.SceneObject.ActiveSelf);
        Assert.False(Gm.commonGUI!.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(3, 6, 6)]
    [InlineData(30, 30, 30)]
    public void CompleteMission_AppliesTheSameUnlockRule(int level, int highest, int expected)
    {
        LoadMission(level, highest);
        // ShowWinMenu applies the same unlock rule. With it detached, the new highestLevel cannot
        // come from there and has to be the work of CompleteMission.
        Tasks.MissionCompleted -= Gm.ShowWinMenu;
        Tasks.CompleteMission();
        Assert.Equal(expected, PlayerData.highestLevel);
        Assert.True(Tasks.win_screen!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void WinReward_IsNominalPlusOrMinus250_WhileTheScreenCountsToTheNominalReward()
    {
        var paid = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // A different seed each round varies the bonus, while the fixed seeds 0 to 11 keep the
            // run repeatable.
            Rng.Shared.Reseed(i);
            PlayerData.Gold = 0;
            LoadMission(2, 2);
            // Read after loading, so that only what ShowWinMenu pays enters the difference.
            int before = PlayerData.Gold;
            Gm.ShowWinMenu();
            paid.Add(PlayerData.Gold - before);
            // The count on the screen takes about one second, so 1.5 s sees it finished at the
            // nominal 1000, even if 750 or 1250 was paid.
            Host.RunSeconds(1.5);
            Assert.Equal("1000", Gm.winMenu!.money!.Content);
        }

        Assert.All(paid, p => Assert.InRange(p, 750, 1250));
        Assert.True(paid.Distinct().Count() > 3, "the random part should vary");
    }

    [Fact]
    public void MoneyCount_RunsOnRealTime_AndIsAboutHalfwayAtHalfTime()
    {
        LoadMission(2, 2);
        Gm.winMenu!.Show(1000);
        Assert.Equal(0f, Time.TimeScale);
        // Show has stopped game time, so a count on that clock would stay at its start. Half a
        // second of host time should give about 500.
        Host.RunSeconds(0.5);
        int shown = int.Parse(Gm.winMenu.money!.Content, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, 400, 600);
        Host.RunSeconds(1);
        Assert.Equal("1000", Gm.winMenu.money.Content);
    }

    [Fact]
    public void TwoLoseEvents_RepeatTheSteps_AndTheLoseScreenStaysShown()
    {
        LoadMission(2, 2);
        Gm.GameOver();
        Gm.GameOver();
        Assert.True(Gm.lose_screen!.ActiveSelf);
        // The second call is not swallowed: each GameOver logs its own entry.
        Assert.Equal(2, Log.Recent.Count(e => e.Message == "gameover"));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void NextLevel_SavesBeforeLoading_AndSetsTheTimeScaleBack()
    {
        // NextLevel moves from 4 to 5, but LoadMission(4, 4) would only fill the table up to index
        // 4.
        while (Table.Count <= 5)
        {
            Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = 1000 });
        }

        LoadMission(4, 4);
        Gm.Pause();
        Gm.NextLevel();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(5, PlayerData.missionLevel);
        // Reading the file back from disk shows that the new level was really written, not just
        // held in memory.
        var save = File.ReadAllBytes(PlayerData.instance!.SaveFilePath);
        Assert.True(GameDataSerializer.TryDeserialize(save, out var data, out _));
        Assert.Equal(5, data.missionLevel);
    }

    [Fact]
    public void Popup_TakesTheControllersOwnPool_NotTheLastInitialisedOne()
    {
        LoadMission(2, 2);
        var own = PoolFixture.Build();
        own.Init();
        Gm.pull = own;
        // The second pool's Init takes over the static Instance. A popup taken through Instance
        // would therefore light up in the wrong pool.
        PoolFixture.Build().Init();
        Assert.NotSame(own, MonoPull.Instance);
        Gm.Popup("Damaged");
        Assert.Single(own.GetComponentsInChildren<InGamePopup>(), p => p.SceneObject.ActiveSelf);
        Assert.DoesNotContain(MonoPull.Instance!.GetComponentsInChildren<InGamePopup>(), p => p.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UpgradeShortcut_CarriesTheRequestAcrossTheSceneChange()
    {
        LoadMission(2, 2);
        Gm.UpgradeFlag();
        Assert.True(PlayerData.TakeUpgradeMenuRequest());
        // Taking the request also clears it, so the menu opens once per request.
        Assert.False(PlayerData.TakeUpgradeMenuRequest());
    }
}

public sealed class TimerTests : GameTest
{
    private Timer MakeTimer(int level, float seconds)
    {
        var obj = new SceneObject("Timer");
        // The object stays off until the fields are filled, because the timer picks its time when
        // it wakes. The two arrays are paired by index: levels[0] gets time[0] seconds.
        obj.SetActive(false);
        var timer = obj.AddComponent<Timer>();
        timer.timerText = new SceneObject("TimerText", obj.Transform).AddComponent<Engine.UI.Text>();
        timer.levels = [level];
        timer.time = [seconds];
        obj.SetActive(true);
        Host.Step();
        return timer;
    }

    /// <summary>
    /// 59.9996 counts as a full 60 s, while 90.4 still shows 90. Hours are dropped: 3675 s is 61
    /// min 15 s and shows as 01:15.
    /// </summary>
    [Theory]
    [InlineData(90.4f, "01:30")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(3600f + 75f, "01:15")]
    [InlineData(0f, "00:00")]
    public void Format_IsMinutesAndSeconds(float seconds, string expected) => Assert.Equal(expected, Timer.Format(seconds));

    [Fact]
    public void Countdown_TicksOncePerGameSecond_ClampsAtZero_AndLosesTheLevel()
    {
        Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = 300 });
        LoadGame(GameRegime.Missions, 1);
        var timer = MakeTimer(1, 90f);
        Assert.True(timer.timerActive);
        Assert.Equal("01:30", timer.timerText!.Content);
        Host.RunSeconds(1.05);
        Assert.Equal("01:29", timer.timerText.Content);

        // Pushed below zero by hand to show that UpdateText itself clamps; the loss follows only
        // with the next tick, hence the further 1.1 s.
        timer.residualTime = -20f;
        timer.UpdateText();
        Assert.Equal(0f, timer.residualTime);
        Assert.Equal("00:00", timer.timerText.Content);
        Host.RunSeconds(1.1);
        Assert.True(Gm.lose_screen!.ActiveSelf);
        Assert.Equal(GameManager.TimeUpLoseText, Gm.loseReason);
    }

    [Fact]
    public void Countdown_AfterAWin_HidesInsteadOfLosing()
    {
        Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = 300 });
        LoadGame(GameRegime.Missions, 1);
        var timer = MakeTimer(1, 3f);
        Tasks.MissionCompleted -= Gm.ShowWinMenu;
        Tasks.CompleteMission();
        // The countdown needs running game time, so the scale is set to 1 after the win; 4 s then
        // outlast the 3 s limit.
        Time.TimeScale = 1f;
        Host.RunSeconds(4);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.False(Gm.lose_screen!.ActiveSelf);
    }

    [Fact]
    public void LevelWithoutACountdown_HidesTheDisplay()
    {
        Table.Add(new Task { carType = [CarType.UAZ], radius = 10f, reward = 300 });
        LoadGame(GameRegime.Missions, 1);
        // The timer only has an entry for level 7 while level 1 is loaded, so no time matches.
        var timer = MakeTimer(7, 60f);
        Assert.False(timer.timerActive);
        Assert.False(timer.timerText!.SceneObject.ActiveSelf);
    }
}
