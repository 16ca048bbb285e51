/*
 * Opens the menu scene, clicks and types through its screens and checks which screen is on top,
 * what the player data holds and what lies on disk, often going on until the game scene has
 * loaded. Tests that need an earlier game first write preferences and a save file, and only then
 * open the menu, because the menu decides from them what to offer. Gold and the saved-game mark
 * are set through the preferences, level progress and the steering choice through the save file.
 * Several tests damage or move one of these to see what the menu offers and what it leaves
 * untouched.
 */
using TaigaHaul.Content;
using TaigaHaul.Content.Menu;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Menu;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Scenarios.Tests.Menu;

/// <summary>Plays the real menu scene headless with simulated mouse and keys, through to the game scene.</summary>
public sealed class MenuSceneTests : GameSceneTest
{
    public MenuSceneTests()
        : base(HeadlessHost.DefaultFrame)
    {
    }

    private string SavePath => Storage.SavePath;

    /// <summary>
    /// Each call loads the scene anew, so a MenuFlow from an earlier call must not be used
    /// afterwards. The two frames let the scene start up before a test looks at it.
    /// </summary>
    private MenuFlow OpenMenu()
    {
        Host.LoadSceneNow(GameScenes.Menu);
        Host.RunFrames(2);
        return SceneObject.FindObjectOfType<MenuFlow>()!;
    }

    /// <summary>
    /// The path is relative to the screen's own transform. A wrong path fails with a null reference
    /// at the lookup, not in an assertion.
    /// </summary>
    private static Button ButtonAt(MenuScreen screen, string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<Button>()!;

    private void Press(Key key)
    {
        Sim.TapKey(key);
        Host.Step();
        Host.Step();
    }

    /// <summary>
    /// Waits for the scene, the regime and the mission together, and for loading screens to finish,
    /// inactive ones included. All is true when there is no loading screen, so a scene without one
    /// passes as well.
    /// </summary>
    private void AwaitGame(GameRegime regime, int mission) => RunUntil(
        () => SceneManager.ActiveScene?.Name == GameScenes.Game && PlayerData.GameRegime == regime && PlayerData.missionLevel == mission
              && SceneObject.FindObjectsOfType<LoadingScreen>(includeInactive: true).All(l => !l.IsLoading),
        4,
        "the game loads in " + regime + " at mission " + mission);

    [Fact]
    public void NewGame_SteeringChoice_Career_Level1_LoadsTheGameWithMission1()
    {
        var flow = OpenMenu();
        // Nothing has been saved yet, so there is no game to continue.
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

        AwaitGame(GameRegime.Missions, 1);
        // The fallback of -1 makes a missing key fail here instead of passing for a stored value.
        Assert.Equal(1, Prefs.GetInt(PlayerData.GameSavedKey, -1));
        Assert.Equal(1500, PlayerData.gold);
        Assert.True(File.Exists(SavePath));

        // Back in the menu another day: the steering was chosen on the way to this game, and is not asked again.
        flow = OpenMenu();
        // Asked of the newly loaded flow, so the answer comes from what the first game left behind
        // and not from the old screens' state.
        Assert.False(flow.chooser!.OffersSteering, "the steering choice is offered again");
    }

    /// <summary>Every dialog keeps its buttons on its card, inside the rounded edge (the free-ride card's row ran to both edges).</summary>
    [Fact]
    public void EveryDialog_KeepsItsButtonsOnItsCard()
    {
        var flow = OpenMenu();
        // Faults are gathered and asserted once at the end, so a failing run names each offending
        // button on each dialog.
        var faults = new List<string>();
        foreach (var screen in new[] { flow.steering, flow.mode, flow.career, flow.freeRide, flow.picker, flow.confirmNewGame, flow.brokenSave })
        {
            MenuFlow.Show(screen);
            Host.RunFrames(2);
            // Buttons must stay 12 inside the card's edge. On a card from x 100 to 500 they may
            // span 112 to 488, so a right edge at 490 is a fault.
            var card = screen!.Transform.Find("Card")!.GetComponent<RectTransform>()!.Rect.Inset(12f);
            foreach (var b in screen.SceneObject.GetComponentsInChildren<Button>().Where(b => b.SceneObject.ActiveInHierarchy))
            {
                var r = b.GetComponent<RectTransform>()!.Rect;
                if (r.X < card.X || r.Y < card.Y || r.X + r.Width > card.X + card.Width || r.Y + r.Height > card.Y + card.Height)
                {
                    faults.Add(screen.SceneObject.Name + ": " + b.Name);
                }
            }

            // Each dialog is hidden again before the next is shown, so they are measured one at a
            // time.
            screen.SceneObject.SetActive(false);
            Host.RunFrames(1);
        }

        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void FreeRide_WithTheKeyboardOnly_LoadsTheGameInFreeRide()
    {
        OpenMenu();

        Press(Key.Down);   // shows the focus on the first usable entry (new game: nothing to continue yet)
        Press(Key.Down);   // career
        Press(Key.Down);   // free ride
        Press(Key.Enter);  // first start: the steering choice comes first
        // With no steering chosen yet, the choice is put in between, and the free-ride screen
        // follows once it is answered.
        var flow = SceneObject.FindObjectOfType<MenuFlow>()!;
        Assert.Same(flow.steering, flow.Top);
        Press(Key.Digit3); // buttons
        Assert.Equal(3, PlayerData.steeringType);
        Assert.Same(flow.freeRide, flow.Top);
        Press(Key.Enter);
        Press(Key.Enter);  // drive

        AwaitGame(GameRegime.Free, 0);
        Assert.Equal(3, Prefs.GetInt(PlayerData.GameSavedKey, -1));
    }

    [Fact]
    public void Continue_AfterACareerWin_StartsTheSavedLevel_AndEscapeBacksOutOfScreens()
    {
        Prefs.SetInt(PlayerData.GoldKey, 9000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        // Highest level 6 and mission 5 differ on purpose: Continue must go by the mission, while
        // the career screen opens levels up to 6 and keeps 7 shut.
        WriteSave(highest: 6, mission: 5, steeringChosen: true);
        var flow = OpenMenu();
        Assert.Contains("Level 5", flow.continueDetail!.Content);

        Click(ButtonAt(flow.title!, "Column/Career"));
        Assert.Same(flow.career, flow.Top);
        Assert.True(ButtonAt(flow.career!, "Card/Levels/Level6").Interactable);
        Assert.False(ButtonAt(flow.career!, "Card/Levels/Level7").Interactable);
        Press(Key.Escape);
        // A null Top means that no screen is open over the title.
        Assert.Null(flow.Top);

        Click(ButtonAt(flow.title!, "Column/Continue"));
        AwaitGame(GameRegime.Missions, 5);
        // The gold comes from the preferences and the highest level from the save file, so these
        // two lines show that both were read.
        Assert.Equal(9000, PlayerData.gold);
        Assert.Equal(6, PlayerData.highestLevel);
    }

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
        // Escape has to count as a no: the screen closes and neither gold nor progress changes.
        Press(Key.Escape);
        Assert.Null(flow.Top);
        Assert.Equal((9000, 6), (PlayerData.gold, PlayerData.highestLevel));

        Click(ButtonAt(flow.title!, "Column/NewGame"));
        Click(ButtonAt(flow.confirmNewGame!, "Card/Yes"));
        Assert.Same(flow.steering, flow.Top);
        // Agreeing only leads on to the steering choice. While that question is open, the old
        // progress is still in place.
        Assert.Equal(6, PlayerData.highestLevel);
    }

    [Fact]
    public void BrokenSave_WithABackup_AsksInPlainWords_ThenRestoresTheBackup()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        // The backup is copied while the save is still good. After the overwrite below there would
        // be nothing sound to restore.
        File.Copy(SavePath, SavePath + AtomicFile.BackupSuffix);
        byte[] broken = [1, 2, 3, 4, 5, 6, 7, 8];
        File.WriteAllBytes(SavePath, broken);

        var flow = OpenMenu();
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Contains("backup", flow.brokenBody!.Content);
        // This question cannot be dismissed with Escape. The ten frames give a stray write time to
        // happen before the bytes are compared.
        Press(Key.Escape);
        Host.RunFrames(10);
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Equal(broken, File.ReadAllBytes(SavePath));

        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Null(flow.Top);
        Assert.Null(PlayerData.saveFileProblem);
        Assert.Equal(9, PlayerData.highestLevel);
        // Restoring moves the unreadable bytes aside under a new name, so they are still there
        // afterwards.
        Assert.Equal(broken, File.ReadAllBytes(SavePath + ".broken"));
    }

    [Fact]
    public void BrokenSave_WithoutABackup_StartFreshKeepsTheFileAside()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.Save();
        // WriteSave is not used here, so the folder has to be made before the file can be written.
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, [9, 9, 9]);

        var flow = OpenMenu();
        Assert.Same(flow.brokenSave, flow.Top);
        // With no backup on disk, the restore button is hidden and starting afresh remains.
        Assert.False(flow.restoreButton!.SceneObject.ActiveSelf);
        Click(ButtonAt(flow.brokenSave!, "Card/Fresh"));

        Assert.Null(flow.Top);
        Assert.True(File.Exists(SavePath + ".broken"));
        Assert.Equal(1, PlayerData.highestLevel);
        // Starting afresh takes the level back to 1 but leaves the gold, which is kept in the
        // preferences.
        Assert.Equal(4000, PlayerData.gold);
    }

    [Fact]
    public void GameSceneStartedOverADamagedSave_OpensTheChoice_RestoreThenContinuePlaysTheSavedLevel()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        File.Copy(SavePath, SavePath + AtomicFile.BackupSuffix);
        byte[] damaged = File.ReadAllBytes(SavePath);
        // Changes a single byte, 40 from the end, and keeps the length, so the damage cannot be
        // told from the file's size. The backup above was copied before this.
        damaged[^40] ^= 0x5A;
        File.WriteAllBytes(SavePath, damaged);
        // Continue must later replace this regime with the saved career level, which the wait for
        // Missions at 9 checks.
        PlayerData.GameRegime = GameRegime.Free;

        // As with --scene game: no menu first.
        Host.LoadSceneNow(GameScenes.Game);
        // The game scene has to give way to the menu with a screen open within 30 frames. The
        // pattern is also false while no MenuFlow exists, so the early frames are harmless.
        Assert.True(Host.RunUntil(() => SceneObject.FindObjectOfType<MenuFlow>() is { Top: not null }, maxFrames: 30));
        var flow = SceneObject.FindObjectOfType<MenuFlow>()!;
        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Equal(damaged, File.ReadAllBytes(SavePath));
        // Exactly one file ending in .dat may be there, so no second save was written beside the
        // damaged one.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(SavePath)!), f => f.EndsWith(".dat", StringComparison.Ordinal));

        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Null(flow.Top);
        Click(ButtonAt(flow.title!, "Column/Continue"));
        AwaitGame(GameRegime.Missions, 9);
        Assert.Equal((4000, 9), (PlayerData.gold, PlayerData.highestLevel));
    }

    [Fact]
    public void DamagedPreferencesBesideASave_TheTitleSaysSo_AndContinuePlaysOn()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 6, mission: 5, steeringChosen: true);
        // The JSON breaks off in the middle of its second key, so the gold entry is whole and the
        // saved-game entry is lost. Reload is needed because the values set above are still held
        // in memory.
        File.WriteAllText(Prefs.FilePath, "{\"GoldCurrent\": {\"int\": 4000}, \"GameSa");
        Prefs.Reload();

        var flow = OpenMenu();

        // Damaged preferences do not open the broken-save question, as the save itself is good. A
        // notice on the title tells the player, and Continue stays usable.
        Assert.Null(flow.Top);
        Assert.True(flow.noticePanel!.ActiveSelf);
        Assert.Contains("Your saved game was kept", flow.noticeText!.Content);
        Assert.Contains("Level 5", flow.continueDetail!.Content);
        Click(ButtonAt(flow.title!, "Column/Continue"));
        AwaitGame(GameRegime.Missions, 5);
        Assert.Equal((4000, 6), (PlayerData.gold, PlayerData.highestLevel));
    }

    [Fact]
    public void MissingSaveBesideItsBackup_OffersTheRestore_InPlainWords()
    {
        Prefs.SetInt(PlayerData.GoldKey, 4000);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 9, mission: 9, steeringChosen: true);
        // Moved, not copied, so only the backup is left and the save itself is missing.
        File.Move(SavePath, SavePath + AtomicFile.BackupSuffix);

        var flow = OpenMenu();

        Assert.Same(flow.brokenSave, flow.Top);
        Assert.Contains("missing, but a backup", flow.brokenBody!.Content);
        Click(ButtonAt(flow.brokenSave!, "Card/Restore"));
        Assert.Equal(9, PlayerData.highestLevel);
        // The restore must put a file back at the save's own path, not just load the backup into
        // memory.
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void UpgradeShortcut_OpensTheUpgradeScreenOnTheCurrentVehicle_ItsGarageButtonOpensTheLevelInTheGarage()
    {
        // The shortcut is on the game's end screens: there is a saved game by then.
        Prefs.SetInt(PlayerData.GoldKey, 1200);
        Prefs.SetInt(PlayerData.GameSavedKey, 1);
        Prefs.Save();
        WriteSave(highest: 3, mission: 0, steeringChosen: true);
        // The request has to be set before the menu opens, because the menu takes it up while
        // starting.
        PlayerData.pendingUpgradeMenu = true;
        var flow = OpenMenu();
        Assert.Same(flow.upgrades, flow.Top);
        var upgrades = flow.upgrades!.GetComponent<Game.Garage.UpgradeController>()!;
        var car = PlayerData.instance!.GetCurrentCar()!;
        Assert.Same(car, upgrades.plCar);
        Click(ButtonAt(flow.upgrades, "Card/Engine/EngineButton"));
        Assert.Equal(2, car.engineUpgrade);
        // The upgrade costs 1000: 1200 gold before the click leaves 200.
        Assert.Equal(200, PlayerData.Gold);
        Assert.Equal("1500", upgrades.engineText!.Content);

        Click(ButtonAt(flow.upgrades, "Card/Garage"));
        AwaitGame(GameRegime.Free, 0);
        // The car is looked up again by type through the current instance, which shows that the
        // upgrade outlived the change of scene.
        Assert.Equal(2, PlayerData.instance!.GetCarOfType(car.type)!.engineUpgrade);
        var garage = SceneObject.FindObjectOfType<Game.Garage.GarageMenu>(includeInactive: true)!;
        // The garage may open a little after loading ends, so it gets up to 2 seconds. The flag
        // must be cleared by then, or a later level would open in the garage too.
        RunUntil(() => garage.IsOpen, 2f, "the level opens in the garage");
        Assert.False(PlayerData.pendingGarage, "the request is taken once");
        Press(Key.Escape);
        Assert.False(garage.IsOpen);
    }

    [Fact]
    public void Career_UpgradesButton_PicksAVehicle_AndUpgradesThatType_WithItsPreviewCamera()
    {
        var flow = OpenMenu();
        // Goes straight to the career screen, past the title and the questions a new game asks.
        flow.CareerChosen();
        MenuFlow.Show(flow.career);
        RunFrames(1);
        Click(ButtonAt(flow.career!, "Card/Upgrades"));
        Assert.Same(flow.picker, flow.Top);
        Click(ButtonAt(flow.picker!, "Card/KRAZ"));
        Assert.Same(flow.upgrades, flow.Top);
        var upgrades = flow.upgrades!.GetComponent<Game.Garage.UpgradeController>()!;
        Assert.Equal(CarType.KRAZ, upgrades.plCar!.type);
        Assert.True(upgrades.krazCamera!.ActiveInHierarchy);
        Assert.False(upgrades.mainCamera!.ActiveInHierarchy);
        // The preview models are indexed by the number of the vehicle type, so their order must
        // match CarType.
        Assert.True(upgrades.previewModels[(int)CarType.KRAZ]!.ActiveInHierarchy);

        // Escape goes back one screen, to the picker. Leaving must also hand the view back, with
        // the vehicle's camera off and the main one on.
        Press(Key.Escape);
        Assert.Same(flow.picker, flow.Top);
        Assert.True(upgrades.mainCamera.ActiveInHierarchy, "the menu's camera is back");
        Assert.False(upgrades.krazCamera.ActiveInHierarchy);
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
        // The slider's value takes effect in the current settings at once. Writing it to disk is
        // checked only after the screen closes.
        settings.master!.Value = 0.25f;
        Assert.Equal(0.25f, GameSettings.Current.Audio.MasterVolume);

        Click(settings.tabButtons[2]);
        // The axis has separate rows for each direction and for keyboard and gamepad, so the
        // action name alone would not pick one out.
        var accelerate = settings.bindings.First(b => b.action == "Vertical" && !b.negative && !b.pad);
        Click(accelerate.button!);
        Assert.True(Input.IsCapturing);
        Press(Key.T);
        Assert.Equal("Key:T", GameSettings.Current.Controls.Axes["Vertical"].Positive[0]);
        Assert.Equal("T", accelerate.text!.Content);

        // The capture ended with T, so this Escape closes the screen and is not taken as a
        // binding.
        Press(Key.Escape);
        Assert.False(settings.IsOpen);
        var reloaded = GameSettings.Load();
        Assert.Equal(0.25f, reloaded.Audio.MasterVolume);
        Assert.Equal("Key:T", reloaded.Controls.Axes["Vertical"].Positive[0]);
    }

    /// <summary>
    /// Writes a default save with the given progress straight to the save path, replacing what is
    /// there. Preferences are left alone, so a test sets gold and the saved-game mark itself. It
    /// must run before OpenMenu.
    /// </summary>
    private void WriteSave(int highest, int mission, bool steeringChosen)
    {
        var data = Roster.DefaultSave(d =>
        {
            d.highestLevel = highest;
            d.missionLevel = mission;
            d.steeringType = 1;
            // The stored flag is the reverse of the parameter: 0 stands for a steering already
            // chosen, 1 for one still to be asked.
            d.menuSteeringChoose = steeringChosen ? 0 : 1;
        });
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, GameDataSerializer.Serialize(data));
    }
}
