using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Progress;

/// <summary>The two stores of the progress: the preferences (gold and flags) and the save file (everything else).</summary>
public sealed partial class PlayerData
{
    public const string GoldKey = "GoldCurrent";
    public const string DefaultSaveKey = "DefaultSave";
    public const string SteeringTypeKey = "steering_type";
    public const string GameSavedKey = "GameSaved";
    public const string FirstFillKey = "firstfill";
    public const string GameSceneName = "game";
    public const string MenuSceneName = "menu";

    /// <summary>The save that could not be read at the last load, or null when the last load went well.</summary>
    public static SaveFileProblem? saveFileProblem { get; private set; }

    /// <summary>Full path of the save file: the persistent data folder followed by <see cref="savePath"/>.</summary>
    public string SaveFilePath => Path.GetFullPath(Application.PersistentDataPath + savePath);

    /// <summary>Where the last good save is kept when a new one replaces it.</summary>
    public string BackupFilePath => SaveFilePath + AtomicFile.BackupSuffix;

    /// <summary>The check record beside the save: its hash and the gold that goes with it.</summary>
    public string SealFilePath => SaveFilePath + SaveSeal.Suffix;

    /// <summary>
    /// What the player should be told about the last load in plain words (preferences rebuilt from the save, gold
    /// that could not be recovered), or null. The menu and the HUD show it once and clear it.
    /// </summary>
    public static string? progressNotice { get; set; }

    /// <summary>
    /// Why progress cannot be saved at all this session (the data or settings folder cannot be written to), or null.
    /// Checked once per process, at the first load; the menu and the HUD keep telling the player.
    /// </summary>
    public static string? dataFolderProblem { get; private set; }

    /// <summary>The player-facing text of <see cref="dataFolderProblem"/>.</summary>
    public const string DataFolderProblemText = "Your progress cannot be saved: the game's data folder cannot be written to. Nothing you do in this session will be kept until the folder is fixed.";

    /// <summary>What the player should be told now, once: a lost-and-rebuilt notice, or the unsaved-folder warning.</summary>
    public static string? TakeNotice()
    {
        string? notice = progressNotice;
        progressNotice = null;
        return notice ?? (dataFolderProblem is null ? null : DataFolderProblemText);
    }

    /// <summary>The gold a new game starts with.</summary>
    public const int StartingGold = 1500;

    private static string? ActiveSceneName => SceneManager.ActiveScene?.Name;

    private static bool InFreeRideGameScene => ActiveSceneName == GameSceneName && GameRegime == GameRegime.Free;

    /// <summary>The preference that keeps a vehicle type's fuel while another is driven ("UAZfuel").</summary>
    public static string FuelKey(CarType type) => type.ToString() + "fuel";

    /// <summary>Loads gold from the preferences and the rest from the file; false when the file was there but could not be read.</summary>
    public bool LoadData()
    {
        Log.Info("Load data");
        CheckFoldersOnce();
        if (Prefs.WereLost && (File.Exists(SaveFilePath) || File.Exists(BackupFilePath)))
        {
            return RecoverFromLostPreferences();
        }

        if (Prefs.HasKey(GoldKey))
        {
            gold = Prefs.GetInt(GoldKey);
            return LoadBinaryFile();
        }

        Log.Info("-------------------------------------------------------------loadDefault");
        LoadDefault();
        return true;
    }

    /// <summary>
    /// Writes the file, then saves gold to the preferences and flushes them; false when the file was not written.
    /// The file goes first, with the gold sealed beside it: a crash between the two writes can then never leave gold
    /// spent on a purchase the file does not hold.
    /// </summary>
    public bool SaveData()
    {
        if (!SaveToBinaryFile())
        {
            return false;
        }

        Prefs.SetInt(GoldKey, gold);
        Prefs.Save();
        return true;
    }

    /// <summary>Deletes every preference and resets to a new game. The file stays; the next load ignores it.</summary>
    public void ClearData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        LoadDefault();
    }

    public void DisableLoadAfterBuy() => isLoadAfterBuy = false;

    /// <summary>
    /// Reads the save file into the record. A missing file gives the default roster, written at once. A file that
    /// is not a GameData save changes nothing: the record and the file stay as they were, the reason is logged,
    /// and <see cref="saveFileProblem"/> tells the menu whether the backup can be restored. Returns false then.
    /// </summary>
    public bool LoadBinaryFile()
    {
        string path = SaveFilePath;
        if (!File.Exists(path))
        {
            string backup = BackupFilePath;
            if (File.Exists(backup) && TryReadSave(backup, out _, out _, out _))
            {
                // Starting over here would replace the backup at the second save: the player decides.
                Report(new SaveFileProblem(path, "missing", backup, BackupReadable: true, FileMissing: true),
                    "The save file " + path + " is missing, but its backup can be restored; waiting for the player's choice.");
                return false;
            }

            Log.Info("--------------------------Initialize-----------------------------");
            Initialize();
            SaveToBinaryFile();
            return true;
        }

        if (!TryReadSave(path, out var data, out byte[] bytes, out string error))
        {
            ReportBrokenSave(path, error);
            return false;
        }

        var seal = SaveSeal.Read(SealFilePath, out string? sealProblem);
        if (seal is null)
        {
            if (sealProblem is not null)
            {
                Log.Warning("The check record " + SealFilePath + " cannot be used (" + sealProblem + "); the save is checked by its contents only.");
            }
        }
        else if (seal.GoldFor(SaveSeal.Hash(bytes)) is not { } sealedGold)
        {
            ReportBrokenSave(path, "damaged: its contents changed after the game wrote it (they do not match " + Path.GetFileName(SealFilePath) + ")");
            return false;
        }
        else if (sealedGold != gold)
        {
            // The seal is written just before the file, the preferences after it: after a crash, the seal is right.
            Log.Warning(Prefs.HasKey(GoldKey)
                ? string.Create(CultureInfo.InvariantCulture, $"Gold {gold} in the preferences does not go with this save; using the {sealedGold} saved with it.")
                : string.Create(CultureInfo.InvariantCulture, $"Gold recovered from the save's check record: {sealedGold}."));
            gold = sealedGold;
        }

        s_goldFromSeal = seal is not null;
        saveFileProblem = null;
        Apply(data);
        return true;
    }

    /// <summary>
    /// Writes the record to the save file: encoded in memory, then written beside it and swapped in, the previous
    /// save kept as the backup. A failure leaves the last good file and returns false.
    /// </summary>
    public bool SaveToBinaryFile()
    {
        string path = SaveFilePath;
        Log.Info("<b>File saved at: </b>" + Application.PersistentDataPath + savePath);
        if (!CanOverwrite(path))
        {
            return false;
        }

        if (playerCars is not { Length: GameDataSerializer.RosterLength })
        {
            Log.Error("Save skipped: the record has no roster of " + GameDataSerializer.RosterLength + " vehicles.");
            return false;
        }

        var data = new GameData
        {
            isLoadAfterBuy = isLoadAfterBuy,
            playerLevel = playerLevel,
            missionLevel = missionLevel,
            highestLevel = highestLevel,
            steeringType = steeringType,
            tutorialCompleted = tutorialCompleted,
            tutorialCompletedLogging = tutorialCompletedTimber,
            tutorialCompletedTow = tutorialCompletedTow,
            menuSteeringChoose = menuSteeringChoose,
            currentCar = 0,
            cars = playerCars,
        };

        var fog = ProgressHooks.FogOfWar;
        if (fog is not null)
        {
            fogOfWar = fog.GetFogValues();
            data.fogOfWar = fogOfWar;
            Log.Info("Fog Of War save");
        }
        else if (fogOfWar is not null)
        {
            data.fogOfWar = fogOfWar;
            Log.Info("Fog Of War save from PD");
        }

        var car = GetCurrentCar();
        if (car is not null)
        {
            car.tankVolume = Fuel;
            car.durability = Durability;
        }

        if (InFreeRideGameScene)
        {
            carPositions = new Vector3Serializer[playerCars.Length];
            carRotations = new QuaternionSerializer[playerCars.Length];
        }

        if (carPositions is { Length: > 0 })
        {
            Log.Info("-------------------------savePosit-----------------------------");
            carRotations ??= new QuaternionSerializer[carPositions.Length];
            (data.carPositions, data.carRotations) = SnapshotPositions(carPositions, carRotations);
        }

        if (ActiveSceneName == GameSceneName)
        {
            carDefaultPositions = new Vector3Serializer[playerCars.Length];
            carDefaultRotations = new QuaternionSerializer[playerCars.Length];
        }

        if (!Prefs.HasKey(DefaultSaveKey))
        {
            Log.Info("saveDefault");
            if (carDefaultPositions is { Length: > 0 } && ActiveSceneName == GameSceneName)
            {
                carDefaultRotations ??= new QuaternionSerializer[carDefaultPositions.Length];
                (data.carDefaultPositions, data.carDefaultRotations) = SnapshotPositions(carDefaultPositions, carDefaultRotations, always: true);
            }

            Prefs.SetInt(DefaultSaveKey, 1);

            // Persisted now: a crash before the next flush would otherwise take the snapshot again.
            Prefs.Save();
        }

        Log.Info(data.carPositions is { Length: > 4 }
            ? "SAVE ---------------------------------------------- " + Format(data.carPositions[4].V3)
            : "SAVE ---------------------------------------------- empty");

        foreach (string change in SaveValueCheck.Sanitize(data))
        {
            Log.Warning("Save: " + change);
        }

        try
        {
            byte[] bytes = GameDataSerializer.Serialize(data);
            var (previous, previousGold) = SealedOnDisk(path);
            new SaveSeal(SaveSeal.Hash(bytes), gold, previous, previousGold).Write(SealFilePath);
            AtomicFile.Write(path, bytes, keepBackup: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The save file " + path + " was not written (" + e.Message + "); the last good save is kept.");
            SaveFailed?.Invoke(e.Message);
            return false;
        }
    }

    /// <summary>
    /// The player chose to restore the backup of a save that could not be read: the broken file is kept aside
    /// (name.broken), the backup becomes the save, and it is loaded. False (and nothing moved) when the backup
    /// cannot be read either.
    /// </summary>
    public bool RestoreBackup()
    {
        string path = SaveFilePath;
        string backup = BackupFilePath;
        string error = "it does not exist";
        byte[] bytes = [];
        if (!File.Exists(backup) || !TryReadSave(backup, out _, out bytes, out error))
        {
            Log.Error("The backup " + backup + " cannot be restored: " + error);
            return false;
        }

        try
        {
            // The backup's own gold comes back with it when the seal knows it.
            string hash = SaveSeal.Hash(bytes);
            int restoredGold = SaveSeal.Read(SealFilePath, out _)?.GoldFor(hash) ?? gold;
            string? aside = AtomicFile.MoveAside(path);
            new SaveSeal(hash, restoredGold, null, restoredGold).Write(SealFilePath);
            AtomicFile.Write(path, bytes);
            gold = restoredGold;
            Prefs.SetInt(GoldKey, gold);
            Prefs.Save();
            Log.Info("Save restored from " + backup + (aside is null ? string.Empty : "; the broken file is kept as " + aside));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The backup could not be restored: " + e.Message);
            return false;
        }

        saveFileProblem = null;
        return LoadBinaryFile();
    }

    /// <summary>
    /// The player chose to start fresh after a save could not be read: the broken file is kept aside
    /// (name.broken) and a new game's record is written. The gold in the preferences is the player's and stays.
    /// </summary>
    public bool KeepBrokenFileAndStartFresh()
    {
        string path = SaveFilePath;
        try
        {
            string? aside = AtomicFile.MoveAside(path);
            Log.Info("Starting a fresh save" + (aside is null ? string.Empty : "; the unreadable file is kept as " + aside));
            if (saveFileProblem is { FileMissing: true } && AtomicFile.MoveAside(BackupFilePath, KeptBackupReason) is { } keptBackup)
            {
                // The fresh game's second save would replace it otherwise.
                Log.Info("The backup of the missing save is kept as " + keptBackup);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The unreadable save could not be moved aside: " + e.Message);
            return false;
        }

        saveFileProblem = null;
        int keptGold = gold;
        LoadDefault();
        gold = keptGold;
        return SaveToBinaryFile();
    }

    private static bool TryReadSave(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameData? data, out byte[] bytes, out string error)
    {
        data = null;
        bytes = [];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > GameDataSerializer.MaxFileBytes)
            {
                error = "not a GameData save: the file is " + stream.Length + " bytes, more than a save can be";
                return false;
            }

            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "not a GameData save: the file cannot be read (" + e.Message + ")";
            return false;
        }

        return GameDataSerializer.TryDeserialize(bytes, out data, out error);
    }

    private const string KeptBackupReason = "kept";

    private static bool s_foldersChecked;

    private static void CheckFoldersOnce()
    {
        if (s_foldersChecked)
        {
            return;
        }

        s_foldersChecked = true;
        foreach (string dir in new[] { Application.PersistentDataPath, Path.GetDirectoryName(Path.GetFullPath(Prefs.FilePath))! })
        {
            if (!AtomicFile.CanWriteIn(dir, out string reason))
            {
                dataFolderProblem = dir + ": " + reason;
                Log.Error("Progress cannot be saved this session: " + dataFolderProblem);
                return;
            }
        }
    }

    private static bool s_goldFromSeal;

    /// <summary>Raised when a save could not be written, with the reason; the HUD tells the player.</summary>
    public static event Action<string>? SaveFailed;

    private void ReportBrokenSave(string path, string error)
    {
        string backup = BackupFilePath;
        bool backupReadable = File.Exists(backup) && TryReadSave(backup, out _, out _, out _);
        Report(new SaveFileProblem(path, error, backup, backupReadable), "The save file " + path + " is " + error + ". Nothing was loaded from it"
            + (backupReadable ? "; its backup can be restored." : "; there is no readable backup."));
    }

    /// <summary>Records the problem; a start loads several times, and the same problem is logged once.</summary>
    private static void Report(SaveFileProblem problem, string message)
    {
        if (problem != saveFileProblem)
        {
            Log.Error(message);
        }

        saveFileProblem = problem;
    }

    /// <summary>The hash of the save now on disk and the gold that goes with it, for the next seal's "previous" entry.</summary>
    private (string? Hash, int Gold) SealedOnDisk(string path)
    {
        int prefsGold = Prefs.HasKey(GoldKey) ? Prefs.GetInt(GoldKey) : gold;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > GameDataSerializer.MaxFileBytes)
        {
            return (null, prefsGold);
        }

        string hash = SaveSeal.Hash(File.ReadAllBytes(path));
        return (hash, SaveSeal.Read(SealFilePath, out _)?.GoldFor(hash) ?? prefsGold);
    }

    /// <summary>
    /// The preferences were broken or are gone, but a save exists: it is read anyway (the rule "no gold, ignore the
    /// file" is for a deliberate reset, which leaves the preferences in place). The gold comes from the seal beside the
    /// save, or the broken file where it could be read; the lost keys that follow from the save are written again.
    /// </summary>
    private bool RecoverFromLostPreferences()
    {
        string why = Prefs.LoadProblem is { } problem ? "were damaged (" + problem + ")" : "are missing";
        Log.Warning("The preferences " + why + "; the save file is read anyway so no progress is lost.");
        bool salvagedGold = Prefs.HasKey(GoldKey);
        gold = salvagedGold ? Prefs.GetInt(GoldKey) : StartingGold;
        s_goldFromSeal = false;
        if (!LoadBinaryFile())
        {
            return false;
        }

        Prefs.MarkRecovered();
        string goldWords;
        if (s_goldFromSeal || salvagedGold)
        {
            goldWords = "Your gold was recovered.";
        }
        else
        {
            goldWords = "Your gold could not be recovered, so you have " + StartingGold.ToString(CultureInfo.InvariantCulture) + " gold, as at the start of a game.";
            Log.Warning("Gold could not be recovered (the save has no check record); it is set to " + StartingGold.ToString(CultureInfo.InvariantCulture));
        }

        Prefs.SetInt(GoldKey, gold);
        Prefs.SetInt(DefaultSaveKey, 1);
        if (!Prefs.HasKey(GameSavedKey))
        {
            Prefs.SetInt(GameSavedKey, steeringType);
        }

        if (!Prefs.HasKey(SteeringTypeKey) && steeringType > 0)
        {
            Prefs.SetInt(SteeringTypeKey, steeringType);
        }

        Prefs.Save();
        progressNotice = "The game's settings file was damaged or missing and has been rebuilt. Your saved game was kept. " + goldWords;
        return true;
    }

    /// <summary>
    /// A save that could not be read is never overwritten, nor moved aside, without the player: saves wait for the
    /// choice (restore the backup, or keep the broken file aside and start fresh). Only once the broken file is gone
    /// from disk, and no backup is waiting to be restored, do saves go ahead.
    /// </summary>
    private static bool CanOverwrite(string path)
    {
        var problem = saveFileProblem;
        if (problem is null || problem.Path != path)
        {
            return true;
        }

        if (!problem.BackupReadable && !File.Exists(path))
        {
            saveFileProblem = null;
            return true;
        }

        Log.Error("Save skipped: " + path + (problem.FileMissing ? " is missing and its backup can be restored" : " could not be read") + "; waiting for the player's choice.");
        return false;
    }

    private void Apply(GameData data)
    {
        isLoadAfterBuy = data.isLoadAfterBuy;
        playerLevel = data.playerLevel;
        missionLevel = requestedLevel ?? data.missionLevel;
        requestedLevel = null;
        highestLevel = data.highestLevel;
        steeringType = data.steeringType;
        tutorialCompleted = data.tutorialCompleted;
        tutorialCompletedTimber = data.tutorialCompletedLogging;
        tutorialCompletedTow = data.tutorialCompletedTow;
        menuSteeringChoose = data.menuSteeringChoose;
        playerCars = data.cars;
        currentCar = data.currentCar;

        ApplyFog(data.fogOfWar);

        var car = GetCurrentCar();
        if (car is not null)
        {
            Fuel = car.tankVolume;
            Durability = car.durability;
        }

        Log.Info(isLoadAfterBuy.ToString());
        var views = ProgressHooks.GameManager;
        if (!isLoadAfterBuy)
        {
            Log.Info(data.carPositions is { Length: > 4 } ? "loadSave " + Format(data.carPositions[4].V3) : "loadSave");
            if (InFreeRideGameScene && data.carPositions is not null)
            {
                if (views is null)
                {
                    Log.Info("No game controller in the scene: vehicles stay at their scene positions.");
                }
                else
                {
                    Log.Info("LOAD ---------------------------------------------- " + Format(data.carPositions[4].V3));
                    Place(views, data.carPositions, data.carRotations!);
                }
            }
        }
        else if (InFreeRideGameScene && views is not null)
        {
            Log.Info("loadDefault");
            Invoke(DisableLoadAfterBuy, 0.2f);
            if (data.carDefaultPositions is not null)
            {
                Place(views, data.carDefaultPositions, data.carDefaultRotations!);
            }
        }
    }

    private static void ApplyFog(byte[]? loaded)
    {
        var fog = ProgressHooks.FogOfWar;
        if (fog is not null)
        {
            if (loaded is not null && loaded.Length != fog.CellCount)
            {
                // Handing over a grid of another size would break the live map; keep exploring on the live one.
                fogOfWar = fog.GetFogValues();
                Log.Warning("Fog Of War not loaded: the save holds " + loaded.Length + " cells, the map has " + fog.CellCount);
                return;
            }

            fogOfWar = loaded;
            if (loaded is not null)
            {
                fog.SetFogValues(loaded);
            }

            Log.Info("Fog Of War load");
        }
        else if (fogOfWar is not null)
        {
            fogOfWar = loaded;
            Log.Info("Fog Of War load from PD");
        }
        else if (loaded is not null)
        {
            fogOfWar = loaded;
            Log.Info("Fog Of War load from menu");
        }
    }

    /// <summary>
    /// The vehicles' world placement as the graph stores it, one entry per roster entry (a reader takes no other
    /// length); entries stay zero outside a free-ride game scene unless <paramref name="always"/>.
    /// </summary>
    private (Vector3Serializer[]? Positions, QuaternionSerializer[]? Rotations) SnapshotPositions(
        Vector3Serializer[] recordPositions, QuaternionSerializer[] recordRotations, bool always = false)
    {
        var views = ProgressHooks.GameManager;
        if (views is null)
        {
            Log.Info("No game controller in the scene: vehicle positions are not saved.");
            return (null, null);
        }

        var positions = new Vector3Serializer[playerCars!.Length];
        var rotations = new QuaternionSerializer[playerCars.Length];
        if (!always && !InFreeRideGameScene)
        {
            return (positions, rotations);
        }

        int count = views.CarCount;
        int n = Math.Min(Math.Min(playerCars!.Length, count), Math.Min(recordPositions.Length, recordRotations.Length));
        if (n < playerCars.Length)
        {
            Log.Warning("Only " + n + " vehicle positions saved for a roster of " + playerCars.Length);
        }

        for (int i = 0; i < n; i++)
        {
            var view = views.GetCarView(i);
            if (view is null || !SceneObject.IsAlive(view))
            {
                continue;
            }

            Vector3 p = view.Transform.Position;
            Quaternion q = view.Transform.Rotation;
            positions[i].Fill(p.X, p.Y, p.Z);
            rotations[i].Fill(q.X, q.Y, q.Z, q.W);
            recordPositions[i] = positions[i];
            recordRotations[i] = rotations[i];
        }

        return (positions, rotations);
    }

    private void Place(ISavedCarViews views, Vector3Serializer[] positions, QuaternionSerializer[] rotations)
    {
        int n = Math.Min(Math.Min(playerCars!.Length, views.CarCount), positions.Length);
        if (n < playerCars.Length)
        {
            Log.Warning("Only " + n + " vehicles placed for a roster of " + playerCars.Length);
        }

        for (int i = 0; i < n; i++)
        {
            var view = views.GetCarView(i);
            if (view is not null && SceneObject.IsAlive(view))
            {
                // An entry never filled is all zeros, which is no rotation at all; such a vehicle stands upright.
                Quaternion q = rotations[i].Q;
                view.Transform.SetPositionAndRotation(positions[i].V3, q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q));
            }
        }
    }

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
}
