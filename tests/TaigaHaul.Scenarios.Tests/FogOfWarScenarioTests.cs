/*
 * Checks that driving clears the fog and that the cleared area outlives the process. The single
 * test fixes a start, two waypoints and an off-route point, then records the car's positions as it
 * drives. It puts the same points first to the fog and then to the minimap, so both must agree on
 * what is clear, passed or unexplored. The recorded positions and a copy of the fog values are
 * kept across the shutdown and compared with the fog that a second host loads.
 */
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride in the UAZ: the drive clears the fog along its way, the minimap shows it, and quitting and starting again keeps it.</summary>
public sealed class FogOfWarScenarioTests : GameSceneTest
{
    [Fact]
    public void DriveClearsTheFogAlongItsRoute_TheMinimapShowsIt_AndItSurvivesQuitAndRestart()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var fog = FogOfWar.current;
        Assert.NotNull(fog);
        Assert.Same(Gm.fogOfWar, fog);
        Assert.Equal(512, fog.mapResolution);
        Assert.Equal(MapLayout.Size, fog.mapSize);
        RunFrames(10);

        // Up the street to the crossing, then east along the cross street out of the town.
        var start = Player.Position;
        var crossing = new Vector3(start.X, start.Y, -140f);
        var east = new Vector3(-135f, start.Y, -140f);
        // The control point, about 171 units from the start (60 along X, 160 along Z), which the
        // drive must leave dark.
        var north = start + new Vector3(60f, 0f, 160f);
        Assert.False(fog.IsInPartialFog(start), "the car sees where it stands");
        Assert.True(fog.IsInCompleteFog(east), "the road ahead starts unexplored");
        Assert.True(fog.IsInCompleteFog(north));

        var route = new List<Vector3>();
        int frame = 0;
        Assert.True(Pilot.DriveRoute([crossing, east], 6f, 40f, until: () =>
        {
            // The stop condition doubles as the sampler: calls 1, 26, 51 and so on each store a
            // position, so the more than five samples demanded below take at least 126 calls.
            if (frame++ % 25 == 0)
            {
                route.Add(Player.Position);
            }

            return FlatDistance(Player.Position, east) < 6f;
        }), "drives up the street and east along the cross street; " + Describe());
        Pilot.Release();
        RunFrames(10);
        Assert.True(route.Count > 5);
        foreach (var p in route)
        {
            Assert.False(fog.IsInCompleteFog(p), "explored along the route at " + p);
        }

        Assert.False(fog.IsInPartialFog(Player.Position), "clear where the car is now");
        Assert.True(fog.IsInPartialFog(start) && !fog.IsInCompleteFog(start), "the start is explored but no longer seen");
        Assert.True(fog.IsInCompleteFog(north), "off the route stays unexplored");

        // The minimap: clear around the car, lighter where it passed, dark elsewhere.
        var minimap = SceneObject.FindObjectOfType<MinimapFog>()!;
        RunFrames(20);
        Assert.True(minimap.GetComponent<Image>()!.Enabled, "the minimap shows the fog");
        var (carX, carY) = Pixel(Player.Position);
        var (startX, startY) = Pixel(start);
        var (northX, northY) = Pixel(north);
        // Higher values are darker: near 0 around the car, a middle value where it has been, near
        // 255 where it has not.
        Assert.InRange(minimap.FogAt(carX, carY), 0, 60);
        Assert.InRange(minimap.FogAt(startX, startY), 100, 160);
        Assert.InRange(minimap.FogAt(northX, northY), 240, 255);

        byte[] explored = [.. fog.GetFogValues()];
        AssertNoErrors("the drive");

        // Quitting free ride saves; a new process then loads the save before the fog starts.
        Host.Shutdown();
        Assert.Contains(Log.Recent, e => e.Message == "Fog Of War save");
        ProcessState.ForgetGame();
        // Emptied so that the load message looked for below can only come from the restarted host.
        Log.Clear();
        using var restarted = HeadlessHost.Create();
        PlayerData.GameRegime = GameRegime.Free;
        restarted.LoadSceneNow(GameScenes.Game);
        restarted.Step(Frame);
        restarted.Step(Frame);

        var again = FogOfWar.current;
        Assert.NotNull(again);
        Assert.NotSame(fog, again);
        Assert.Contains(Log.Recent, e => e.Message == "Fog Of War load from menu");
        foreach (var p in route)
        {
            Assert.False(again.IsInCompleteFog(p), "still explored after the restart at " + p);
        }

        Assert.True(again.IsInCompleteFog(north));
        // Counts the cells explored both before and after. Equality with the old count means none
        // was lost, while cells newly cleared by the restarted car make no difference.
        int kept = explored.Where((v, i) => v < 255 && again.GetFogValues()[i] < 255).Count();
        Assert.Equal(explored.Count(v => v < 255), kept);
        ProcessState.ForgetRecord();
    }

    /// <summary>
    /// World X and Z run from minus to plus half the map size, with zero on the middle pixel. Z is
    /// flipped because rows count downwards: the highest Z gives row 0, the lowest X gives column
    /// 0.
    /// </summary>
    private static (int X, int Y) Pixel(Vector3 p) =>
        ((int)(((p.X / MapLayout.Size) + 0.5f) * MinimapFog.Resolution), (int)((0.5f - (p.Z / MapLayout.Size)) * MinimapFog.Resolution));
}
