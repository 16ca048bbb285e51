using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tests.Progress;

/// <summary>
/// Base of the progress tests: a headless host, preferences and save file in a per-test folder, class-level
/// state as in a new process, and "menu"/"game" scenes that carry a record (and, when asked, stand-ins for the
/// fog and the game controller).
/// </summary>
public abstract class ProgressTest : IDisposable
{
    private readonly string _root;

    protected ProgressTest()
    {
        _root = Path.Combine(Path.GetTempPath(), "taigahaul-progress-" + Guid.NewGuid().ToString("N"));
        AppPaths.UseRoot(_root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        PlayerData.ResetClassState();
        ProgressHooks.FogOfWar = null;
        ProgressHooks.GameManager = null;
        AtomicFile.BeforeReplace = null;
        Log.Clear();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected string SavePath => Path.GetFullPath(Application.PersistentDataPath + "/playerDatav0_2.dat");

    /// <summary>The game controller stand-in of the last game scene built with vehicles.</summary>
    protected TestCarViews? Cars { get; private set; }

    protected TestFog? Fog { get; private set; }

    /// <summary>Scene positions of the vehicles in the test game scene: entry i at (i, 0, 100).</summary>
    protected static System.Numerics.Vector3 ScenePosition(int i) => new(i, 0f, 100f);

    /// <summary>Builds and wakes a scene holding a record; its Awake loads the progress.</summary>
    protected PlayerData LoadScene(string name, bool withCars = false, int fogCells = 0)
    {
        SceneManager.Register(name, name == PlayerData.MenuSceneName ? 0 : 1, _ =>
        {
            Cars = null;
            Fog = null;
            if (withCars)
            {
                var gm = new SceneObject("GameManager").AddComponent<TestCarViews>();
                for (int i = 0; i < GameDataSerializer.RosterLength; i++)
                {
                    var view = new SceneObject("car" + i);
                    view.Transform.Position = ScenePosition(i);
                    gm.Views.Add(view);
                }

                Cars = gm;
                ProgressHooks.GameManager = gm;
            }

            if (fogCells > 0)
            {
                Fog = new SceneObject("Fog").AddComponent<TestFog>();
                Fog.Values = Enumerable.Repeat((byte)255, fogCells).ToArray();
                ProgressHooks.FogOfWar = Fog;
            }

            new SceneObject("PlayerData").AddComponent<PlayerData>();
        });
        Host.LoadSceneNow(name);
        return PlayerData.instance!;
    }

    protected string SealPath => SavePath + SaveSeal.Suffix;

    /// <summary>Writes a save file directly, as an earlier version (which kept no seal beside it) would have left it.</summary>
    protected void WriteSave(GameData data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        File.WriteAllBytes(SavePath, GameDataSerializer.Serialize(data));
        File.Delete(SealPath);
    }

    protected GameData ReadSave()
    {
        Assert.True(GameDataSerializer.TryDeserialize(File.ReadAllBytes(SavePath), out var data, out string error), error);
        return data;
    }

    /// <summary>A save as the game writes it for the default roster, with the given tweaks.</summary>
    protected static GameData DefaultSave(Action<GameData>? tweak = null)
    {
        var data = new GameData
        {
            playerLevel = 1,
            highestLevel = 1,
            menuSteeringChoose = 1,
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
        tweak?.Invoke(data);
        return data;
    }

    public void Dispose()
    {
        AtomicFile.BeforeReplace = null;
        ProgressHooks.FogOfWar = null;
        ProgressHooks.GameManager = null;

        // Reset first: a free-ride record would otherwise save on the host's quit.
        PlayerData.ResetClassState();
        Host.Dispose();
        AppPaths.Reset();
        Prefs.FilePath = Path.Combine(_root, "gone", Prefs.FileName);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>Stands in for the game controller's vehicle list in tests.</summary>
public sealed class TestCarViews : Behaviour, ISavedCarViews
{
    public List<SceneObject> Views { get; } = [];

    public int CarCount => Views.Count;

    public SceneObject? GetCarView(int index) => Views[index];
}

/// <summary>Stands in for the fog of war in tests.</summary>
public sealed class TestFog : Behaviour, IFogOfWarValues
{
    public byte[] Values { get; set; } = [];

    public int CellCount => Values.Length;

    public byte[] GetFogValues() => Values;

    public void SetFogValues(byte[] values) => Values = values;
}
