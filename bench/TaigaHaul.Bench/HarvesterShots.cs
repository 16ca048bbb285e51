/*
 * Plays a scripted harvester job in the running game, saves four screenshots and prints what it
 * measured on the way. Run hands the Drive iterator and a simulated keyboard to ShotRunner; Drive
 * presses keys or moves objects directly, then yields so that the game can react before the next
 * look at its state. The stages build on each other: the truck has to stand at the right distance
 * before the head can be aligned, the head has to grip before the saw key is pressed, and the log
 * is dropped before the truck is sent into a second tree.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of career level 2 worked with the crane keys: the harvester put 7 m short of a stand tree, the
/// head turned on its side and closed round the trunk (the saw lit), the saw key pressed with the win screen shut,
/// then the jaws opened and the log left to fall, then driven into another tree. Shots: the marked stand, gripping,
/// the felled log on the ground, and the knocked-down tree lying.
/// </summary>
internal static class HarvesterShots
{
    /// <summary>
    /// The first argument is the output folder, or the current one when it is missing; the return
    /// value is the code ShotRunner gives for the run.
    /// </summary>
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(dir);
        var sim = new SimulatedInput();
        string report = string.Empty;
        // A note goes to the console at once, flushed so that it shows even if a later stage
        // hangs, and is also gathered in report, which Run prints again in one piece at the end.
        void Note(string r)
        {
            report += r;
            Console.Write(r);
            Console.Out.Flush();
        }

        int code = ShotRunner.Run("harvester", GameRegime.Missions, 2, _ => Drive(sim, dir, Note), sim);
        Console.Write(report);
        Console.WriteLine("shots in " + dir + ": harvester-marks.png, harvester-grip.png, harvester-felled.png, tree-knocked.png");
        return code;
    }

    /// <summary>
    /// Being an iterator, this runs nothing until the first step is asked for. The loops that wait
    /// for the crane or the truck carry a frame limit; when it runs out the script simply goes on
    /// to the next stage, so the printed figures are what tell whether a stage worked.
    /// </summary>
    private static IEnumerable<bool> Drive(SimulatedInput sim, string dir, Action<string> report)
    {
        var gm = GameManager.instance!;
        // The harvester tutorial closes with its own button.
        ShotRunner.CloseTutorials(gm.tutorialCommon, gm.tutorialHarvester);

        foreach (bool step in ShotRunner.SitThroughAd())
        {
            yield return step;
        }

        var car = gm.playerTransform!;
        var crane = car.GetComponent<TimberTruckManipulator>()!;
        var head = car.GetComponent<HarvesterHandHandler>()!;
        var stand = SceneObject.Find("TreesCentre")!;
        // The last child of the stand is left out, and each remaining one must have a child with
        // the tree tag, or First throws. The nearest trunk is chosen by ground distance, so slopes
        // do not affect the choice.
        var trunk = stand.Transform.Children.Take(stand.Transform.Children.Count - 1)
            .Select(t => t.Children.First(c => c.SceneObject.CompareTag(WorldTags.Tree)).SceneObject)
            .OrderBy(t => Flat(t.Transform.Position - car.Position)).First();
        var to = trunk.Transform.Position - car.Position;
        to.Y = 0f;
        var dirToTree = Vector3.Normalize(to);
        // Yaw is measured from +Z towards +X, hence X before Z in Atan2: a tree straight along +X
        // gives 90 degrees, one along +Z gives 0.
        float heading = MathF.Atan2(dirToTree.X, dirToTree.Z) * MathUtil.Rad2Deg;
        var spot = trunk.Transform.Position - (dirToTree * 7.5f);
        car.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(spot.X, spot.Z), 0.6f), MathUtil.Euler(0f, heading, 0f));
        // The column (behind the cab) 6 m from the trunk, within the crane's reach.
        float off = Flat(crane.rotTransform!.Position - trunk.Transform.Position) - 6f;
        // The shift is signed: with the column 8.2 m from the trunk, off is 2.2 and the truck
        // moves that far forward, while a column at 5 m moves it back by 1 m.
        car.Position += dirToTree * off;
        // Placing the truck by hand does not stop its bodies, so leftover speed is cleared on each
        // of them before the settling frames.
        foreach (var body in car.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        sim.SetKey(Key.Space, true);
        for (int i = 0; i < 100; i++)
        {
            yield return true;
        }

        // The stand as the harvester's driver sees it: the trees to fell carry their paint bands.
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "harvester-marks.png"));
        yield return true;

        // What the marks cost in this view: frames with them and without them, alternated.
        var marks = SceneObject.FindObjectsOfType<HighlightTree>().Select(m => m.SceneObject).ToList();
        // Index 1 holds the frames with the marks shown and index 0 those with them hidden; the
        // six rounds alternate, which gives three rounds to either state.
        var times = new[] { new List<double>(), new List<double>() };
        var calls = new int[2];
        for (int round = 0; round < 6; round++)
        {
            int on = round % 2 == 0 ? 1 : 0;
            foreach (var m in marks)
            {
                m.SetActive(on == 1);
            }

            for (int i = 0; i < 60; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                yield return true;
                // The first five frames after a switch are not timed, so a round adds 55 samples
                // and each state ends with 165.
                if (i >= 5)
                {
                    times[on].Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }

                // Overwritten on each frame, so what remains is the draw call count from the last
                // frame of the last round in that state.
                calls[on] = Engine.Rendering.RenderStats.DrawCalls;
            }
        }

        // Round 5 is odd and leaves the marks hidden, so they are switched on again here.
        foreach (var m in marks)
        {
            m.SetActive(true);
        }

        // With 165 samples the index is 82, the exact middle; for an even count this would take
        // the upper of the two middle values. An empty list would throw.
        static double Median(List<double> l) => l.Order().ElementAt(l.Count / 2);
        report(marks.Count + " marks; with them " + calls[1] + " draw calls, median frame " + Median(times[1]).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + " ms; hidden " + calls[0] + " draw calls, " + Median(times[0]).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms\n");
        sim.TapKey(Key.Tab);
        yield return true;
        yield return true;
        var rotator = crane.unit3!;
        sim.SetKey(Key.O, true);
        // The angle is wrapped before the test because a small negative roll can read as nearly
        // 360: a reading of 271 becomes -89 and ends the loop, whichever way the head turned.
        for (int i = 0; i < 4000 && MathF.Abs(MathUtil.WrapAngle180(rotator.LocalEulerAngles.Z)) <= 88f; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.O, false);
        report("time scale " + Time.TimeScale + ", head roll " + rotator.LocalEulerAngles.Z + "\n");
        var column = crane.rotTransform!;
        var top = head.hands![0].Transform;
        var bottom = head.hands[1].Transform;
        float ground = TerrainField.Shared.HeightAt(trunk.Transform.Position.X, trunk.Transform.Position.Z);
        // Compass bearing of a point as seen from the crane's column, with the same +Z zero as the
        // truck's heading, so two bearings can be subtracted.
        float Bearing(Vector3 p) => MathF.Atan2(p.X - column.Position.X, p.Z - column.Position.Z) * MathUtil.Rad2Deg;
        // A closed control loop in the column's polar coordinates: each pass measures the midpoint
        // between the two hands against the trunk and sets the keys anew for turn, reach and
        // height. The height aimed for is 1.4 m above the ground at the trunk.
        for (int i = 0; i < 6000; i++)
        {
            var g = (top.Position + bottom.Position) * 0.5f;
            var t = trunk.Transform.Position;
            float turn = MathUtil.DeltaAngle(Bearing(g), Bearing(t));
            float r = Flat(g - column.Position);
            float d = Flat(t - column.Position);
            float h = g.Y - (ground + 1.4f);
            // The keys work in opposing pairs with a dead band between them, so both are up once
            // an axis is close enough. With the trunk at 6.00 m and the hands at 5.80 m, T is held
            // and G is not; from 5.94 m on both are released.
            sim.SetKey(Key.H, turn > 0.8f);
            sim.SetKey(Key.F, turn < -0.8f);
            sim.SetKey(Key.T, r < d - 0.06f);
            sim.SetKey(Key.G, r > d + 0.06f);
            sim.SetKey(Key.K, h > 0.25f);
            sim.SetKey(Key.I, h < -0.25f);
            if (i % 500 == 0)
            {
                report("aligning: turn " + turn + " radial " + (r - d) + " height " + h + "\n");
            }

            // The axes must be inside their bands in the same frame. At 6 m a turn of 0.8 degrees
            // is about 0.08 m sideways, which with 0.06 m of reach error still passes the 0.15 m
            // limit; farther out that limit becomes the stricter test.
            if (MathF.Abs(turn) <= 0.8f && MathF.Abs(r - d) <= 0.06f && MathF.Abs(h) <= 0.25f && Flat(g - t) < 0.15f)
            {
                report("aligned after " + i + " frames\n");
                break;
            }

            yield return true;
        }

        // This also lifts the alignment keys that were down when the loop ended, and Space with
        // them, which is why Space is pressed again.
        sim.ReleaseAll();
        sim.SetKey(Key.Space, true);
        sim.SetKey(Key.E, true);
        // Closing is judged by the angle of the upper jaw part, not by contact: a local reading of
        // 330 degrees wraps to -30, which is past -29.5 and ends the wait.
        for (int i = 0; i < 8000 && MathUtil.WrapAngle180(crane.unit4_top!.LocalEulerAngles.X) >= -29.5f; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.E, false);
        for (int i = 0; i < 20; i++)
        {
            yield return true;
        }

        // A camera of our own beside the work: the chase camera sits in the stand's crowns here.
        var cam = SceneObject.Find("Main Camera")!;
        // The chase camera is switched off before the camera is placed, so that it cannot move the
        // view away during the frames before the shot.
        if (cam.GetComponent<Engine.Vehicles.ChaseCamera>() is { } chase)
        {
            chase.Enabled = false;
        }

        // A level unit vector at right angles to the line from truck to tree: for a tree along +Z
        // it is +X.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dirToTree));
        var look = trunk.Transform.Position + new Vector3(0f, 1.6f, 0f);
        // The camera ends up 2.5 m on the truck's side of the trunk, 6.5 m to the side and 2 m
        // above the trunk's position, looking at a point 1.6 m up.
        cam.Transform.Position = look - (dirToTree * 2.5f) + (side * 6.5f) + new Vector3(0f, 0.4f, 0f);
        cam.Transform.LookAt(look, Vector3.UnitY);
        for (int i = 0; i < 5; i++)
        {
            yield return true;
        }

        report("saw lit while gripping: " + head.buttonSaw!.Interactable + "\n");
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "harvester-grip.png"));
        yield return true;
        sim.TapKey(Key.V);
        for (int i = 0; i < 10; i++)
        {
            yield return true;
        }

        report("felled: " + gm.taskController!.CurrentTreesChoped + ", trunk named " + trunk.Name + "\n");

        // Past the win screen, to watch the log go down.
        gm.winMenu!.SceneObject.SetActive(false);
        // Crane work goes on only with the clock running and the crane mode set, so these are put
        // in place by hand before the next key is pressed.
        Time.TimeScale = 1f;
        gm.timberTruckCraneGUI!.SetActive(true);
        Controls.CraneWork = true;

        // Lifted clear, the head turned back level so the log lies across it, then let go.
        sim.SetKey(Key.I, true);
        for (int i = 0; i < 250; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.I, false);
        sim.SetKey(Key.U, true);
        // The reverse of the earlier roll: U is held until the wrapped angle is within 3 degrees
        // of level, on either side of zero.
        for (int i = 0; i < 4000 && MathF.Abs(MathUtil.WrapAngle180(rotator.LocalEulerAngles.Z)) > 3f; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.U, false);
        // The trunk's local Z axis runs along the stem, so Forward is what is printed as the log's
        // up direction.
        report("head roll before letting go " + rotator.LocalEulerAngles.Z + ", log up " + trunk.Transform.Forward + "\n");
        sim.SetKey(Key.Q, true);
        for (int i = 0; i < 300; i++)
        {
            yield return true;
        }

        sim.SetKey(Key.Q, false);
        for (int i = 0; i < 500; i++)
        {
            yield return true;
        }

        // A point 4.5 units along the stem from the trunk's origin, so that the shot is centred on
        // the log and not on its butt.
        var lying = trunk.Transform.TransformPoint(new Vector3(0f, 0f, 4.5f));
        // The view is steep but not vertical: a view straight down would be parallel to the up
        // vector given to LookAt and leave the roll undefined.
        cam.Transform.Position = lying + (dirToTree * 2f) - (side * 3f) + new Vector3(0f, 13f, 0f);
        cam.Transform.LookAt(lying, Vector3.UnitY);
        gm.timberTruckCraneGUI.SetActive(false);
        for (int i = 0; i < 5; i++)
        {
            yield return true;
        }

        report("log at " + trunk.Transform.Position + " up " + trunk.Transform.Forward + " parent " + trunk.Transform.Parent?.SceneObject.Name
            + "; stand draws " + stand.GetComponent<TreeStandRenderer>()!.DrawnCount + "\n");
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "harvester-felled.png"));
        yield return true;

        // Driven into a standing tree: the bumper knocks it down, and it lies where it fell.
        Controls.CraneWork = false;
        gm.timberTruckCraneGUI.SetActive(false);
        sim.ReleaseAll();
        // Only trees still standing qualify: no Rigidbody yet, and an active crown beside the
        // trunk. A place whose tagged trunk is gone yields null, which OfType drops, where the
        // First used earlier would throw.
        var victim = stand.Transform.Children.Take(stand.Transform.Children.Count - 1)
            .Select(t => t.Children.FirstOrDefault(c => c.SceneObject.CompareTag(WorldTags.Tree))?.SceneObject)
            .OfType<SceneObject>()
            .Where(t => t.GetComponent<Rigidbody>() is null && t.Transform.Parent!.Find("Crown") is { } crown && crown.SceneObject.ActiveSelf)
            .OrderBy(t => Flat(t.Transform.Position - car.Position)).First();
        var toVictim = victim.Transform.Position - car.Position;
        toVictim.Y = 0f;
        var approach = Vector3.Normalize(toVictim);
        // Twelve metres of run-up, with the truck facing the tree, leave it room to gather speed.
        var start = victim.Transform.Position - (approach * 12f);
        car.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(start.X, start.Z), 0.6f), MathUtil.Euler(0f, MathF.Atan2(approach.X, approach.Z) * MathUtil.Rad2Deg, 0f));
        foreach (var body in car.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        if (cam.GetComponent<Engine.Vehicles.ChaseCamera>() is { } chase2)
        {
            chase2.Enabled = true;
        }

        // The appearance of a Rigidbody on the tree is the sign that it has been knocked down.
        for (int i = 0; i < 900 && victim.GetComponent<Rigidbody>() is null; i++)
        {
            var to2 = victim.Transform.Position - car.Position;
            float turn = MathUtil.DeltaAngle(car.EulerAngles.Y, MathF.Atan2(to2.X, to2.Z) * MathUtil.Rad2Deg);
            // Steering is proportional to the heading error: 15 degrees off gives half lock, 30 or
            // more gives full lock. The throttle is either full or off, switching at a speed of 9.
            Input.SetVirtualAxis("Horizontal", Math.Clamp(turn / 30f, -1f, 1f));
            Input.SetVirtualAxis("Vertical", gm.playerKardo!.speed < 9f ? 1f : 0f);
            yield return true;
        }

        report("tree knocked: " + (victim.GetComponent<Rigidbody>() is not null) + " at " + gm.playerKardo!.speed + " km/h\n");
        // The axes are left as the loop last set them for these sixty frames and are zeroed only
        // afterwards, so the truck is not stopped at the moment of impact.
        for (int i = 0; i < 60; i++)
        {
            yield return true;
        }

        Input.SetVirtualAxis("Vertical", 0f);
        Input.SetVirtualAxis("Horizontal", 0f);
        sim.SetKey(Key.Space, true);
        for (int i = 0; i < 300; i++)
        {
            yield return true;
        }

        var fallen = victim.Transform.TransformPoint(new Vector3(0f, 0f, 4.5f));
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, approach));
        if (cam.GetComponent<Engine.Vehicles.ChaseCamera>() is { } chase3)
        {
            chase3.Enabled = false;
        }

        cam.Transform.Position = fallen + (across * 9f) - (approach * 3f) + new Vector3(0f, 5f, 0f);
        cam.Transform.LookAt(fallen, Vector3.UnitY);
        for (int i = 0; i < 5; i++)
        {
            yield return true;
        }

        // Read after the tree has had 300 frames to come to rest, so it shows whether the body and
        // the collider are still there by then.
        report("knocked tree: up " + victim.Transform.Forward + ", body " + (victim.GetComponent<Rigidbody>() is not null) + ", collider " + (victim.GetComponent<Collider>() is not null) + "\n");
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "tree-knocked.png"));
        yield return true;
    }

    /// <summary>
    /// Ground distance: height is dropped, so (3, 10, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
