/*
 * Plays career level 5 in a real window and captures the UAZ on the tow hitch, then the crane
 * lowered onto it. Run opens the window, registers the systems, loads the game scene and, from
 * frame 40, advances the Drive iterator once per presented frame. Each yield in Drive therefore
 * gives one frame to the game, and its counted loops are waits or time limits. Steering goes
 * through virtual axes and key presses through SimulatedInput. When the iterator ends, the host is
 * asked to quit.
 */
using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Bench;

/// <summary>
/// A window view of career level 5: the tow truck put 12 m ahead of the broken UAZ with its tail to the car's nose,
/// backed under it, the attach key pressed, then driven off round a bend. Shot: the UAZ hanging from the hitch.
/// </summary>
internal static class TowShots
{
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(dir);
        // Paths and preferences are pointed at a temporary folder before the window and game are
        // set up; the process id in its name keeps parallel runs apart.
        AppPaths.UseRoot(Path.Combine(Path.GetTempPath(), "taigahaul-tow-shots-" + Environment.ProcessId));
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul tow views", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        var host = new RaylibHost(window);
        var sim = new SimulatedInput();
        string report = string.Empty;
        void Note(string r)
        {
            report += r;
            Console.Write(r);
            Console.Out.Flush();
        }

        IEnumerator<bool>? driver = null;
        try
        {
            host.AddSystem(new InputSystem(sim));
            UiSystem.ClickClip ??= Game.Audio.GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            GameScenes.RegisterAll();
            // Regime and level must be set before LoadSceneNow, so that the scene starts up with
            // level 5 already chosen.
            PlayerData.GameRegime = GameRegime.Missions;
            PlayerData.missionLevel = 5;
            host.LoadSceneNow(GameScenes.Game);
            host.FramePresented += frame =>
            {
                // The first 40 frames let the scene start up. The iterator created here also takes
                // its first step in this same callback.
                if (frame == 40)
                {
                    driver = Drive(sim, dir, Note).GetEnumerator();
                }

                if (driver is not null && !driver.MoveNext())
                {
                    // Dropping the finished iterator keeps later frames from stepping it and
                    // asking to quit again.
                    driver = null;
                    host.RequestQuit();
                }
            };
            host.Run();
        }
        finally
        {
            host.Close();
        }

        Console.Write(report);
        Console.WriteLine("shots in " + dir + ": tow-hanging.png, tow-crane.png");
        return 0;
    }

    /// <summary>
    /// As an iterator, this runs nothing until its first MoveNext, so the game scene has to be
    /// loaded by then.
    /// </summary>
    private static IEnumerable<bool> Drive(SimulatedInput sim, string dir, Action<string> report)
    {
        var gm = GameManager.instance!;
        foreach (var panel in new[] { gm.tutorialCommon, gm.tutorialTow })
        {
            if (panel is { ActiveInHierarchy: true })
            {
                // Invokes the panel's own Ok handler, so whatever the game attaches to that button
                // runs too. First throws if an open panel has no such button.
                panel.GetComponentsInChildren<Button>().First(b => b.Name == "Ok").OnClick.Invoke();
            }
        }

        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house)
        {
            // Waits up to 600 frames for the ad to become closable, and stops at once when none is
            // showing.
            for (int i = 0; i < 600 && house.Showing is { CanClose: false }; i++)
            {
                yield return true;
            }

            if (house.Showing is not null)
            {
                house.Close();
            }
        }

        var truck = gm.playerTransform!;
        var tow = truck.GetComponent<TowController>()!;
        var hand = tow.carHand!.Transform;
        var car = SceneObject.Find("UAZ")!;
        // World position of the UAZ's tow anchor, worked out afresh on each call because the car
        // can move when touched.
        Vector3 Axle() => car.Transform.TransformPoint(TowModel.For("UAZ")!.ConnectedAnchor);
        // Level direction of the car's nose. It is taken once, so the line the truck backs along
        // stays fixed even if the car is pushed.
        var front = Vector3.Normalize(car.Transform.Forward with { Y = 0f });
        var spot = Axle() + (front * 12f);
        float heading = MathF.Atan2(front.X, front.Z) * MathUtil.Rad2Deg;
        // The truck gets the car's own heading 12 m ahead of the anchor, which leaves its tail
        // facing the car's nose.
        truck.SetPositionAndRotation(TerrainField.Shared.GroundPoint(new Vector2(spot.X, spot.Z), 0.6f), MathUtil.Euler(0f, heading, 0f));
        // Child bodies are stopped as well as the root, so no part keeps its old motion after the
        // jump.
        foreach (var body in truck.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        for (int i = 0; i < 60; i++)
        {
            yield return true;
        }

        var vehicle = gm.playerKardo!;
        // Backing ends when the attach button is usable and the hand is less than 0.2 m ahead of
        // the anchor. After 3000 frames the script goes on regardless, and the coupling report
        // shows the outcome.
        for (int i = 0; i < 3000 && !(tow.attachCar!.Interactable && Vector3.Dot(hand.Position - Axle(), front) < 0.2f); i++)
        {
            float along = Vector3.Dot(hand.Position - Axle(), front);
            var to = Axle() + (front * MathF.Max(0f, along - 6f)) - truck.Position;
            var back = -truck.Forward;
            float angle = MathUtil.DeltaAngle(MathF.Atan2(back.X, back.Z) * MathUtil.Rad2Deg, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
            // The sign is flipped because in reverse the tail swings the opposite way to the
            // heading change of forward driving. Full lock comes at 25 degrees; an error of 10
            // gives -0.4.
            Input.SetVirtualAxis("Horizontal", Math.Clamp(-angle / 25f, -1f, 1f));
            // Slows with distance: 8 m or more gives 6, 1 m gives 1.8, and it never drops under
            // 1.2, so the truck does not stall short of the hitch.
            float wanted = MathF.Min(6f, 1.2f + (Flat(hand.Position - Axle()) * 0.6f));
            // Reverse is pressed while the truck still rolls forward or backs too slowly;
            // otherwise a light forward pedal holds it back.
            Input.SetVirtualAxis("Vertical", vehicle.ForwardSpeed >= 0.1f || vehicle.speed < wanted ? -0.6f : 0.1f);
            yield return true;
        }

        Input.SetVirtualAxis("Vertical", 0f);
        Input.SetVirtualAxis("Horizontal", 0f);
        // Space stays down until the coupling has been reported; the pedals are already at zero.
        sim.SetKey(Key.Space, true);
        for (int i = 0; i < 60; i++)
        {
            yield return true;
        }

        sim.TapKey(Key.H);
        for (int i = 0; i < 120; i++)
        {
            yield return true;
        }

        report("coupled: " + vehicle.towCoupled + ", hitch gap " + Vector3.Distance(hand.Position, Axle()) + "\n");
        sim.SetKey(Key.Space, false);
        // Part throttle with steering for 200 frames takes the pair round a bend, so the car has
        // to follow on the hitch.
        Input.SetVirtualAxis("Vertical", 0.6f);
        Input.SetVirtualAxis("Horizontal", 0.7f);
        for (int i = 0; i < 200; i++)
        {
            yield return true;
        }

        Input.SetVirtualAxis("Vertical", 0f);
        Input.SetVirtualAxis("Horizontal", 0f);
        sim.SetKey(Key.Space, true);
        for (int i = 0; i < 80; i++)
        {
            yield return true;
        }

        var cam = SceneObject.Find("Main Camera")!;
        if (cam.GetComponent<Engine.Vehicles.ChaseCamera>() is { } chase)
        {
            // Left enabled, the chase camera could overwrite the positions set by hand below. It
            // stays off for the crane view too.
            chase.Enabled = false;
        }

        // Up cross forward: a truck facing +Z gives +X. Both views are taken from this side.
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, truck.Forward));
        var look = hand.Position + new Vector3(0f, 0.3f, 0f);
        cam.Transform.Position = look + (side * 8f) + (truck.Forward * 1f) + new Vector3(0f, 2.5f, 0f);
        cam.Transform.LookAt(look - (truck.Forward * 1.5f), Vector3.UnitY);
        for (int i = 0; i < 5; i++)
        {
            yield return true;
        }

        report("still coupled: " + vehicle.towCoupled + ", gap " + Vector3.Distance(hand.Position, Axle()) + ", yaw between " + MathUtil.DeltaAngle(truck.EulerAngles.Y, car.Transform.EulerAngles.Y) + "\n");
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "tow-hanging.png"));
        // Gives the requested capture a frame to finish before the crane starts to move.
        yield return true;

        // The rope crane from the tow panel's keys: boom up, arm out, hooks down onto the coupled car.
        var crane = truck.GetComponent<Manipulator>()!;
        sim.TapKey(Key.Tab);
        // Each key is held until its condition is met or 3000 frames pass, in this order. The
        // conditions read the crane again on each frame. Boom angles are wrapped first, so 345
        // counts as -15 and, with a default of 0, passes the -14.5 limit.
        foreach (var (key, done) in new (Key, Func<bool>)[]
        {
            (Key.I, () => MathUtil.WrapAngle180(crane.craneUnit!.LocalEulerAngles.X) < MathUtil.WrapAngle180(crane.craneDefaultVal) - 14.5f),
            (Key.T, () => crane.handUnit!.LocalPosition.Z > 1f),
            (Key.E, () => crane.ropeUnit!.LocalScale.Y > 11f),
        })
        {
            sim.SetKey(key, true);
            for (int i = 0; i < 3000 && !done(); i++)
            {
                yield return true;
            }

            sim.SetKey(key, false);
        }

        // Time for the rope and hooks to come to rest before they are measured.
        for (int i = 0; i < 90; i++)
        {
            yield return true;
        }

        var hookPos = car.GetComponent<CarEvacuation>()!.hookPos!.Transform.Position;
        var tip = crane.ropeUnit!.Position;
        // Framing the midpoint keeps both the car's hook point and the rope's origin in view.
        var mid = (hookPos + tip) * 0.5f;
        cam.Transform.Position = mid + (side * 9f) + (truck.Forward * 2f) + new Vector3(0f, 1.5f, 0f);
        cam.Transform.LookAt(mid, Vector3.UnitY);
        for (int i = 0; i < 5; i++)
        {
            yield return true;
        }

        report("crane: boom " + MathUtil.WrapAngle180(crane.craneUnit!.LocalEulerAngles.X) + ", arm " + crane.handUnit!.LocalPosition.Z + ", rope scale " + crane.ropeUnit.LocalScale.Y + ", hook to car point " + Vector3.Distance(crane.leftCrook!.Position, hookPos) + ", panel " + gm.towGUI!.ActiveInHierarchy + "\n");
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "tow-crane.png"));
        // Without this last frame the iterator would end, and the quit be requested, in the same
        // step as the capture.
        yield return true;
    }

    /// <summary>
    /// Ground distance; the height difference between hand and anchor must not affect the approach
    /// speed.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
