/*
 * Plays a scripted free-ride session and saves pictures along the way. Run hands ShotRunner an
 * iterator, Drive, and the simulated input that Drive presses keys on; each yielded value gives
 * control back to the runner, and the waits count these yields as frames. The steps build on each
 * other: the standing fence is taken before the car goes through it, and the dusk and night views
 * show the state the drive left behind. The camera is shared too, so the chase component is
 * switched off for fixed views and on again for driving.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of the fuel station's back fence in free ride: the fence standing at 10:00; the UAZ driven
/// through it on the pedals and the sections lying loose; the same place at dusk and at 23:00 with the far beam
/// on; and the chase view down the road at night.
/// </summary>
internal static class PropsShots
{
    /// <summary>
    /// Takes the output folder from the first argument, or the current folder without one. The same
    /// SimulatedInput goes to the runner and to the script, so keys set in Drive reach the running
    /// game.
    /// </summary>
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(dir);
        var sim = new SimulatedInput();
        int code = ShotRunner.Run("props", GameRegime.Free, 0, _ => Drive(sim, dir), sim);
        Console.WriteLine("shots in " + dir + ": start-day.png, fence-day-standing.png, fence-day.png, windmill.png, station-icon.png, fence-dusk.png, fence-night.png, road-night.png");
        return code;
    }

    /// <summary>
    /// Does nothing unless it is enumerated: a caller must loop over it and yield each item on,
    /// otherwise no frame passes. Zero or a negative count yields nothing.
    /// </summary>
    private static IEnumerable<bool> Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            yield return true;
        }
    }

    /// <summary>
    /// Being an iterator, its body starts at the first step the runner takes and not when the
    /// lambda is called, so the game manager is looked up only then.
    /// </summary>
    private static IEnumerable<bool> Drive(SimulatedInput sim, string dir)
    {
        var gm = GameManager.instance!;
        ShotRunner.CloseTutorials(gm.tutorialCommon);

        foreach (bool step in ShotRunner.SitThroughAd())
        {
            yield return step;
        }

        foreach (var x in Wait(120))
        {
            yield return x;
        }

        // The frame yielded after this request passes before the car is moved below.
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "start-day.png"));
        yield return true;
        var cycle = SceneObject.FindObjectOfType<DayNightCycle>()!;
        // The list is made once, before the crash, so later shots count loose sections among the
        // same objects. At least one name must match, since the next line takes the fence's Z from
        // the first.
        var sections = SceneObject.FindObjectsOfType<BreakableObject>().Where(b => b.Name.StartsWith("Fence station ", StringComparison.Ordinal)).ToList();
        float fenceZ = sections[0].Transform.Position.Z;
        var car = gm.playerTransform!;
        var lane = MapLayout.FuelStation.Position + new Vector2(9f, -3f);
        car.SetPositionAndRotation(TerrainField.Shared.GroundPoint(lane, 1f), MathUtil.Euler(0f, 180f, 0f));
        foreach (var x in Wait(60))
        {
            yield return x;
        }

        var camObj = SceneObject.Find("Main Camera")!;
        var chase = camObj.GetComponent<ChaseCamera>()!;
        var gap = new Vector3(lane.X, 0f, fenceZ);
        // The eye stands 13 units past the fence on the side the car comes out, looking back
        // through the gap. All four fence shots share this pose, so they can be compared.
        var eye = TerrainField.Shared.GroundPoint(new Vector2(gap.X - 11f, gap.Z - 13f), 4.5f);
        var look = TerrainField.Shared.GroundPoint(new Vector2(gap.X + 1f, gap.Z + 4f), 2.5f);
        IEnumerable<bool> Shot(string name) => View(name, eye, look);
        // Leaves the chase camera off when it ends, so a caller that wants the view behind the car
        // must enable it again.
        IEnumerable<bool> View(string name, Vector3 from, Vector3 at)
        {
            chase.Enabled = false;
            camObj.Transform.Position = from;
            camObj.Transform.LookAt(at, Vector3.UnitY);

            // The place icons turn to the camera once a second.
            foreach (var x in Wait(70))
            {
                yield return x;
            }

            ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));
            // The count is read at shot time, so the log tells whether the drive really broke the
            // fence.
            Console.WriteLine(name + ": " + cycle.hour.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " h, " + cycle.currentPhase + ", far plane " + camObj.GetComponent<Engine.Rendering.Camera>()!.FarClipPlane + ", loose sections " + sections.Count(s => s.blocked));
            yield return true;
        }

        foreach (var x in Shot("fence-day-standing.png"))
        {
            yield return x;
        }

        chase.Enabled = true;
        sim.SetKey(Key.W, true);
        // The car heads towards smaller Z. With the fence at Z 100, the loop ends once the car is
        // at 93 or less, or after 900 frames, so a stuck car cannot hold the script up.
        for (int i = 0; i < 900 && car.Position.Z > fenceZ - 7f; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.W, false);
        // Space stays down through all later shots, until ReleaseAll at the end.
        sim.SetKey(Key.Space, true);
        foreach (var x in Wait(150))
        {
            yield return x;
        }

        foreach (var x in Shot("fence-day.png"))
        {
            yield return x;
        }

        // The windmill's sails and the job giver's beacon beside it, turning; and the fuel station's icon from the road.
        var mill = MapLayout.Windmill.Position;
        foreach (var x in View("windmill.png", TerrainField.Shared.GroundPoint(mill + new Vector2(10f, 24f), 3f), TerrainField.Shared.GroundPoint(mill + new Vector2(0f, 3f), 9f)))
        {
            yield return x;
        }

        var fuel = MapLayout.FuelStation.Position;
        foreach (var x in View("station-icon.png", TerrainField.Shared.GroundPoint(fuel + new Vector2(-30f, 35f), 3f), TerrainField.Shared.GroundPoint(fuel, 6f)))
        {
            yield return x;
        }

        cycle.hour = 19.9f;
        foreach (var x in Wait(20))
        {
            yield return x;
        }

        foreach (var x in Shot("fence-dusk.png"))
        {
            yield return x;
        }

        // Night, with the far beam on; the cull rule picks the night set within 5 s.
        cycle.hour = 23f;
        // Four frames follow each tap so that the two count as separate presses.
        for (int press = 0; press < 2; press++)
        {
            sim.TapKey(Key.L);
            foreach (var x in Wait(4))
            {
                yield return x;
            }
        }

        // At 60 frames a second this is 5.5 s, just over the 5 s the cull rule may need.
        foreach (var x in Wait(330))
        {
            yield return x;
        }

        foreach (var x in Shot("fence-night.png"))
        {
            yield return x;
        }

        chase.Enabled = true;
        foreach (var x in Wait(60))
        {
            yield return x;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "road-night.png"));
        // Lets a few frames pass after the last request before the script ends.
        foreach (var x in Wait(3))
        {
            yield return x;
        }

        sim.ReleaseAll();
    }
}
