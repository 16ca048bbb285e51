using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Tests.Progress;

/// <summary>
/// Base of the progress tests: the scene-test set-up, and "menu"/"game" scenes that carry a record (and, when
/// asked, stand-ins for the fog and the game controller).
/// </summary>
public abstract class ProgressTest : SceneTest
{
    protected string SavePath => Storage.SavePath;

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
    protected static GameData DefaultSave(Action<GameData>? tweak = null) => Roster.DefaultSave(tweak);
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
