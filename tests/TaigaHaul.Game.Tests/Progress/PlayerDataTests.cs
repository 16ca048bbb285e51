using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

public class PlayerDataTests : ProgressTest
{
    [Fact]
    public void FreshInstall_MenuLoadUsesDefaults_AndLeavesTheFileAlone()
    {
        // Nothing is seeded beforehand, so the load finds neither a gold preference nor a save
        // file and falls back to the defaults.
        var record = LoadScene(PlayerData.MenuSceneName);

        Assert.Equal(1500, PlayerData.Gold);
        Assert.Equal(1, PlayerData.playerLevel);
        Assert.Equal(1, PlayerData.highestLevel);
        Assert.Equal(1, PlayerData.menuSteeringChoose);
        Assert.Equal((100f, 100f, 100f, 100f), (PlayerData.Fuel, PlayerData.MaxFuel, PlayerData.Durability, PlayerData.MaxDurability));
        // The comparison is by position, so the order of this table is part of the contract. UAZ
        // has to sit at index 4, the one index marked current below, and saved positions are
        // matched to vehicles by the same index.
        var expected = new (CarType Type, int Price, bool Bought)[]
        {
            (CarType.LoggingTractor, 17000, false), (CarType.TowTruck, 26000, false), (CarType.MAZLoggingTrack, 25000, false),
            (CarType.Kirovets, 23000, false), (CarType.UAZ, 0, true), (CarType.KRAZ, 2000, false),
            (CarType.LoggingTruck, 5000, true), (CarType.FuelTruck, 7000, false), (CarType.TimberHarvester, 15000, true),
        };
        Assert.Equal(expected, record.playerCars!.Select(c => (c.type, c.price, c.bought)));
        Assert.Equal([false, false, false, false, true, false, false, false, false], record.playerCars!.Select(c => c.current));
        Assert.All(record.playerCars!, c =>
        {
            Assert.Equal((100f, 100f, 100f, 100f), (c.tankVolume, c.MAXTANKVOLUME, c.durability, c.MAXDURABILITY));
            Assert.Equal((1, 1, 1), (c.engineUpgrade, c.brakeUpgrade, c.steerUpgrade));
        });
        Assert.Same(record.GetCarOfType(CarType.UAZ), record.GetCurrentCar());
        Assert.True(Log.Contains("-------------------------------------------------------------loadDefault"));
        // Taking the defaults writes nothing here. With a gold preference present and the file
        // missing, the load does write one, as MissingFileWithGoldPreference shows.
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void FirstLevelStart_SavesGoldDefaultSaveFlag_AndAFileWithoutPositions()
    {
        var record = LoadScene(PlayerData.MenuSceneName);

        Assert.True(record.SaveData());

        // Preferences are read again before the checks, so that these look at what SaveData stored
        // and not at values left in memory.
        Prefs.Reload();
        Assert.Equal(1500, Prefs.GetInt(PlayerData.GoldKey));
        Assert.Equal(1, Prefs.GetInt(PlayerData.DefaultSaveKey));
        var saved = ReadSave();
        // The menu scene has no vehicle list to read positions from, so both arrays are saved as
        // null while the nine roster entries are still written.
        Assert.Null(saved.carPositions);
        Assert.Null(saved.carDefaultPositions);
        Assert.Equal(9, saved.cars.Length);
        Assert.True(Log.Contains("SAVE ---------------------------------------------- empty"));
    }

    [Fact]
    public void GetCurrentCar_WithNoEntryCurrent_ReturnsEntryFourWhateverItsType()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        (record.playerCars![4], record.playerCars[0]) = (record.playerCars[0], record.playerCars[4]);
        // After the swap, index 4 holds the LoggingTractor and index 0 the UAZ. Clearing all the
        // flags forces the fallback, and getting the LoggingTractor proves that it goes by index
        // and not by type.
        foreach (var c in record.playerCars)
        {
            c.current = false;
        }

        Assert.Equal(CarType.LoggingTractor, record.GetCurrentCar()!.type);
        // A flagged entry takes precedence over the fallback at index 4.
        record.playerCars[6].current = true;
        Assert.Equal(CarType.LoggingTruck, record.GetCurrentCar()!.type);
    }

    [Fact]
    public void GetCarOfType_ForATypeTheRosterLacks_ReturnsNone()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        // Removing KRAZ from index 5 moves FuelTruck from index 7 to 6. Finding it afterwards
        // shows that the lookup compares types and does not rely on fixed positions.
        record.playerCars = record.playerCars!.Where(c => c.type != CarType.KRAZ).ToArray();

        Assert.Null(record.GetCarOfType(CarType.KRAZ));
        Assert.Equal(CarType.FuelTruck, record.GetCarOfType(CarType.FuelTruck)!.type);
    }

    [Theory]
    [InlineData("common")]
    [InlineData("timber")]
    [InlineData("tow")]
    public void Tutorial_CompletedTwice_RaisesTheEventOnce(string which)
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        int raised = 0;
        // The three completion methods share this one event, so a listener cannot tell from it
        // which tutorial ended.
        PlayerData.TutorialComplitedEvent += () => raised++;
        Action complete = which switch
        {
            "common" => record.TutorialCompleted,
            "timber" => record.TutorialCompletedTimber,
            _ => record.TutorialCompletedTow,
        };
        // The flag is wrapped in a function so that it is read after the calls below; a plain int
        // would hold the value from before completion.
        Func<int> flag = which switch
        {
            "common" => () => PlayerData.tutorialCompleted,
            "timber" => () => PlayerData.tutorialCompletedTimber,
            _ => () => PlayerData.tutorialCompletedTow,
        };

        // The first call sets the flag to 1 and raises the event. The second finds the tutorial
        // already done and has to stay silent, which leaves the count at 1.
        complete();
        complete();

        Assert.Equal(1, raised);
        Assert.Equal(1, flag());
    }

    [Fact]
    public void Setters_RaiseTheirNotificationOnEveryWrite_EvenWithTheSameValue()
    {
        int gold = 0, fuel = 0, durability = 0;
        PlayerData.GoldChanged += () => gold++;
        PlayerData.FuelChanged += () => fuel++;
        PlayerData.DurabilityChanged += () => durability++;

        // Gold is written twice with the same 10 and counts 2, and Fuel is first written with its
        // own value and then with -5, which also counts 2. Listeners must therefore cope with
        // notifications that bring no change.
        PlayerData.Gold = 10;
        PlayerData.Gold = 10;
        PlayerData.Fuel = PlayerData.Fuel;
        PlayerData.Fuel = -5f;
        PlayerData.Durability = 1000f;

        Assert.Equal((2, 2, 1), (gold, fuel, durability));
        // The setters store what they are given without clamping: -5 stays below zero and 1000
        // stays above the default maximum of 100. Keeping a value in range is up to the caller.
        Assert.Equal(-5f, PlayerData.Fuel);
        Assert.Equal(1000f, PlayerData.Durability);
    }

    [Fact]
    public void LoadDefault_ChangesGoldSilently_AndKeepsModeMissionAndFog()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        PlayerData.Gold = 40;
        PlayerData.missionLevel = 7;
        PlayerData.steeringType = 2;
        PlayerData.tutorialCompleted = 1;
        PlayerData.tutorialCompletedTow = 1;
        PlayerData.fogOfWar = [1, 2, 3];
        PlayerData.GameRegime = GameRegime.Free;
        // The handlers are attached after Gold was set to 40, so the counters see just what
        // LoadDefault raises.
        int goldRaised = 0, fuelRaised = 0;
        PlayerData.GoldChanged += () => goldRaised++;
        PlayerData.FuelChanged += () => fuelRaised++;

        record.LoadDefault();

        Assert.Equal(1500, PlayerData.Gold);
        // Gold went from 40 to 1500 without GoldChanged, so a display that waits for that event
        // would go on showing 40. Fuel, in contrast, is announced once.
        Assert.Equal(0, goldRaised);
        Assert.Equal(1, fuelRaised);
        // The reset is partial. The common tutorial flag returns to 0, while the mission level 7,
        // the steering type 2 and the tow tutorial flag 1 survive.
        Assert.Equal((7, 2, 0, 1), (PlayerData.missionLevel, PlayerData.steeringType, PlayerData.tutorialCompleted, PlayerData.tutorialCompletedTow));
        Assert.Equal([1, 2, 3], PlayerData.fogOfWar);
        Assert.Equal(GameRegime.Free, PlayerData.GameRegime);
    }

    [Fact]
    public void UpgradePriceTables_AreThreeMapsOfElevenLevels()
    {
        // The array is in level order starting at level 1: index 0 (1000) is level 1 and index 10
        // (10000) is level 11. The maps are keyed from 1, not from 0.
        int[] prices = [1000, 1500, 2000, 2500, 3000, 3500, 4000, 5000, 6000, 7000, 10000];
        foreach (var map in new[] { PlayerData.EngineUpgrade, PlayerData.BreaksUpgrade, PlayerData.SteerUpgrade })
        {
            Assert.Equal(11, map.Count);
            Assert.Equal(prices, Enumerable.Range(1, 11).Select(l => map[l]));
        }

        // The prices are equal but the maps are separate objects, so changing one table leaves the
        // other prices as they were.
        Assert.NotSame(PlayerData.EngineUpgrade, PlayerData.BreaksUpgrade);
        Assert.NotSame(PlayerData.BreaksUpgrade, PlayerData.SteerUpgrade);
    }

    [Fact]
    public void MissingFileWithGoldPreference_BuildsAndWritesTheDefaultRoster_KeepingTheGold()
    {
        // The gold preference is what marks progress as existing. With it present and the file
        // absent, the load keeps the 777 and rebuilds the rest from defaults.
        Prefs.SetInt(PlayerData.GoldKey, 777);

        var record = LoadScene(PlayerData.MenuSceneName);

        Assert.Equal(777, PlayerData.Gold);
        Assert.True(Log.Contains("--------------------------Initialize-----------------------------"));
        Assert.Equal(CarType.UAZ, ReadSave().cars[4].type);
        Assert.False(record.isLoadAfterBuy);
    }

    [Fact]
    public void NoGoldPreference_IgnoresAnExistingFile()
    {
        // Preferences cleared on purpose (they are kept, empty); lost ones are another case.
        Prefs.DeleteAll();
        // Saving after DeleteAll leaves a stored but empty set of preferences. That state makes
        // the load ignore the file; a test that stores no preferences at all, such as the one on
        // the requested level, still gets its file read.
        Prefs.Save();
        WriteSave(DefaultSave(d => d.highestLevel = 20));

        LoadScene(PlayerData.MenuSceneName);

        Assert.Equal(1, PlayerData.highestLevel);
        // The file still says 20, so the load that fell back to level 1 did not overwrite it
        // either.
        Assert.Equal(20, ReadSave().highestLevel);
    }

    [Fact]
    public void Load_ALevelAskedForAtLaunch_WinsOverTheSavedOneOnce()
    {
        WriteSave(DefaultSave(d => d.missionLevel = 9));
        // The request is static and has to be set before the scene wakes. The first load uses it
        // up, giving 3 in place of the saved 9; the second load finds no request and takes 9 from
        // the file.
        PlayerData.requestedLevel = 3;

        var record = LoadScene(PlayerData.MenuSceneName);
        Assert.Equal(3, PlayerData.missionLevel);

        record.LoadData();
        Assert.Equal(9, PlayerData.missionLevel);
    }

    [Fact]
    public void Load_CopiesEveryFieldAndTakesFuelFromTheCurrentCar()
    {
        Prefs.SetInt(PlayerData.GoldKey, 5);
        WriteSave(DefaultSave(d =>
        {
            d.playerLevel = 4;
            d.missionLevel = 9;
            d.highestLevel = 11;
            d.steeringType = 3;
            d.tutorialCompleted = 1;
            // The file's name for this flag differs from the one in memory:
            // tutorialCompletedLogging is loaded into tutorialCompletedTimber.
            d.tutorialCompletedLogging = 1;
            d.menuSteeringChoose = 0;
            // The current flag moves from index 4 to index 8, so the 42 and 17 expected below can
            // come from nowhere but the entry marked current.
            d.cars[4].current = false;
            d.cars[8].current = true;
            d.cars[8].tankVolume = 42f;
            d.cars[8].durability = 17f;
        }));
        // The handler must be attached before LoadScene, since the load happens while the scene
        // wakes and its single notification would otherwise be missed.
        int fuelRaised = 0;
        PlayerData.FuelChanged += () => fuelRaised++;

        var record = LoadScene(PlayerData.MenuSceneName);

        Assert.Equal((4, 9, 11, 3), (PlayerData.playerLevel, PlayerData.missionLevel, PlayerData.highestLevel, PlayerData.steeringType));
        Assert.Equal((1, 1, 0, 0), (PlayerData.tutorialCompleted, PlayerData.tutorialCompletedTimber, PlayerData.tutorialCompletedTow, PlayerData.menuSteeringChoose));
        Assert.Equal((42f, 17f), (PlayerData.Fuel, PlayerData.Durability));
        Assert.Equal(1, fuelRaised);
        Assert.Equal(CarType.TimberHarvester, record.GetCurrentCar()!.type);
    }

    [Fact]
    public void Save_WritesCurrentCarZero_AndFuelIntoTheCurrentCar_UsingTheSameObjects()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        // The flag on the roster entry decides which vehicle receives the fuel and durability, so
        // it is moved along with the static index.
        record.playerCars![4].current = false;
        record.playerCars[6].current = true;
        PlayerData.currentCar = 6;
        PlayerData.Fuel = 12.5f;
        PlayerData.Durability = 60f;

        record.SaveData();

        var saved = ReadSave();
        // The static index was 6, yet the file holds 0. The current vehicle has to be recovered
        // from the flags in the roster, not from this field.
        Assert.Equal(0, saved.currentCar);
        Assert.Equal((12.5f, 60f), (saved.cars[6].tankVolume, saved.cars[6].durability));
        // SaveData writes the fuel and durability into the live roster entries themselves, so the
        // record changes as well as the file.
        Assert.Equal((12.5f, 60f), (record.playerCars[6].tankVolume, record.playerCars[6].durability));
    }

    [Fact]
    public void LoadReplacesTheRosterObjects()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        record.SaveData();
        // This reference is kept to show that a load builds new entries. Code that holds a
        // PlayerCar across LoadData is left with an object outside the roster and must fetch it
        // again.
        var before = record.playerCars![0];

        record.LoadData();

        Assert.NotSame(before, record.playerCars![0]);
    }

    [Fact]
    public void ClearData_KeepsTheFile_AndTheNextLoadIgnoresIt()
    {
        var record = LoadScene(PlayerData.MenuSceneName);
        PlayerData.highestLevel = 9;
        record.SaveData();
        // Three different levels tell the sources apart: 9 is in the file, 5 is set in memory
        // afterwards, and 1 is the default. Ending at 1 shows that the load ignored the file and
        // also replaced the value in memory.
        byte[] file = File.ReadAllBytes(SavePath);

        record.ClearData();
        PlayerData.highestLevel = 5;
        record.LoadData();

        Assert.Equal(file, File.ReadAllBytes(SavePath));
        Assert.Equal(1, PlayerData.highestLevel);
        // Removing the gold preference is what makes the next load treat the untouched file as
        // absent.
        Assert.False(Prefs.HasKey(PlayerData.GoldKey));
    }

    [Theory]
    [InlineData(PlayerData.GameSceneName, GameRegime.Free, true)]
    [InlineData(PlayerData.GameSceneName, GameRegime.Missions, false)]
    [InlineData(PlayerData.MenuSceneName, GameRegime.Free, false)]
    public void SetSteeringType_StoresThePreference_AndSavesOnlyInAFreeRideGame(string scene, GameRegime regime, bool saves)
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave());
        PlayerData.GameRegime = regime;
        var record = LoadScene(scene);
        // The file is deleted after the load so that its presence at the end shows whether
        // SetSteeringType saved. The static value and the preference are updated in all three
        // cases.
        File.Delete(SavePath);

        record.SetSteeringType(2);

        Assert.Equal(2, PlayerData.steeringType);
        Assert.Equal(2, Prefs.GetInt(PlayerData.SteeringTypeKey));
        Assert.Equal(saves, File.Exists(SavePath));
    }

    [Theory]
    [InlineData(GameRegime.Free, true)]
    [InlineData(GameRegime.Missions, false)]
    public void Quit_SavesOnlyDuringFreeRide_WithPositions(GameRegime regime, bool saves)
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave());
        PlayerData.GameRegime = regime;
        LoadScene(PlayerData.GameSceneName, withCars: true, fogCells: 16);
        // The position and the fog cell are changed after the load, so finding them in the file
        // proves that quitting reads the live scene and not the loaded data.
        Cars!.Views[2].Transform.Position = new(5f, 6f, 7f);
        Fog!.Values[3] = 9;
        // With the old file gone, a file after the shutdown can have come just from the save on
        // quitting, which the mission regime must not make.
        File.Delete(SavePath);

        Host.Shutdown();

        Assert.Equal(saves, File.Exists(SavePath));
        if (saves)
        {
            var saved = ReadSave();
            Assert.Equal(new System.Numerics.Vector3(5f, 6f, 7f), saved.carPositions![2].V3);
            Assert.Equal(9, saved.fogOfWar![3]);
        }
    }

    [Fact]
    public void FreeRide_PositionsComeBackOnRestart_ButNotAfterTheMenuSaved()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        // A value of 1 marks the default positions as already recorded, so the saves here deal
        // with the ordinary positions alone.
        Prefs.SetInt(PlayerData.DefaultSaveKey, 1);
        WriteSave(DefaultSave());
        PlayerData.GameRegime = GameRegime.Free;
        var record = LoadScene(PlayerData.GameSceneName, withCars: true);
        Cars!.Views[8].Transform.Position = new(300f, 2f, -40f);
        record.SaveData();
        Assert.True(Log.Contains("SAVE ---------------------------------------------- (4.00, 0.00, 100.00)"));

        // The scene is built anew with vehicle 8 at (8, 0, 100), so (300, 2, -40) can come back
        // from the file alone.
        LoadScene(PlayerData.GameSceneName, withCars: true);
        Assert.Equal(new System.Numerics.Vector3(300f, 2f, -40f), Cars!.Views[8].Transform.Position);
        Assert.True(Log.Contains("LOAD ---------------------------------------------- (4.00, 0.00, 100.00)"));

        // The menu has no vehicles, so its save replaces the stored positions with null. The next
        // game scene then leaves vehicle 8 where the scene put it.
        LoadScene(PlayerData.MenuSceneName).SaveData();
        Assert.Null(ReadSave().carPositions);
        LoadScene(PlayerData.GameSceneName, withCars: true);
        Assert.Equal(ScenePosition(8), Cars!.Views[8].Transform.Position);
    }

    [Fact]
    public void FreeRide_SavedRotationNeverFilled_PlacesTheVehicleUpright()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave(d =>
        {
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(i, 1f, 2f))];
            // The array is allocated but its entries are left unset. The load must answer such an
            // entry with the identity rotation while still applying the saved position, (5, 1, 2)
            // for index 5.
            d.carRotations = new QuaternionSerializer[9];
        }));
        PlayerData.GameRegime = GameRegime.Free;

        LoadScene(PlayerData.GameSceneName, withCars: true);

        Assert.Equal(new System.Numerics.Vector3(5f, 1f, 2f), Cars!.Views[5].Transform.Position);
        Assert.Equal(System.Numerics.Quaternion.Identity, Cars.Views[5].Transform.Rotation);
    }

    [Fact]
    public void Career_SavesNoPositions_AndLoadPlacesNothing()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        Prefs.SetInt(PlayerData.DefaultSaveKey, 1);
        WriteSave(DefaultSave(d =>
        {
            // Positions of -1 differ from all scene positions, so a vehicle placed from the file
            // would show up at once. Vehicle 3 must stay at (3, 0, 100).
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(-1f, -1f, -1f))];
            d.carRotations = new QuaternionSerializer[9];
        }));
        PlayerData.GameRegime = GameRegime.Missions;

        var record = LoadScene(PlayerData.GameSceneName, withCars: true);
        record.SaveData();

        Assert.Equal(ScenePosition(3), Cars!.Views[3].Transform.Position);
        Assert.Null(ReadSave().carPositions);
    }

    [Fact]
    public void DefaultSnapshot_IsWrittenByTheFirstGameSceneSaveOnly()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        // No default-save preference is set, so the first save in the game scene records the
        // default positions and sets the flag to 1.
        WriteSave(DefaultSave());
        PlayerData.GameRegime = GameRegime.Free;
        var record = LoadScene(PlayerData.GameSceneName, withCars: true);

        record.SaveData();
        var first = ReadSave();
        record.SaveData();
        var second = ReadSave();

        Assert.Equal(ScenePosition(6), first.carDefaultPositions![6].V3);
        Assert.Equal(9, first.carDefaultRotations!.Length);
        // The snapshot is not carried over: the second save sees the flag and writes null in its
        // place.
        Assert.Null(second.carDefaultPositions);
        Assert.Equal(1, Prefs.GetInt(PlayerData.DefaultSaveKey));
        Assert.True(Log.Contains("saveDefault"));
    }

    [Fact]
    public void LoadAfterBuy_PlacesFromTheDefaultSnapshot_AndClearsTheFlagAfterAFifthOfASecond()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        Prefs.SetInt(PlayerData.DefaultSaveKey, 1);
        WriteSave(DefaultSave(d =>
        {
            // With this flag set, the load must choose the default snapshot over the ordinary
            // positions. The two sets differ, so vehicle 7 at (7, 50, 0) and not at (-1, -1, -1)
            // shows which one was used.
            d.isLoadAfterBuy = true;
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(-1f, -1f, -1f))];
            d.carRotations = new QuaternionSerializer[9];
            d.carDefaultPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(i, 50f, 0f))];
            d.carDefaultRotations = [.. Enumerable.Range(0, 9).Select(i => new QuaternionSerializer(0f, 0f, 0f, 1f))];
        }));
        PlayerData.GameRegime = GameRegime.Free;

        var record = LoadScene(PlayerData.GameSceneName, withCars: true);

        Assert.Equal(new System.Numerics.Vector3(7f, 50f, 0f), Cars!.Views[7].Transform.Position);
        // The flag outlives the load for a moment, and a save in that time stores it as true.
        // After it drops, the next save stores false, which ends the special placement for later
        // loads.
        Assert.True(record.isLoadAfterBuy);
        record.SaveData();
        Assert.True(ReadSave().isLoadAfterBuy);
        RunUntil(() => !record.isLoadAfterBuy, 0.5);
        record.SaveData();
        Assert.False(ReadSave().isLoadAfterBuy);
    }

    [Fact]
    public void LoadAfterBuy_WithoutSnapshot_LeavesVehiclesAtTheirScenePositions()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave(d =>
        {
            // The flag is set but there is no snapshot. The load must not fall back to the
            // ordinary positions of -1, so vehicle 1 stays at (1, 0, 100).
            d.isLoadAfterBuy = true;
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(-1f, -1f, -1f))];
            d.carRotations = new QuaternionSerializer[9];
        }));
        PlayerData.GameRegime = GameRegime.Free;

        LoadScene(PlayerData.GameSceneName, withCars: true);

        Assert.Equal(ScenePosition(1), Cars!.Views[1].Transform.Position);
        Assert.True(Log.Contains("loadDefault"));
    }

    [Fact]
    public void Fog_WithoutAFogComponent_TheMenuSaveKeepsTheLoadedValues()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        // The largest value is 63 * 3 = 189, which fits a byte, so the 64 cells all differ and a
        // shifted or truncated copy would be noticed.
        byte[] fog = [.. Enumerable.Range(0, 64).Select(i => (byte)(i * 3))];
        WriteSave(DefaultSave(d => d.fogOfWar = fog));

        var record = LoadScene(PlayerData.MenuSceneName);
        Assert.True(Log.Contains("Fog Of War load from menu"));
        // With no live map to ask, the save takes the fog from the static PlayerData value;
        // without that, a visit to the menu would lose the explored area.
        record.SaveData();

        Assert.True(Log.Contains("Fog Of War save from PD"));
        Assert.Equal(fog, ReadSave().fogOfWar);
    }

    [Fact]
    public void Fog_WithAFogComponent_IsHandedOverOnLoadAndTakenFromItOnSave()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        byte[] fog = [.. Enumerable.Repeat((byte)127, 16)];
        WriteSave(DefaultSave(d => d.fogOfWar = fog));

        var record = LoadScene(PlayerData.GameSceneName, fogCells: 16);
        // The live map receives the very array that PlayerData holds, not a copy, so a change to a
        // cell through either one is seen by both.
        Assert.Same(PlayerData.fogOfWar, Fog!.Values);
        Assert.Equal(fog, Fog.Values);
        Fog.Values[5] = 0;
        record.SaveData();

        Assert.True(Log.Contains("Fog Of War save"));
        Assert.Equal(0, ReadSave().fogOfWar![5]);
    }

    [Fact]
    public void Fog_OfAnotherSize_IsNotHandedToTheLiveMap()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        // The saved fog has 64 cells and the live map 16. The load must leave the map at its own
        // 16 values of 255 and log a warning.
        WriteSave(DefaultSave(d => d.fogOfWar = new byte[64]));

        LoadScene(PlayerData.GameSceneName, fogCells: 16);

        Assert.Equal(16, Fog!.Values.Length);
        Assert.All(Fog.Values, v => Assert.Equal(255, v));
        Assert.True(Log.Contains("Fog Of War not loaded", LogLevel.Warning));
    }
}
