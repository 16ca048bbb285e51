/*
 * Checks that a save file which is cut, altered or filled with impossible values is refused
 * without harm to the record in memory or the bytes on disk. Two tables of named cases drive the
 * theories: one breaks the binary structure and expects a reason starting "not a GameData save",
 * the other keeps the structure, plants a bad value and expects "damaged". Further tests cover
 * interrupted writes, the player's choice between backup and fresh start, and seeded mutations.
 * Tests that go through PlayerData begin with LoadedRecord and then overwrite SavePath. The
 * byte-patching helpers rely on the exact sample data that Serialize builds.
 */
using System.Text;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.Storage.Nrbf;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

public class SaveFileRobustnessTests : ProgressTest
{
    /// <summary>
    /// Hands xUnit only the case names, and the test looks the bytes up by name. As a computed
    /// property it reads the table on access, so it does not matter that Malformed is declared
    /// below it.
    /// </summary>
    public static TheoryData<string> MalformedCases => [.. Malformed.Keys];

    /// <summary>
    /// Each entry is a factory, so a large input such as the file over the size limit is built only
    /// when its own case runs. The renames keep the length of the old name, because ReplaceBytes
    /// overwrites in place: a longer or shorter name would also upset the length stored before it,
    /// and the case would no longer test the name alone.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Malformed = new()
    {
        ["empty"] = () => [],
        ["only the header"] = () => Valid()[..17],
        ["random bytes"] = () => RandomBytes(1, 1200),
        ["random bytes after a valid header"] = () => [.. Valid()[..17], .. RandomBytes(2, 1200)],
        ["trailing bytes after the end record"] = () => [.. Valid(), 0, 0],
        ["a second graph after the end record"] = () => [.. Valid(), .. Valid()],
        ["root class renamed"] = () => Replace(Valid(), "GameData", "GameDatb"),
        ["vehicle class renamed"] = () => Replace(Valid(), "PlayerCar", "PlayerCaT"),
        ["enum class renamed"] = () => Replace(Valid(), "CarType", "CarTypf"),
        ["enum member renamed"] = () => Replace(Valid(), "value__", "valve__"),
        ["position class renamed"] = () => Replace(Valid(), "Vector3Serializer", "Vector3Serializes"),
        ["member renamed"] = () => Replace(Valid(), "highestLevel", "highestLeveL"),
        ["library renamed"] = () => Replace(Valid(), "TaigaHaul.Game", "TaigaHaul.Gamf"),
        ["bad UTF-8 in a name"] = () => ReplaceBytes(Valid(), "GameData"u8.ToArray(), [0x47, 0xC3, 0x28, 0x65, 0x44, 0x61, 0x74, 0x61]),
        ["int member typed as float"] = () => WithMember("currentCar", m => m with { Type = NrbfMemberType.Single, Value = 0f }),
        ["bool member typed as int"] = () => WithMember("isLoadAfterBuy", m => m with { Type = NrbfMemberType.Int32, Value = 1 }),
        ["fog typed as int array"] = () => WithMember("fogOfWar", m => m with { Type = NrbfMemberType.PrimitiveArray(NrbfPrimitiveType.Int32), Value = new NrbfPrimitiveArray(new int[4]) }),
        ["cars typed as positions"] = () => WithMember("cars", m => m with { Type = NrbfMemberType.Class("Vector3Serializer[]"), Value = new NrbfClassArray("Vector3Serializer", []) }),
        ["cars missing"] = () => WithMember("cars", m => m with { Value = null }),
        ["member missing"] = () => WithGraph(g => new NrbfClass(g.Name, [.. g.Members.Where(m => m.Name != "steeringType")])),
        ["extra member"] = () => WithGraph(g => new NrbfClass(g.Name, [.. g.Members, new NrbfMember("cheat", NrbfMemberType.Int32, 1)])),
        ["vehicle price typed as float"] = () => WithCars(c => new NrbfClass(c.Name, [.. c.Members.Select(m => m.Name == "price" ? m with { Type = NrbfMemberType.Single, Value = 1f } : m)])),
        ["enum written as a plain int"] = () => WithCars(c => new NrbfClass(c.Name, [.. c.Members.Select(m => m.Name == "type" ? m with { Type = NrbfMemberType.Int32, Value = 4 } : m)])),
        ["ten vehicles"] = () => Serialize(d => d.cars = [.. d.cars, new PlayerCar(CarType.UAZ, 0, true, 1f, 1f)]),
        ["eight vehicles"] = () => Serialize(d => d.cars = d.cars[..8]),
        ["a vehicle type twice"] = () => Serialize(d => d.cars[0].type = CarType.UAZ),
        ["an unknown vehicle type"] = () => Serialize(d => d.cars[0].type = (CarType)42),
        ["positions shorter than the roster"] = () => Serialize(d => (d.carPositions, d.carRotations) = (new Vector3Serializer[8], new QuaternionSerializer[8])),
        ["positions without rotations"] = () => Serialize(d => d.carRotations = null),
        ["default rotations without positions"] = () => Serialize(d => d.carDefaultPositions = null),
        ["fog larger than any map"] = () => Serialize(d => d.fogOfWar = new byte[GameDataSerializer.MaxFogCells + 1]),
        ["cars length two billion"] = () => PatchCarsLength(2_000_000_000),
        ["cars length negative"] = () => PatchCarsLength(-1),
        ["cars length ten"] = () => PatchCarsLength(10),
        ["fog length two billion"] = () => PatchFogLength(2_000_000_000),
        ["boolean stored as 2"] = () => PatchLastBoolean(2),
        ["cars refers back to the root"] = () => ReplaceBytes(Valid(), [9, 3, 0, 0, 0, 9, 4, 0, 0, 0], [9, 1, 0, 0, 0, 9, 4, 0, 0, 0]),
        ["positions refer to the cars array"] = () => ReplaceBytes(Valid(), [9, 3, 0, 0, 0, 9, 4, 0, 0, 0], [9, 3, 0, 0, 0, 9, 3, 0, 0, 0]),
        ["file over the size limit"] = () => new byte[GameDataSerializer.MaxFileBytes + 1],
        ["root is a string"] = () => [0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 3, 97, 98, 99, 11],
        ["array of two billion nulls"] = () =>
        [
            0, 1, 0, 0, 0, 255, 255, 255, 255, 1, 0, 0, 0, 0, 0, 0, 0,
            16, 1, 0, 0, 0, 0xC7, 0xFF, 0xFF, 0x7F, 14, 0xC7, 0xFF, 0xFF, 0x7F, 11,
        ],
    };

    /// <summary>
    /// Runs each case twice: first straight through the decoder, then through PlayerData with the
    /// same bytes on disk. The second pass shows that a refused file leaves the loaded progress as
    /// it was and is not itself rewritten.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedCases))]
    public void MalformedFile_IsRejectedClearly_AndChangesNeitherRecordNorFile(string name)
    {
        byte[] bad = Malformed[name]();
        // The case name goes into the failure message, since a wrongly accepted input gives no
        // error text to recognise it by.
        Assert.False(GameDataSerializer.TryDeserialize(bad, out var data, out string error), name + " was accepted");
        Assert.Null(data);
        Assert.StartsWith("not a GameData save", error);

        // The good record has to be loaded before the bad bytes go to SavePath, because
        // LoadedRecord writes a good save to that same path.
        var record = LoadedRecord();
        string before = Snapshot(record);
        File.WriteAllBytes(SavePath, bad);

        Assert.False(record.LoadBinaryFile());

        Assert.Equal(before, Snapshot(record));
        // Comparing the whole file proves that a failed load neither repairs, moves nor replaces
        // what the player had on disk.
        Assert.Equal(bad, File.ReadAllBytes(SavePath));
        Assert.NotNull(PlayerData.saveFileProblem);
        Assert.StartsWith("not a GameData save", PlayerData.saveFileProblem!.Reason);
    }

    /// <summary>
    /// Works like MalformedCases, but for saves that decode structurally and fail only on a value.
    /// Several entries sit just past a limit that SaneEdgeValues_StillLoad accepts, such as mission
    /// level 31 against 30, or engine upgrades 0 and 12 against 1 and 11, so a changed limit needs
    /// both places changed.
    /// </summary>
    public static TheoryData<string> DamagedValueCases => [.. DamagedValues.Keys];

    /// <summary>Well-formed saves holding a value no save can hold: each one broke physics, the camera or the gauges.</summary>
    private static readonly Dictionary<string, Action<GameData>> DamagedValues = new()
    {
        ["NaN position"] = d => d.carPositions![4].x = float.NaN,
        ["infinite position"] = d => d.carPositions![2].y = float.PositiveInfinity,
        ["position 40 km off the map"] = d => d.carPositions![0].z = 40_000f,
        ["position far below the ground"] = d => d.carPositions![3].y = -5_000f,
        ["NaN rotation"] = d => d.carRotations![4].w = float.NaN,
        ["huge unnormalised rotation"] = d => d.carRotations![4] = new QuaternionSerializer(0f, 3e18f, 0f, 1e19f),
        ["half-length rotation"] = d => d.carRotations![1] = new QuaternionSerializer(0f, 0f, 0f, 0.5f),
        ["NaN default position"] = d => d.carDefaultPositions![5].x = float.NaN,
        ["NaN fuel"] = d => d.cars[4].tankVolume = float.NaN,
        ["negative fuel"] = d => d.cars[4].tankVolume = -1f,
        ["fuel beyond the tank"] = d => d.cars[4].tankVolume = 100.5f,
        ["infinite tank"] = d => d.cars[4].MAXTANKVOLUME = float.PositiveInfinity,
        ["zero tank"] = d => (d.cars[2].MAXTANKVOLUME, d.cars[2].tankVolume) = (0f, 0f),
        ["NaN durability"] = d => d.cars[6].durability = float.NaN,
        ["durability beyond full"] = d => d.cars[6].durability = 1e30f,
        ["negative full durability"] = d => d.cars[6].MAXDURABILITY = -100f,
        ["engine upgrade 0"] = d => d.cars[0].engineUpgrade = 0,
        ["brake upgrade 12"] = d => d.cars[0].brakeUpgrade = 12,
        ["steering upgrade huge"] = d => d.cars[0].steerUpgrade = int.MaxValue,
        ["negative price"] = d => d.cars[1].price = -26000,
        ["mission level past the table"] = d => d.missionLevel = 31,
        ["negative mission level"] = d => d.missionLevel = -1,
        ["highest level past the table"] = d => d.highestLevel = 1000,
        ["currentCar outside the roster"] = d => d.currentCar = 9,
        ["steering type 7"] = d => d.steeringType = 7,
        ["tutorial flag 2"] = d => d.tutorialCompletedTow = 2,
        ["menu steering flag -1"] = d => d.menuSteeringChoose = -1,
    };

    /// <summary>
    /// A damaged value must be reported as "damaged", not as a foreign file, and must leave the
    /// decision to the player: the backup is on offer, and saving stays blocked so that the bad
    /// file is still there to be kept aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedValueCases))]
    public void WellFormedSaveWithADamagedValue_IsTreatedAsDamaged_WithThePlayersChoice(string name)
    {
        var record = LoadedRecord();
        // Saving once over the save that LoadedRecord wrote turns that one into the backup.
        // Without this step there would be nothing behind the BackupReadable check further down.
        record.SaveData();
        string before = Snapshot(record);
        // GameDataSerializer.Serialize writes the planted value as it is. Values are put right on
        // the way through PlayerData.SaveData, which this case avoids.
        byte[] bad = Serialize(DamagedValues[name]);
        File.WriteAllBytes(SavePath, bad);

        Assert.False(record.LoadBinaryFile(), name + " was loaded");

        Assert.Equal(before, Snapshot(record));
        Assert.Equal(bad, File.ReadAllBytes(SavePath));
        var problem = PlayerData.saveFileProblem!;
        Assert.StartsWith("damaged", problem.Reason);
        Assert.True(problem.BackupReadable);
        // While the problem is open SaveData has to return false. Otherwise the next automatic
        // save would overwrite the file before the player has chosen.
        Assert.False(record.SaveData());
        Assert.Equal(bad, File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// The counterpart of the damaged table: values at the outer end of what is allowed must still
    /// load, so that tighter checks do not lock players out of real saves.
    /// </summary>
    [Fact]
    public void SaneEdgeValues_StillLoad()
    {
        var record = LoadedRecord();
        WriteSave(DefaultSave(d =>
        {
            // Nine positions, one for each vehicle, with x running from -1000 to -992, y at -150
            // and z at 1000. They are far out, yet well short of the 40 km and -5000 cases that
            // are refused.
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(-1000f + i, -150f, 1000f))];
            // New array elements are all-zero quaternions, and these have to be accepted although
            // a half-length rotation is not.
            d.carRotations = new QuaternionSerializer[9];
            // A proper unit rotation among the zero ones: 0.7071068 squared is about 0.5, and two
            // of them add up to a length of 1.
            d.carRotations[3] = new QuaternionSerializer(0f, 0.7071068f, 0f, 0.7071068f);
            (d.missionLevel, d.highestLevel, d.steeringType, d.currentCar) = (30, 30, 3, 8);
            (d.cars[4].tankVolume, d.cars[4].durability) = (0f, 100f);
            (d.cars[0].engineUpgrade, d.cars[0].brakeUpgrade) = (11, 1);
        }));

        Assert.True(record.LoadBinaryFile());
        Assert.Null(PlayerData.saveFileProblem);
    }

    /// <summary>
    /// Values that go wrong during play are corrected while saving, since a file holding them would
    /// be refused at the next start. The record is spoiled in three ways, through two vehicles and
    /// the static Fuel, and the file is then read back.
    /// </summary>
    [Fact]
    public void BadValuesInPlay_AreNeverWritten_SoTheNextStartLoads()
    {
        var record = LoadedRecord();
        record.GetCarOfType(CarType.KRAZ)!.durability = -20f;
        record.GetCarOfType(CarType.FuelTruck)!.tankVolume = float.NaN;
        PlayerData.Fuel = 130f;

        Assert.True(record.SaveData());

        var saved = ReadSave();
        // The static Fuel of 130 reaches the file through cars[4] and is capped at the full tank
        // of 100.
        Assert.Equal(100f, saved.cars[4].tankVolume);
        // The KRAZ sits at index 5. Its durability of -20 is raised to the lower limit, and the
        // log check below makes sure this does not happen silently.
        Assert.Equal(0f, saved.cars[5].durability);
        // NaN has no nearest limit to be cut to, so the fuel truck at index 7 is saved with a full
        // tank of 100.
        Assert.Equal(100f, saved.cars[7].tankVolume);
        Assert.True(Engine.Core.Log.Contains("KRAZ durability -20 saved as 0", Engine.Core.LogLevel.Warning));
    }

    /// <summary>
    /// Tries every proper prefix of a valid file, from no bytes at all up to one byte short of the
    /// end. Each must give the clear error and not an exception, and even losing only the final
    /// byte counts as broken.
    /// </summary>
    [Fact]
    public void TruncatedAtEveryOffset_IsRejected()
    {
        byte[] valid = Valid();
        for (int length = 0; length < valid.Length; length++)
        {
            Assert.False(GameDataSerializer.TryDeserialize(valid.AsSpan(0, length), out _, out string error), "accepted at " + length);
            Assert.StartsWith("not a GameData save", error);
        }
    }

    /// <summary>
    /// Simulates a crash at each possible length of the half-written save. AtomicFile.BeforeReplace
    /// is called with the temporary file's path before it replaces the target, so throwing there
    /// stands for a crash at that moment. The seal goes through the same hook and is let past,
    /// which leaves a new seal beside the old save.
    /// </summary>
    [Fact]
    public void SaveInterruptedAtEveryWriteOffset_LeavesThePreviousSaveDecodable()
    {
        var record = LoadedRecord();
        byte[] previous = File.ReadAllBytes(SavePath);
        PlayerData.highestLevel = 17;
        long newLength = -1;
        AtomicFile.BeforeReplace = tmp =>
        {
            // Seal files are told apart by the suffix in their temporary name. Only the save
            // itself is measured and stopped.
            if (!tmp.Contains(SaveSeal.Suffix, StringComparison.Ordinal))
            {
                newLength = new FileInfo(tmp).Length;
                throw new IOException("simulated crash");
            }
        };
        Assert.False(record.SaveToBinaryFile());
        // newLength starts at -1 and is set only by the hook. If the hook never saw the save, the
        // loop below would run zero times and prove nothing, so the length is checked first.
        Assert.True(newLength > 100);

        for (long cut = 0; cut < newLength; cut++)
        {
            long at = cut;
            AtomicFile.BeforeReplace = tmp =>
            {
                if (tmp.Contains(SaveSeal.Suffix, StringComparison.Ordinal))
                {
                    return;
                }

                // The braces close the stream before the throw, so the shortened file is not still
                // held open when the failed save is handled.
                using (var f = new FileStream(tmp, FileMode.Open))
                {
                    f.SetLength(at);
                }

                throw new IOException("simulated crash at " + at);
            };

            Assert.False(record.SaveToBinaryFile());

            Assert.Equal(previous, File.ReadAllBytes(SavePath));
            // Only the save and its seal may remain. This shows that the failed write removed its
            // temporary file and had not yet created a backup.
            Assert.Equal([SavePath, SealPath], Directory.GetFiles(Path.GetDirectoryName(SavePath)!).Order());

            // The seal names the save that was being written, and the one still on disk as the one before it.
            Assert.True(record.LoadBinaryFile());
            // Loading brought back the old level 1 from disk. It is set to 17 again so that the
            // next round tries to write the same new save, whose length newLength describes.
            PlayerData.highestLevel = 17;
        }

        // A crash that killed the process leaves its temporary file behind; the next run still loads and saves.
        AtomicFile.BeforeReplace = null;
        // Puts the first 40 bytes of a save under a temporary name with this process's own id,
        // where the coming save could run into it.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(SavePath)!, ".playerDatav0_2.dat." + Environment.ProcessId + ".tmp"), previous[..40]);
        Assert.True(record.LoadBinaryFile());
        Assert.Equal(1, PlayerData.highestLevel);
        PlayerData.highestLevel = 17;
        Assert.True(record.SaveToBinaryFile());
        Assert.Equal(17, ReadSave().highestLevel);
        // Once a save succeeds, the file it replaced becomes the backup, byte for byte.
        Assert.Equal(previous, File.ReadAllBytes(record.BackupFilePath));
    }

    /// <summary>
    /// Two saves are needed to tell the files apart: level 6 is written first and moves to the
    /// backup when level 8 is saved. After the current file is cut to 300 bytes, a restore must
    /// therefore bring back 6, both in memory and on disk, and keep the cut file as ".broken".
    /// </summary>
    [Fact]
    public void BrokenSaveWithReadableBackup_WaitsForThePlayer_ThenRestores()
    {
        var record = LoadedRecord();
        PlayerData.highestLevel = 6;
        record.SaveData();
        PlayerData.highestLevel = 8;
        record.SaveData();
        byte[] broken = File.ReadAllBytes(SavePath)[..300];
        File.WriteAllBytes(SavePath, broken);

        Assert.False(record.LoadData());
        var problem = PlayerData.saveFileProblem!;
        Assert.True(problem.BackupReadable);
        Assert.Equal(record.BackupFilePath, problem.BackupPath);
        // A refused load must not be followed by a save, or the cut file would be lost and could
        // itself push the good one out of the backup.
        Assert.False(record.SaveData());
        Assert.Equal(broken, File.ReadAllBytes(SavePath));

        Assert.True(record.RestoreBackup());

        Assert.Null(PlayerData.saveFileProblem);
        Assert.Equal(6, PlayerData.highestLevel);
        Assert.Equal(broken, File.ReadAllBytes(SavePath + ".broken"));
        Assert.Equal(6, ReadSave().highestLevel);
    }

    /// <summary>
    /// Here the player turns down a readable backup. One extra byte after the end of a good save is
    /// enough to have it refused, and the file must survive unchanged under ".broken".
    /// </summary>
    [Fact]
    public void BrokenSave_PlayerStartsFresh_TheBrokenFileIsKeptAside()
    {
        var record = LoadedRecord();
        record.SaveData();
        byte[] broken = [.. File.ReadAllBytes(SavePath), 1];
        File.WriteAllBytes(SavePath, broken);
        Assert.False(record.LoadData());
        Assert.True(PlayerData.saveFileProblem!.BackupReadable);

        Assert.True(record.KeepBrokenFileAndStartFresh());

        Assert.Null(PlayerData.saveFileProblem);
        Assert.Equal(broken, File.ReadAllBytes(SavePath + ".broken"));
        var fresh = ReadSave();
        Assert.Equal(CarType.UAZ, fresh.cars[4].type);
        // LoadedRecord had bought the vehicle at index 2, so finding it not bought shows that the
        // new save holds defaults and not the old progress.
        Assert.False(fresh.cars[2].bought);
        Assert.Equal((1, 1), (fresh.playerLevel, fresh.highestLevel));
        Assert.Equal(1500, PlayerData.Gold);
    }

    /// <summary>
    /// With no backup to offer, the broken file is the only trace of the player's progress. It must
    /// stay in place, neither overwritten nor renamed, until KeepBrokenFileAndStartFresh is called.
    /// </summary>
    [Fact]
    public void BrokenSaveWithoutBackup_IsNeitherOverwrittenNorMovedUntilThePlayerChooses()
    {
        var record = LoadedRecord();
        // File.Delete does not complain about a missing file, so this works whether or not loading
        // has left a backup.
        File.Delete(record.BackupFilePath);
        byte[] broken = RandomBytes(9, 500);
        File.WriteAllBytes(SavePath, broken);
        Assert.False(record.LoadData());
        Assert.False(PlayerData.saveFileProblem!.BackupReadable);

        Assert.False(record.SaveData());
        Assert.Equal(broken, File.ReadAllBytes(SavePath));
        Assert.False(File.Exists(SavePath + ".broken"));

        Assert.True(record.KeepBrokenFileAndStartFresh());

        Assert.Equal(broken, File.ReadAllBytes(SavePath + ".broken"));
        Assert.Equal(9, ReadSave().cars.Length);
        Assert.Null(PlayerData.saveFileProblem);
    }

    /// <summary>
    /// Feeds 20,000 mutated saves to the decoder. Each must either decode to a record with nine
    /// vehicles or return one of the two known error texts, and an exception fails the test.
    /// </summary>
    [Fact]
    public void SeededMutations_DecodeToAValidRecordOrTheClearError()
    {
        // The "is var g" pattern always matches and only gives the graph a name inside the
        // expression, so the null branch is never taken.
        byte[] valid = GameDataSerializer.Serialize(SaveFixtures.FullGraph() is var g ? Shrink(g) : null!);
        // The fixed seed repeats the same run of mutations, so the number in a failure message
        // leads back to the same input.
        var rng = new Random(20261223);
        int accepted = 0;
        for (int i = 0; i < 20_000; i++)
        {
            byte[] input = SaveMutator.Mutate(valid, rng);
            bool ok;
            GameData? data;
            string error;
            try
            {
                ok = GameDataSerializer.TryDeserialize(input, out data, out error);
            }
            catch (Exception e)
            {
                Assert.Fail("mutation " + i + " threw " + e.GetType().Name + ": " + e.Message);
                // The compiler does not know that Assert.Fail ends the method. Without this
                // return, ok, data and error would count as unassigned below.
                return;
            }

            if (ok)
            {
                accepted++;
                Assert.Equal(9, data!.cars.Length);
            }
            else
            {
                Assert.True(error.StartsWith("not a GameData save", StringComparison.Ordinal) || error.StartsWith("damaged", StringComparison.Ordinal), error);
            }
        }

        // At least one mutation must have been refused, otherwise the error branch was never
        // tested.
        Assert.True(accepted < 20_000);
    }

    /// <summary>
    /// Cuts the 65,536 fog bytes to 256, so that mutations hit the structure more often than plain
    /// map data. It changes the graph it is given and returns the same object.
    /// </summary>
    private static GameData Shrink(GameData g)
    {
        g.fogOfWar = g.fogOfWar![..256];
        return g;
    }

    private static byte[] Valid() => Serialize(_ => { });

    /// <summary>
    /// Builds the sample save, lets the caller change it last, and encodes it. The fog of 64 bytes
    /// of 255 and the nine vehicles are part of the byte patterns searched for by PatchFogLength,
    /// PatchCarsLength and PatchLastBoolean, so changing them here breaks those helpers.
    /// </summary>
    private static byte[] Serialize(Action<GameData> tweak)
    {
        var data = DefaultSave(d =>
        {
            d.carPositions = [.. Enumerable.Range(0, 9).Select(i => new Vector3Serializer(i, 2f, 3f))];
            d.carRotations = [.. Enumerable.Range(0, 9).Select(_ => new QuaternionSerializer(0f, 0f, 0f, 1f))];
            d.carDefaultPositions = new Vector3Serializer[9];
            d.carDefaultRotations = new QuaternionSerializer[9];
            d.fogOfWar = [.. Enumerable.Repeat((byte)255, 64)];
        });
        tweak(data);
        return GameDataSerializer.Serialize(data);
    }

    /// <summary>
    /// Changes the save as a graph of named members before writing it. This reaches states that a
    /// GameData object cannot express, such as a missing member or an int declared as a float.
    /// </summary>
    private static byte[] WithGraph(Func<NrbfClass, NrbfClass> change)
    {
        var data = DefaultSave(d => d.fogOfWar = new byte[16]);
        return new NrbfWriter(GameDataSerializer.LibraryName).Write(change(GameDataSerializer.ToGraph(data)));
    }

    /// <summary>
    /// Replaces the named member and keeps the order of the others. A name that matches nothing
    /// leaves the graph unchanged.
    /// </summary>
    private static byte[] WithMember(string name, Func<NrbfMember, NrbfMember> change) =>
        WithGraph(g => new NrbfClass(g.Name, [.. g.Members.Select(m => m.Name == name ? change(m) : m)]));

    /// <summary>Changes every vehicle record alike (the writer insists on one layout per class).</summary>
    private static byte[] WithCars(Func<NrbfClass, NrbfClass> change) => WithMember("cars", m =>
    {
        var array = (NrbfClassArray)m.Value!;
        return m with { Value = new NrbfClassArray(array.ElementClassName, [.. array.Items.Select(c => change(c!))]) };
    });

    private static byte[] Replace(byte[] bytes, string from, string to) =>
        ReplaceBytes(bytes, Encoding.UTF8.GetBytes(from), Encoding.UTF8.GetBytes(to));

    /// <summary>
    /// Overwrites the first match only, in a copy, without moving the bytes after it. The assertion
    /// stops a case whose pattern is no longer in the file, which would otherwise go on with an
    /// unaltered save.
    /// </summary>
    private static byte[] ReplaceBytes(byte[] bytes, byte[] from, byte[] to)
    {
        int at = bytes.AsSpan().IndexOf(from);
        Assert.True(at >= 0);
        byte[] copy = (byte[])bytes.Clone();
        to.CopyTo(copy, at);
        return copy;
    }

    /// <summary>The cars array's BinaryArray record: code 7, id, Single (0), rank 1, then the length.</summary>
    private static byte[] PatchCarsLength(int length)
    {
        byte[] b = Valid();
        int at = b.AsSpan().IndexOf(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 4 });
        // The pattern starts at the type byte, so the id fills the four bytes before it and the
        // record code lies at at - 5. Checking for 7 there rules out a chance match elsewhere. The
        // length follows the type byte and the four-byte rank, at at + 5.
        Assert.True(at > 0 && b[at - 5] == 7);
        BitConverter.TryWriteBytes(b.AsSpan(at + 5), length);
        return b;
    }

    /// <summary>The fog's ArraySinglePrimitive record: code 15, id, the length, Byte (2).</summary>
    private static byte[] PatchFogLength(int length)
    {
        byte[] b = Valid();
        int at = b.AsSpan().IndexOf(new byte[] { 64, 0, 0, 0, 2, 255 });
        // The pattern starts at the length itself, with the four id bytes in front of it, so the
        // code 15 must lie at at - 5 and the new length is written at at.
        Assert.True(at > 0 && b[at - 5] == 15);
        BitConverter.TryWriteBytes(b.AsSpan(at), length);
        return b;
    }

    /// <summary>isLoadAfterBuy is the root's last inline value, right before the cars array (id 3), the first referenced record.</summary>
    private static byte[] PatchLastBoolean(byte value)
    {
        byte[] b = Valid();
        int at = b.AsSpan().IndexOf(new byte[] { 7, 3, 0, 0, 0, 0, 1, 0, 0, 0, 9 });
        Assert.True(at > 0);
        int boolAt = at - 1;
        // The sample save stores false here, so a 0 confirms that the byte before the cars record
        // is the flag and not the end of something else.
        Assert.Equal(0, b[boolAt]);
        b[boolAt] = value;
        return b;
    }

    /// <summary>
    /// The same seed and length give the same bytes on each run, so these cases do not change from
    /// one run to the next.
    /// </summary>
    private static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A record loaded from a good save, with a roster and values that differ from the defaults.</summary>
    private PlayerData LoadedRecord()
    {
        // Gold is kept in the preferences and not in the save, so it has to be set before the
        // scene loads the record.
        Prefs.SetInt(PlayerData.GoldKey, 1500);
        WriteSave(DefaultSave(d =>
        {
            d.missionLevel = 3;
            d.cars[2].bought = true;
            d.fogOfWar = [1, 2, 3, 4];
        }));
        return LoadScene(PlayerData.MenuSceneName);
    }

    /// <summary>
    /// Flattens the progress into one string, so a single comparison shows any change in what is
    /// listed. A field added to the record is guarded only once it is added here. The hash of
    /// playerCars follows the identity of the collection, so replacing it with an equal copy shows
    /// up too.
    /// </summary>
    private static string Snapshot(PlayerData r) => string.Join("|",
        PlayerData.Gold, PlayerData.playerLevel, PlayerData.missionLevel, PlayerData.highestLevel, PlayerData.steeringType,
        PlayerData.tutorialCompleted, PlayerData.tutorialCompletedTimber, PlayerData.tutorialCompletedTow, PlayerData.menuSteeringChoose,
        PlayerData.currentCar, PlayerData.Fuel, PlayerData.Durability, PlayerData.MaxFuel, PlayerData.MaxDurability,
        PlayerData.fogOfWar is null ? "-" : Convert.ToHexString(PlayerData.fogOfWar), r.isLoadAfterBuy,
        r.playerCars is null ? "-" : r.playerCars.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture),
        string.Join(";", (r.playerCars ?? []).Select(c => $"{c.type},{c.price},{c.bought},{c.current},{c.tankVolume}")));
}
