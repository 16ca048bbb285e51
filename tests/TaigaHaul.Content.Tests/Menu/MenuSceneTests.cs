/*
 * Drives the menu from the outside: the tests click buttons and tap keys through simulated input,
 * step a windowless host frame by frame, and then check the open screen, the player's progress and
 * the files on disk. Progress comes from two stores, the preferences (gold, the saved-game mark)
 * and the binary save file (levels, vehicles), so a test prepares one or both before OpenMenu
 * loads the scene. Much of the state is static, so the constructor and Dispose both reset it and
 * point the paths at a temporary folder. InGame waits for the change to the game scene.
 */
using TaigaHaul.Content.Menu;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Menu;

/// <summary>Plays the real menu scene headless with simulated mouse and keys, through to the game scene.</summary>
public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the random name gives each one an
    /// empty folder of its own.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "taigahaul-menu-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly SimulatedInput _sim = new();

    /// <summary>
    /// The root is set before ConfigDir is read, so the preferences land in the temporary folder.
    /// Input is added ahead of the UI, so that the UI works with the devices' state of the same
    /// frame.
    /// </summary>
    public MenuSceneTests()
    {
        AppPaths.UseRoot(_root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        PlayerData.ResetClassState();
        PlayerData.pendingUpgradeMenu = false;
        GameSettings.Current = new GameSettings();
        Log.Clear();
        Time.TimeScale = 1f;
        _host.AddSystem(new InputSystem(_sim));
        _host.AddSystem(new UiSystem());
        GameScenes.RegisterAll();
    }

    /// <summary>
    /// Worked out at each use, so it follows the current application paths. GetFullPath evens out
    /// the mixed separators.
    /// </summary>
    private string SavePath => Path.GetFullPath(Application.PersistentDataPath + "/playerDatav0_2.dat");

    /// <summary>
    /// Call it after the preferences, the save file and the static flags are prepared, because the
    /// scene acts on them as it starts. Two frames let the menu come up before a test looks at it.
    /// </summary>
    private MenuFlow OpenMenu()
    {
        _host.LoadSceneNow(GameScenes.Menu);
        _host.RunFrames(2);
        return SceneObject.FindObjectOfType<MenuFlow>()!;
    }

    /// <summary>
    /// The path is a chain of child names below the given screen, so renaming an object in the menu
    /// breaks the lookup.
    /// </summary>
    private static Button ButtonAt(MenuScreen screen, string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// Asserting first gives a clear message, where a click on a disabled button would just do
    /// nothing. Move, press and release each get a frame of their own, because the UI compares one
    /// frame with the next to see a click. The position is read after one step, so a screen that
    /// has just opened has been laid out.
    /// </summary>
    private void Click(Button button)
    {
        Assert.True(button.IsActiveAndEnabled && button.IsInteractable(), button.Name + " cannot be clicked");
        _host.Step();
        _sim.SetMousePosition(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        _host.Step();
        _sim.SetMouseButton(MouseButton.Left, true);
        _host.Step();
        _sim.SetMouseButton(MouseButton.Left, false);
        _host.Step();
    }

    /// <summary>
    /// The second step gives the menu a frame to act on the tap before the test looks.
    /// </summary>
    private void Press(Key key)
    {
        _sim.TapKey(key);
        _host.Step();
        _host.Step();
    }

    /// <summary>
    /// The scene name alone is not enough: the loading screen must be gone as well, and
    /// includeInactive means a merely hidden one still counts as present. At 240 frames the wait
    /// gives up, and the caller's assertion fails.
    /// </summary>
    private bool InGame(GameRegime regime, int mission) => _host.RunUntil(
        () => SceneManager.ActiveScene?.Name == GameScenes.Game && PlayerData.GameRegime == regime && PlayerData.missionLevel == mission
              && SceneObject.FindObjectOfType<LoadingScreen>(includeInactive: true) is null,
        maxFrames: 240);

    /// <summary>
    /// Walks the first start with the mouse. With no save, Continue is disabled and only level 1 is
    /// open, and a steering choice must come before the mode screen.
    /// </summary>
    [Fact]
    public void NewGame_SteeringChoice_Career_Level1_LoadsTheGameWithMission1()
    {
        var flow = OpenMenu();
        Assert.False(ButtonAt(flow.title!, "Column/Continue").Interactable);

        Click(ButtonAt(flow.title!, "Column/NewGame"));
        Assert.Same(flow.steering, flow.Top);
        Click(ButtonAt(flow.steering!, "Card/Steering1"));
        Assert.Equal(1, PlayerData.steeringType);
        Assert.Same(flow.mode, flow.Top);
        Click(ButtonAt(flow.mode!, "Card/ModeCareer"));
        Assert.Same(flow.career, flow.Top);

        var level1 = ButtonAt(flow.career!, "Card/Levels/Level1");
        Assert.True(level1.Interactable);
        Assert.False(ButtonAt(flow.career!, "Card/Levels/Level2").Interactable);
        Click(level1);

        Assert.True(InGame(GameRegime.Missions, 1), "scene " + SceneManager.ActiveScene?.Name + ", mission " + PlayerData.missionLevel);
        // The fallback of -1 differs from the expected value, so a key that was never written
        // fails the test.
        Assert.Equal(1, Prefs.GetInt(PlayerData.GameSavedKey, -1));
        Assert.Equal(1500, PlayerData.gold);
        Assert.True(File.Exists(SavePath));
    }

    /// <summary>
    /// Nothing is focused at first, so the first Down only shows the focus and two more reach free
    /// ride. The steering screen comes in between, and picking a choice there leads on to free ride
    /// and not to the title.
    /// </summary>
    [Fact]
    public void FreeRide_WithTheKeyboardOnly_LoadsTheGameInFreeRide()
    {
        OpenMenu();

        Press(Key.Down);   // shows the focus on the first usable entry (new game: nothing to continue yet)
        Press(Key.Down);   // career
        Press(Key.Down);   // free ride
        Press(Key.Enter);  // first start: the steering choice comes first
        var flow = SceneObject.FindObjectOfType<MenuFlow>()!;
        Assert.Same(flow.steering, flow.Top);
        Press(Key.Digit3); // buttons
        Assert.Equal(3, PlayerData.steeringType);
        Assert.Same(flow.freeRide, flow.Top);
        Press(Key.Enter);
        Press(Key.Enter);  // drive

        Assert.True(InGame(GameRegime.Free, 0), "scene " + SceneManager.ActiveScene?.Name + ", regime " + PlayerData.GameRegime);
        Assert.Equal(3, Prefs.GetInt(PlayerData.GameSavedKey, -1));
    }

    /// <summary>
    /// The saved mission (5) and the highest level (6) differ on purpose. Continue must start 5,
    /// while the career screen opens levels up to 6 and keeps 7 locked.
    /// </summary>
    [Fact]
    public void Continue_AfterACareerWin_StartsTheSavedLevel_AndEscapeBacksOutOfScreens()
    {
        // Gold is kept in the preferences and not in the save file, so both stores have to be
        // written.
        Prefs.SetInt(PlayerData.GoldKey, 9000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 6, mission: 5, steeringChosen: true);
        var flow = OpenMenu();
        Assert.Contains("Level 5", flow.continueDetail!.Content);

        Click(ButtonAt(flow.title!, "Column/Career"));
        Assert.Same(flow.career, flow.Top);
        Assert.True(ButtonAt(flow.career!, "Card/Levels/Level6").Interactable);
        Assert.False(ButtonAt(flow.career!, "Card/Levels/Level7").Interactable);
        Press(Key.Escape);
        Assert.Null(flow.Top);

        Click(ButtonAt(flow.title!, "Column/Continue"));
        Assert.True(InGame(GameRegime.Missions, 5));
        Assert.Equal(9000, PlayerData.gold);
        Assert.Equal(6, PlayerData.highestLevel);
    }

    /// <summary>
    /// Escape at the question must leave gold and levels as they were. A second try with Yes goes
    /// on to the steering choice.
    /// </summary>
    [Fact]
    public void NewGame_OverASavedGame_AsksFirst_AndCancelKeepsEverything()
    {
        Prefs.SetInt(PlayerData.GoldKey, 9000);
        Prefs.SetInt(PlayerData.GameSavedKey, 2);
        Prefs.Save();
        WriteSave(highest: 6, mission: 5, steeringChosen: true);
        var flow = OpenMenu();

        Click(ButtonAt(flow.title!, "Column/NewGame"));
        Assert.Same(flow.confirmNewGame, flow.Top);
        Press(Key.Escape);
        Assert.Null(flow.Top);
        Assert.Equal((9000, 6), (PlayerData.gold, PlayerData.highestLevel));

        Click(ButtonAt(flow.title!, "Column/NewGame"));
        Click(ButtonAt(flow.confirmNewGame!, "Card/Yes"));
        Assert.Same(flow.steering, flow.Top);
        // Saying yes does not wipe the progress by itself: the highest level is still 6 while the
        // steering choice is open.
        Assert.Equal(6, PlayerData.highestLevel);
    }

    [Fact]
    public void BrokenSave_WithABackup_AsksInPlainWords_ThenRestoresTheBackup()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        // The good save is copied before the file is overwritten, so the backup holds level 9 and
        // the save itself cannot be read.
        File.Copy(SavePath, SavePath + AtomicFile.BackupSuffix);
        byte[] broken = [1, 2, 3, 4, 5, 6, 7, 8];
        File.WriteAllBytes(SavePath, broken);

        var flow = OpenMenu();
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Contains("backup", flow.brokenBody!.Content);
        // The question cannot be dismissed with Escape, and ten more frames show that nothing
        // overwrites the damaged file while it waits for an answer.
        Press(Key.Escape);
        _host.RunFrames(10);
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Equal(broken, File.ReadAllBytes(SavePath));

        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Null(flow.Top);
        Assert.Null(PlayerData.saveFileProblem);
        Assert.Equal(9, PlayerData.highestLevel);
        // Restoring keeps the unreadable file under another name, byte for byte.
        Assert.Equal(broken, File.ReadAllBytes(SavePath + ".broken"));
    }

    /// <summary>
    /// Without a backup the restore button is hidden and only a fresh start is left. Levels fall
    /// back to 1, but the gold stays at 4000 because it lives in the preferences.
    /// </summary>
    [Fact]
    public void BrokenSave_WithoutABackup_StartFreshKeepsTheFileAside()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.Save();
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, [9, 9, 9]);

        var flow = OpenMenu();
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.False(flow.restoreButton!.SceneObject.ActiveSelf);
        Click(ButtonAt(flow.brokenSave!, "Card/Fresh"));

        Assert.Null(flow.Top);
        Assert.True(File.Exists(SavePath + ".broken"));
        Assert.Equal(1, PlayerData.highestLevel);
        Assert.Equal(4000, PlayerData.gold);
    }

    /// <summary>
    /// The same choice must appear when the game scene is loaded directly, without the menu having
    /// checked the save first.
    /// </summary>
    [Fact]
    public void GameSceneStartedOverADamagedSave_OpensTheChoice_RestoreThenContinuePlaysTheSavedLevel()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        File.Copy(SavePath, SavePath + AtomicFile.BackupSuffix);
        byte[] damaged = File.ReadAllBytes(SavePath);
        // Flips some bits of one byte, 40 from the end, and leaves the length as it was. XOR with
        // a non-zero value is certain to change the byte, so the damage lies in the content and
        // not in a missing part.
        damaged[^40] ^= 0x5A;
        File.WriteAllBytes(SavePath, damaged);
        PlayerData.GameRegime = GameRegime.Free;

        // As with --scene game: no menu first.
        _host.LoadSceneNow(GameScenes.Game);
        // The pattern is false both while there is no menu and while its screen stack is empty, so
        // the wait covers the change of scene and the opening of the question.
        Assert.True(_host.RunUntil(() => SceneObject.FindObjectOfType<MenuFlow>() is { Top: not null }, maxFrames: 30));
        var flow = SceneObject.FindObjectOfType<MenuFlow>()!;
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        // One .dat file in the folder means that no second save was written beside the damaged
        // one.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!), f => f.EndsWith(".dat", StringComparison.Ordinal));

        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Null(flow.Top);
        Click(ButtonAt(flow.title!, "Column/Continue"));
        // The regime was set to Free above, so reaching Missions with level 9 shows that Continue
        // took both from the restored save.
        Assert.True(InGame(GameRegime.Missions, 9));
        Assert.Equal((4000, 9), (PlayerData.gold, PlayerData.highestLevel));
    }

    [Fact]
    public void DamagedPreferencesBesideASave_TheTitleSaysSo_AndContinuePlaysOn()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 6, mission: 5, steeringChosen: true);
        // The text stops in the middle of a key, as a write that was cut short would leave it.
        // Reload is needed afterwards, because the values set above are still in memory.
        File.WriteAllText(Prefs.FilePath, "{\"GoldCurrent\": {\"int\": 4000}, \"GameSa");
        Prefs.Reload();

        var flow = OpenMenu();

        // Damaged preferences give a notice on the title and no question, as the save file itself
        // is readable.
        Assert.Null(flow.Top);
        Assert.True(flow.noticePanel!.ActiveSelf);
        Assert.Contains("Your saved game was kept", flow.noticeText!.Content);
        Assert.Contains("Level 5", flow.continueDetail!.Content);
        Click(ButtonAt(flow.title!, "Column/Continue"));
        Assert.True(InGame(GameRegime.Missions, 5));
        Assert.Equal((4000, 6), (PlayerData.gold, PlayerData.highestLevel));
    }

    [Fact]
    public void MissingSaveBesideItsBackup_OffersTheRestore_InPlainWords()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        // Moves the file where the other tests copy it, so the backup is the only one left and the
        // menu must tell a missing save from a broken one.
        File.Move(SavePath, SavePath + AtomicFile.BackupSuffix);

        var flow = OpenMenu();

        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Contains("missing, but a backup", flow.brokenBody!.Content);
        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Equal(9, PlayerData.highestLevel);
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void UpgradeShortcut_OpensTheVehiclePickerInFreeRide_AndAVehicleCanBeChosen()
    {
        // Set before the scene loads and after the constructor has cleared it. The menu then opens
        // on the vehicle picker in the Free regime.
        PlayerData.pendingUpgradeMenu = true;
        var flow = OpenMenu();

        Assert.Same(flow.picker, flow.Top);
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);
        // The picker's buttons are named after the CarType members, so nameof follows a rename
        // there.
        Click(ButtonAt(flow.picker!, "Card/" + nameof(CarType.TowTruck)));
        Assert.Equal(CarType.TowTruck, flow.menu!.carType);
        // Escape goes back one screen to free ride, although the picker was opened directly and
        // not from there.
        Press(Key.Escape);
        Assert.Same(flow.freeRide, flow.Top);
    }

    [Fact]
    public void Settings_ChangeAVolume_RebindAKey_AndAreSavedOnLeaving()
    {
        var flow = OpenMenu();
        Click(ButtonAt(flow.title!, "Column/Settings"));
        var settings = flow.settings!;
        Assert.True(settings.IsOpen);

        Click(settings.tabButtons[1]);
        Assert.Equal(1, settings.Tab);
        settings.master!.Value = 0.25f;
        // The slider acts on the live settings at once; saving is checked separately after the
        // screen closes.
        Assert.Equal(0.25f, GameSettings.Current.Audio.MasterVolume);

        Click(settings.tabButtons[2]);
        // The vertical axis has entries for both directions and for the gamepad, so the filter
        // picks the positive one that is not for the pad.
        var accelerate = settings.bindings.First(b => b.action == "Vertical" && !b.negative && !b.pad);
        Click(accelerate.button!);
        // While capturing, the next key becomes the binding, so the T below is stored and not
        // treated as a menu key.
        Assert.True(Input.IsCapturing);
        Press(Key.T);
        Assert.Equal("Key:T", GameSettings.Current.Controls.Axes["Vertical"].Positive[0]);
        Assert.Equal("T", accelerate.text!.Content);

        Press(Key.Escape);
        Assert.False(settings.IsOpen);
        // Reads the file again, so the checks below prove what was written and not what is still
        // in memory. 0.25 has an exact binary form, so comparing the floats for equality works.
        var reloaded = GameSettings.Load();
        Assert.Equal(0.25f, reloaded.Audio.MasterVolume);
        Assert.Equal("Key:T", reloaded.Controls.Axes["Vertical"].Positive[0]);
    }

    /// <summary>
    /// Writes a save in the game's own format, overwriting one that is there. The steering flag is
    /// inverted in the data: 0 means the choice was made and 1 that it is still open. Gold is not
    /// part of it and must be set through Prefs.
    /// </summary>
    private void WriteSave(int highest, int mission, bool steeringChosen)
    {
        var data = new GameData
        {
            playerLevel = 1,
            highestLevel = highest,
            missionLevel = mission,
            steeringType = 1,
            menuSteeringChoose = steeringChosen ? 0 : 1,
            cars =
            [
                new PlayerCar(CarType.LoggingTractor, 17000, false, 100f, 100f),
                new PlayerCar(CarType.TowTruck, 26000, false, 100f, 100f),
                new PlayerCar(CarType.MAZLoggingTrack, 25000, false, 100f, 100f),
                new PlayerCar(CarType.Kirovets, 23000, false, 100f, 100f),
                new PlayerCar(CarType.UAZ, 0, true, 100f, 100f) { current = true },
                new PlayerCar(CarType.KRAZ, 2000, false, 100f, 100f),
                new PlayerCar(CarType.LoggingTruck, 5000, true, 100f, 100f),
                new PlayerCar(CarType.FuelTruck, 7000, false, 100f, 100f),
                new PlayerCar(CarType.TimberHarvester, 15000, true, 100f, 100f),
            ],
        };
        // The temporary root is new for each test, so the folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, GameDataSerializer.Serialize(data));
    }

    /// <summary>
    /// Undoes the static state for the next test in this process. The host goes first, so that
    /// nothing in the scene still runs while the paths are reset and the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        PlayerData.ResetClassState();
        PlayerData.pendingUpgradeMenu = false;
        _host.Dispose();
        Input.Reset();
        AdNetwork.Reset();
        GameSettings.Current = new GameSettings();
        AppPaths.Reset();
        // Points the preferences away from the file this test used, to a subfolder of the root
        // that is about to be deleted.
        Prefs.FilePath = Path.Combine(_root, "gone", Prefs.FileName);
        Time.TimeScale = 1f;
        // A folder that is missing or still in use raises an IOException, which is ignored:
        // leftovers in the temporary folder should not fail a test that passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
