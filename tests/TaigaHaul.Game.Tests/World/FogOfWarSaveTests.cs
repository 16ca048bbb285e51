/*
 * Carries the explored grid through the save file and back, comparing it cell by cell. Each case
 * loads the game scene for its record, starts a fog with StartFog, then calls SaveData or LoadData
 * and checks the live grid against ReadSave and PlayerData.fogOfWar. The fog and PlayerData hold
 * the same array, so order matters: the record has to be loaded before the fog starts if the fog
 * is to pick up the saved grid.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Tests.Progress;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.World;

/// <summary>The real fog of war through the save file: what the player explored is there after a restart.</summary>
public sealed class FogOfWarSaveTests : ProgressTest
{
    /// <summary>
    /// The fog keeps class-level state that outlives a case. xUnit constructs the class anew for
    /// each case, so this reset runs before every one.
    /// </summary>
    public FogOfWarSaveTests() => FogOfWar.ResetClassState();

    [Fact]
    public void SaveThenLoad_KeepsTheExploredArea()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        var record = LoadScene(PlayerData.GameSceneName);
        var fog = StartFog();
        Assert.All(fog.GetFogValues(), v => Assert.Equal(255, v));
        fog.Unfog(new Vector3(10f, 0f, -20f), 5f, LayerMask.None);
        fog.UpdateTexture();
        // Cleared after the refresh on purpose: the first area has already risen to 127 while this
        // one still holds 0, so the saved grid contains both levels.
        fog.Unfog(new Vector3(-30f, 0f, 30f), 5f, LayerMask.None);
        // A copy, because GetFogValues returns the live array and later changes would alter the
        // expectation too.
        byte[] explored = [.. fog.GetFogValues()];
        Assert.True(record.SaveData());
        Assert.True(Log.Contains("Fog Of War save"));
        Assert.Equal(explored, ReadSave().fogOfWar);

        // A new process: class state gone, the game scene loads the record before the fog starts.
        PlayerData.ResetClassState();
        FogOfWar.ResetClassState();
        // With no running fog to receive it, the loaded grid waits in PlayerData until StartFog
        // adopts it.
        ProgressHooks.FogOfWar = null;
        LoadScene(PlayerData.GameSceneName);
        Assert.True(Log.Contains("Fog Of War load from menu"));
        var again = StartFog();

        // Start-up refreshes once: the saved clear cells are drawn clear, then held at partial fog like any seen ground.
        Assert.Equal(explored, again.texture!.Data.ToArray());
        Assert.Equal(explored.Select(v => Math.Max(v, (byte)127)), again.GetFogValues());
        Assert.False(again.IsInCompleteFog(new Vector3(10f, 0f, -20f)));
        Assert.True(again.IsInCompleteFog(new Vector3(40f, 0f, 40f)));
        Assert.Same(PlayerData.fogOfWar, again.GetFogValues());
    }

    [Fact]
    public void LoadWithTheFogRunning_HandsTheSavedGridOver()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        byte[] saved = [.. Enumerable.Repeat((byte)127, 128 * 128)];
        WriteSave(DefaultSave(d => d.fogOfWar = saved));
        var record = LoadScene(PlayerData.GameSceneName);
        var fog = StartFog();
        // Fills the live grid with something other than the saved 127, so the equality below can
        // only come from LoadData.
        fog.SetAll(255);
        record.LoadData();
        Assert.True(Log.Contains("Fog Of War load"));
        Assert.Equal(saved, fog.GetFogValues());
        Assert.Same(PlayerData.fogOfWar, fog.GetFogValues());
    }

    [Fact]
    public void SavedGridOfAnotherSize_LeavesTheLiveGridAlone_AndTheNextSaveWritesTheLiveOne()
    {
        Prefs.SetInt(PlayerData.GoldKey, 100);
        WriteSave(DefaultSave(d => d.fogOfWar = new byte[64 * 64]));
        var record = LoadScene(PlayerData.GameSceneName);
        var fog = StartFog();
        Assert.All(fog.GetFogValues(), v => Assert.Equal(255, v));
        fog.Unfog(Vector3.Zero, 5f, LayerMask.None);

        record.LoadData();
        Assert.Equal(128 * 128, fog.GetFogValues().Length);
        // Index 64 + 64 * 128 is the centre cell, at the world origin; the 0 shows the earlier
        // clearing survived the refused load.
        Assert.Equal(0, fog.GetFogValues()[64 + (64 * 128)]);
        Assert.True(record.SaveData());
        Assert.Equal(fog.GetFogValues(), ReadSave().fogOfWar);
    }

    private static FogOfWar StartFog()
    {
        var o = new SceneObject("Main Camera");
        o.AddComponent<Camera>();
        var fog = o.AddComponent<FogOfWar>();
        fog.Init();
        return fog;
    }
}
