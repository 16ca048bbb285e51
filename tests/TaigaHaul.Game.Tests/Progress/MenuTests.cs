/*
 * Follows the main menu from first start to a loaded level: saved progress, level buttons, vehicle
 * choice, new game, clearing data, the shortcut to upgrades and the loading overlay. LoadMenu
 * registers small game and menu scenes, loads the menu and steps once, after which tests call the
 * menu's methods as its buttons would. State lives in three places that can disagree: Prefs keys,
 * the save file and PlayerData, whose static fields outlast a scene. Prefs and files must
 * therefore be prepared before LoadMenu, which reads them.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

public class MenuTests : ProgressTest
{
    /// <summary>
    /// Assigned by the menu scene's builder each time that scene is built, so references taken
    /// before another LoadMenu point at the old scene's objects.
    /// </summary>
    private MenuController _menu = null!;
    private LoadGame _loadGame = null!;
    private Button _continue = null!;
    /// <summary>
    /// Belongs to the test and not to the scene, so it keeps its entries across menu loads until it
    /// is cleared.
    /// </summary>
    private readonly List<string> _clicks = [];

    /// <summary>A menu scene as the builder lays it out, trimmed to what the components touch.</summary>
    private PlayerData LoadMenu(bool openAllLevels = false, bool withChooser = false)
    {
        // The game scene needs just a PlayerData, because the tests look at what reaches the
        // record and not at play.
        SceneManager.Register(PlayerData.GameSceneName, 1, _ => new SceneObject("GameStandIn").AddComponent<PlayerData>());
        SceneManager.Register(PlayerData.MenuSceneName, 0, _ =>
        {
            new SceneObject("PlayerData").AddComponent<PlayerData>();
            var obj = new SceneObject("MenuController");
            _menu = obj.AddComponent<MenuController>();
            _menu.openAllLevels = openAllLevels;
            _menu.lvl_opened = Sprite.RoundedRect(20);
            // Button i belongs to level i + 1, so highest level 3 means index 2.
            _menu.lvl_buttons = Enumerable.Range(1, 30).Select(LevelButton).ToArray();
            _loadGame = obj.AddComponent<LoadGame>();
            _loadGame.m_MenuController = _menu;
            _continue = new SceneObject("Continue").AddComponent<Button>();
            _loadGame.LoadButton = _continue;
            if (withChooser)
            {
                BuildChooser();
            }
        });
        Host.LoadSceneNow(PlayerData.MenuSceneName);
        // One step after the load lets the new components start before a test looks at them.
        Host.Step();
        return PlayerData.instance!;
    }

    /// <summary>
    /// Builds a button in its locked state: not interactable, number hidden, lock shown. Locked and
    /// NumberShown find the parts by position, so Number has to stay child 0 and Lock child 1.
    /// </summary>
    private static Button LevelButton(int level)
    {
        var b = new SceneObject("Level" + level);
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        button.Interactable = false;
        new SceneObject("Number", b.Transform).AddComponent<Text>().Enabled = false;
        new SceneObject("Lock", b.Transform).AddComponent<Image>();
        return button;
    }

    /// <summary>
    /// Each button logs its name when clicked, so a test can read the order in which the shortcut
    /// walks through the menu. Both panels start hidden, so a visible one was opened by the
    /// chooser.
    /// </summary>
    private ChooseNextMenu BuildChooser()
    {
        var first = new SceneObject("Play");
        var button = first.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add("play"));
        var chooser = first.AddComponent<ChooseNextMenu>();
        chooser.chooseSteering = new SceneObject("ChooseSteering");
        chooser.chooseSteering.SetActive(false);
        chooser.chooseGameMode = new SceneObject("ChooseGameMode");
        chooser.chooseGameMode.SetActive(false);
        chooser.freebutton = new SceneObject("Free").AddComponent<Button>();
        chooser.freebutton.OnClick.AddListener(() => _clicks.Add("free"));
        chooser.upgradesbutton = new SceneObject("Upgrades").AddComponent<Button>();
        chooser.upgradesbutton.OnClick.AddListener(() => _clicks.Add("upgrades"));
        return chooser;
    }

    private static bool Locked(Button b) => b.Transform.GetChild(1).SceneObject.GetComponent<Image>()!.Enabled;

    private static bool NumberShown(Button b) => b.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Enabled;

    [Fact]
    public void FirstStart_WithoutGameSaved_ContinueIsDisabled_AndTheRecordHoldsDefaults()
    {
        var record = LoadMenu();

        Assert.False(_continue.Interactable);
        Assert.Equal((1500, 1, 1, 1), (PlayerData.gold, PlayerData.playerLevel, PlayerData.highestLevel, PlayerData.menuSteeringChoose));
        Assert.Equal(CarType.UAZ, record.GetCurrentCar()!.type);
        Assert.Equal(GameRegime.Free, _menu.gameRegime);
        Assert.Equal(string.Empty, _menu.levelName);
    }

    /// <summary>
    /// Starts from a career that differs from the defaults in many fields, so anything the reset
    /// forgets shows up. The steering type 2 moves into GameSavedKey, replacing the 3 there, and
    /// its own key is removed.
    /// </summary>
    [Fact]
    public void NewGame_AfterPlaying_ResetsGoldRosterAndLevels_AndKeepsTheOldSteeringInGameSaved()
    {
        Prefs.SetInt(PlayerData.GoldKey, 48000);
        Prefs.SetInt(PlayerData.SteeringTypeKey, 2);
        Prefs.SetInt(PlayerData.GameSavedKey, 3);
        Prefs.SetInt(PlayerData.DefaultSaveKey, 1);
        WriteSave(DefaultSave(d =>
        {
            d.highestLevel = 12;
            d.playerLevel = 5;
            d.missionLevel = 11;
            d.steeringType = 2;
            d.menuSteeringChoose = 0;
            d.cars[0].bought = true;
            // Entry 4 is current by default; its flag is cleared first so that the save holds a
            // single current vehicle.
            d.cars[4].current = false;
            d.cars[0].current = true;
            d.cars[8].engineUpgrade = 6;
        }));
        var record = LoadMenu();
        Assert.True(_continue.Interactable);
        Assert.Equal((48000, 12), (PlayerData.gold, PlayerData.highestLevel));

        _menu.SetGameRegimeMissions();
        _menu.OnSceneChonsen(PlayerData.GameSceneName);
        // This overload only notes the level; NewGame resets the progress and starts the load,
        // which is finished by the step after it.
        _menu.LoadLevel(1);
        _loadGame.NewGame();
        Host.Step();

        Assert.Equal((1500, 1, 1, 1), (PlayerData.gold, PlayerData.highestLevel, PlayerData.playerLevel, PlayerData.menuSteeringChoose));
        Assert.Equal(2, Prefs.GetInt(PlayerData.GameSavedKey));
        Assert.False(Prefs.HasKey(PlayerData.SteeringTypeKey));
        Assert.Equal(1500, Prefs.GetInt(PlayerData.GoldKey));
        Assert.Equal((GameRegime.Missions, 1), (PlayerData.GameRegime, PlayerData.missionLevel));
        Assert.Equal(PlayerData.GameSceneName, SceneManager.ActiveScene!.Name);

        // The level's save wrote the new game over the old file.
        var saved = ReadSave();
        Assert.Equal((1, 1, 1), (saved.highestLevel, saved.playerLevel, saved.missionLevel));
        Assert.Equal(CarType.UAZ, saved.cars.Single(c => c.current).type);
        Assert.False(saved.cars[0].bought);
        Assert.All(saved.cars, c => Assert.Equal(1, c.engineUpgrade));
        _ = record;
    }

    /// <summary>
    /// The loop unlocks buttons and the highest level is marked separately. With openAll and
    /// highest 10 the loop opens indices 0 to 3, while index 9 becomes clickable and gets the
    /// lvl_opened sprite but still shows its lock. An empty array in a row stands for all levels up
    /// to the highest.
    /// </summary>
    [Theory]
    [InlineData(3, false, new[] { 0, 1, 2 }, 2)]
    [InlineData(1, false, new[] { 0 }, 0)]
    [InlineData(10, true, new[] { 0, 1, 2, 3 }, 9)]
    [InlineData(30, false, new int[0], 29)]
    public void OpenLevels_UnlocksUpToTheHighest_AndMarksIt(int highest, bool openAll, int[] unlocked, int marked)
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave(d => d.highestLevel = highest));
        LoadMenu(openAllLevels: openAll);

        _menu.SetGameRegimeMissions();
        _menu.OnSceneChonsen(PlayerData.GameSceneName);

        var open = unlocked.Length == 0 ? Enumerable.Range(0, highest).ToArray() : unlocked;
        for (int i = 0; i < 30; i++)
        {
            var b = _menu.lvl_buttons[i];
            // The lock and the number follow the loop alone, while being clickable also follows
            // the mark; hence the two different conditions.
            bool byLoop = open.Contains(i);
            Assert.Equal(byLoop || i == marked, b.Interactable);
            Assert.Equal(!byLoop, Locked(b));
            Assert.Equal(byLoop, NumberShown(b));
            Assert.Equal(i == marked, b.GetComponent<Image>()!.Sprite == _menu.lvl_opened);
        }
    }

    /// <summary>
    /// In free ride choosing a scene stores its name but leaves the level buttons alone. In career
    /// a highest level of 0 is raised to 1, so the first level is open.
    /// </summary>
    [Fact]
    public void OpenLevels_OnlyRunsInCareer_AndABrokenHighestLevelIsHeldInRange()
    {
        LoadMenu();
        _menu.OnSceneChonsen(PlayerData.GameSceneName);
        Assert.All(_menu.lvl_buttons, b => Assert.False(b.Interactable));
        Assert.Equal(PlayerData.GameSceneName, _menu.levelName);

        PlayerData.highestLevel = 0;
        _menu.SetGameRegimeMissions();
        _menu.OnSceneChonsen(PlayerData.GameSceneName);
        Assert.Equal(1, PlayerData.highestLevel);
        Assert.True(_menu.lvl_buttons[0].Interactable);
        Assert.False(Locked(_menu.lvl_buttons[0]));

        // A save from a longer career has no button for its highest level: logged, nothing else breaks.
        PlayerData.highestLevel = 31;
        _menu.OpenLevels();
        Assert.All(_menu.lvl_buttons, b => Assert.True(b.Interactable));
        Assert.True(Log.Contains("has no button", LogLevel.Warning));
    }

    /// <summary>
    /// ClearData removes the Prefs keys and nothing else: gold, levels and roster stay in memory
    /// and the save file stays on disk. Continue is decided when the menu scene opens, so it
    /// changes only after the second LoadMenu.
    /// </summary>
    [Fact]
    public void ClearData_KeepsContinueEnabledUntilTheMenuOpensAgain_AndLeavesRecordAndFile()
    {
        Prefs.SetInt(PlayerData.GoldKey, 7000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        WriteSave(DefaultSave(d => d.highestLevel = 4));
        var record = LoadMenu();
        Assert.True(_continue.Interactable);
        // Kept to show that the roster is still the same object, not an equal one built anew.
        var roster = record.playerCars;

        _menu.ClearData();
        Host.RunFrames(3);

        Assert.False(Prefs.HasKey(PlayerData.GameSavedKey));
        Assert.False(Prefs.HasKey(PlayerData.GoldKey));
        Assert.True(_continue.Interactable);
        Assert.Equal((7000, 4), (PlayerData.gold, PlayerData.highestLevel));
        Assert.Same(roster, record.playerCars);
        Assert.Equal(4, ReadSave().highestLevel);

        LoadMenu();
        Assert.False(_continue.Interactable);
    }

    [Theory]
    [InlineData("KRAZ", CarType.KRAZ)]
    [InlineData("TimberHarvester", CarType.TimberHarvester)]
    [InlineData("MAZLoggingTrack", CarType.MAZLoggingTrack)]
    public void SetCarType_TakesTheTypeByItsName(string name, CarType expected)
    {
        LoadMenu();
        _menu.SetCarType(name);
        Assert.Equal(expected, _menu.carType);
    }

    /// <summary>
    /// The name must match exactly, including case. The last rows matter because .NET's enum
    /// parsing accepts numbers and comma-separated lists, so parsing alone would let "3" or "UAZ,
    /// KRAZ" through.
    /// </summary>
    [Theory]
    [InlineData("Tractor")]
    [InlineData("uaz")]
    [InlineData("")]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("UAZ, KRAZ")]
    public void SetCarType_ANameOfNoType_IsAnErrorAndChangesNothing(string name)
    {
        LoadMenu();
        // A known earlier choice makes an unwanted change visible, and clearing the log ties the
        // error to the call under test.
        _menu.SetCarType("FuelTruck");
        Log.Clear();

        _menu.SetCarType(name);

        Assert.Equal(CarType.FuelTruck, _menu.carType);
        Assert.True(Log.Contains("no vehicle type named", LogLevel.Error));
    }

    /// <summary>
    /// The save is on disk as soon as StartGame returns, while the scene changes only in the next
    /// step. Free ride is stored as mission 0.
    /// </summary>
    [Fact]
    public void LoadLevel_SetsModeAndMission_SavesFirst_ThenLoadsTheScene()
    {
        LoadMenu();
        _menu.SetGameRegimeFree();
        _menu.OnSceneChonsen(PlayerData.GameSceneName);
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);

        // Stops time as a paused game would; the load has to restore it to 1, or the level would
        // start frozen.
        Time.TimeScale = 0f;
        _menu.StartGame();
        Assert.True(File.Exists(SavePath));
        Assert.Equal((GameRegime.Free, 0), (PlayerData.GameRegime, PlayerData.missionLevel));
        Assert.Equal(PlayerData.MenuSceneName, SceneManager.ActiveScene!.Name);
        Host.Step();
        Assert.Equal(PlayerData.GameSceneName, SceneManager.ActiveScene!.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The menu's gameRegime and the static PlayerData.GameRegime are separate. Choosing career
    /// changes the menu's own mode, and the static one follows when the two-argument LoadLevel
    /// runs.
    /// </summary>
    [Fact]
    public void SetGameRegimeMissions_LeavesTheClassLevelModeUntilALevelLoads()
    {
        LoadMenu();
        _menu.SetGameRegimeFree();
        _menu.SetGameRegimeMissions();
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);
        _menu.LoadLevel(5);
        _menu.LoadLevel(_menu.currentLevel, PlayerData.GameSceneName);
        Assert.Equal((GameRegime.Missions, 5), (PlayerData.GameRegime, PlayerData.missionLevel));
    }

    [Fact]
    public void ChooseNextMenu_OffersTheSteeringChoiceOnceAfterAReset_ThenTheModeChoice()
    {
        LoadMenu(withChooser: true);
        var chooser = SceneObject.FindObjectOfType<ChooseNextMenu>()!;
        var play = chooser.GetComponent<Button>()!;
        // The record's flag is already 0 here although a fresh record starts at 1: the chooser has
        // taken it over and OffersSteering keeps the offer open for this visit. A save made now
        // therefore stores 0.
        Assert.Equal(0, PlayerData.menuSteeringChoose);
        Assert.True(chooser.OffersSteering);

        play.OnClick.Invoke();
        Assert.True(chooser.chooseSteering!.ActiveSelf);
        Assert.False(chooser.chooseGameMode!.ActiveSelf);

        chooser.chooseSteering.SetActive(false);
        // Ends the offer within this visit, so the next click on Play moves on to the mode choice.
        chooser.SteeringChosen();
        play.OnClick.Invoke();
        Assert.False(chooser.chooseSteering.ActiveSelf);
        Assert.True(chooser.chooseGameMode.ActiveSelf);

        // Saved with the flag cleared, the next visit goes straight to the mode choice.
        PlayerData.instance!.SaveData();
        LoadMenu(withChooser: true);
        chooser = SceneObject.FindObjectOfType<ChooseNextMenu>()!;
        Assert.False(chooser.OffersSteering);
        chooser.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(chooser.chooseGameMode!.ActiveSelf);
        Assert.False(chooser.chooseSteering!.ActiveSelf);
    }

    [Fact]
    public void UpgradeShortcut_FromTheGameScene_WalksTheMenuToTheUpgradeScreenOnce()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        // With the steering choice already made, the click on Play leads to the game modes and the
        // walk is not held up by the steering panel.
        WriteSave(DefaultSave(d => d.menuSteeringChoose = 0));
        LoadScene(PlayerData.GameSceneName);
        PlayerData.instance!.goToUpgradeMenuFlag = true;
        PlayerData.pendingUpgradeMenu = true;

        var record = LoadMenu(withChooser: true);

        Assert.Equal(["play", "free", "upgrades"], _clicks);
        Assert.False(record.goToUpgradeMenuFlag);
        Assert.False(PlayerData.pendingUpgradeMenu);

        // Both flags were cleared by the first walk, so opening the menu again must click nothing.
        _clicks.Clear();
        LoadMenu(withChooser: true);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// The overlay has to outlive the scene change that it covers and then remove itself. Progress
    /// is sampled until it is gone: at least three values strictly between 0 and 1, no step
    /// backwards, and a final 1.
    /// </summary>
    [Fact]
    public void LoadingScreen_FollowsAStagedLoad_ThenFadesAndGoes()
    {
        SceneManager.Register("staged", 7, StagedBuild);
        LoadMenu();
        var overlayObj = new SceneObject("LoadingScreen");
        overlayObj.AddComponent<RectTransform>();
        var group = overlayObj.AddComponent<CanvasGroup>();
        var overlay = overlayObj.AddComponent<LoadingScreen>();
        overlay.group = group;
        overlay.bar = new SceneObject("Bar", overlayObj.Transform).AddComponent<Slider>();
        overlay.percent = new SceneObject("Percent", overlayObj.Transform).AddComponent<Text>();
        overlayObj.SetActive(false);
        _menu.loadingScreen = overlayObj;
        Host.Step();

        _menu.LoadLevel(2, "staged");
        Assert.True(overlayObj.ActiveSelf);
        var seen = new List<float>();
        RunUntil(
            () =>
            {
                // The overlay disappears during the run, so its progress is read only while it is
                // still alive.
                if (SceneObject.IsAlive(overlayObj))
                {
                    seen.Add(overlay.ShownProgress);
                }

                return !SceneObject.IsAlive(overlayObj);
            },
            3.4,
            "the loading overlay goes once the level is in");

        Assert.Equal("staged", SceneManager.ActiveScene!.Name);
        Assert.True(seen.Count(v => v > 0f && v < 1f) >= 3, string.Join(", ", seen));
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Contains(1f, seen);
    }

    /// <summary>
    /// Here the overlay has no group, bar or percent text and must work without them. The second
    /// LoadLevel call comes while the first is still running and only logs a warning.
    /// </summary>
    [Fact]
    public void LoadingScreen_WorksWithAPlainBuild_AndAnUnknownSceneDoesNotStrandIt()
    {
        LoadMenu();
        var overlayObj = new SceneObject("LoadingScreen");
        var overlay = overlayObj.AddComponent<LoadingScreen>();
        overlayObj.SetActive(false);
        _menu.loadingScreen = overlayObj;
        Host.Step();

        _menu.LoadLevel(1, PlayerData.GameSceneName);
        _menu.LoadLevel(1, PlayerData.GameSceneName);
        Assert.True(Log.Contains("already loading", LogLevel.Warning));
        RunUntil(() => !SceneObject.IsAlive(overlayObj), 2);
        Assert.Equal(PlayerData.GameSceneName, SceneManager.ActiveScene!.Name);

        var second = new SceneObject("LoadingScreen2").AddComponent<LoadingScreen>();
        // With an unknown scene there is nothing to wait for, so the overlay has to remove itself
        // and leave the active scene in place.
        second.Begin("no-such-scene");
        RunUntil(() => !SceneObject.IsAlive(second.SceneObject), 0.2);
        Assert.Equal(PlayerData.GameSceneName, SceneManager.ActiveScene!.Name);
        Assert.False(overlay.IsLoading);
    }

    /// <summary>
    /// Reports 1/6 to 5/6 and never 1, so a full bar can only come from the load having finished.
    /// Yielding between objects gives the overlay partial values to show.
    /// </summary>
    private static IEnumerable<float> StagedBuild(Scene scene)
    {
        _ = scene;
        for (int i = 1; i <= 5; i++)
        {
            _ = new SceneObject("Stage" + i);
            yield return i / 6f;
        }
    }
}
