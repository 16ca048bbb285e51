/*
 * Takes screenshots of chosen situations in a real window, for people to judge by eye. Run picks
 * one scripted iterator by mode and the host's FramePresented handler advances it once per
 * presented frame; when it ends, the host is asked to quit. Scripts set in the game scene first
 * run Settle to clear what covers the view, then pose vehicles with Place or drive them with
 * simulated keys. Waits count presented frames, not game time, so they also pass while the game is
 * paused.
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

namespace TaigaHaul.Bench;

/// <summary>
/// Window views for judging the look of play. 'vehicles': each of the nine vehicles driven a few seconds from where it
/// parks and shot from the chase camera behind, then the forest from a dirt track. 'target': career
/// level 1 with the vehicle facing its target and then turned away (the arrow ahead and behind), and the HUD while
/// driving (speedometer, minimap).
/// </summary>
internal static class FeelShots
{
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        // Besides the two modes named above there are "screens", "menu" and "roads"; any other
        // word runs the vehicle tour.
        string mode = args.Length > 1 ? args[1] : "vehicles";
        Directory.CreateDirectory(dir);
        // Settings and saves go to a temporary folder of this process. The root is set before
        // ConfigDir is read on the next step.
        AppPaths.UseRoot(Path.Combine(Path.GetTempPath(), "taigahaul-feel-shots-" + Environment.ProcessId));
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        int width = 1280, height = 720;
        // Takes a size such as 1920x1080 and clamps each side on its own, so 100x100 gives
        // 640x360. Text that does not parse leaves 1280x720.
        if (args.Length > 2 && args[2].Split('x') is [string w, string h] && int.TryParse(w, out int pw) && int.TryParse(h, out int ph))
        {
            (width, height) = (Math.Clamp(pw, 640, 3840), Math.Clamp(ph, 360, 2160));
        }

        var video = new VideoSettings { Width = width, Height = height, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul views", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        var host = new RaylibHost(window);
        var sim = new SimulatedInput();
        IEnumerator<bool>? driver = null;
        try
        {
            host.AddSystem(new InputSystem(sim));
            UiSystem.ClickClip ??= Game.Audio.GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            GameScenes.RegisterAll();
            // The regime and level are set before the scene is loaded, so that it starts with
            // them.
            PlayerData.GameRegime = mode == "target" ? GameRegime.Missions : GameRegime.Free;
            PlayerData.missionLevel = mode == "target" ? 1 : 0;
            host.LoadSceneNow(mode == "menu" ? GameScenes.Menu : GameScenes.Game);
            host.FramePresented += frame =>
            {
                if (frame == 40)
                {
                    // Nothing in the chosen script runs until MoveNext below. By frame 40 the
                    // scene has had time to create the objects the scripts look up.
                    driver = (mode switch { "target" => Target(sim, dir), "screens" => Screens(dir), "menu" => Menu(dir), "roads" => Roads(dir), _ => Vehicles(sim, dir) }).GetEnumerator();
                }

                if (driver is not null && !driver.MoveNext())
                {
                    // Dropped so that any later frame does not advance a finished script.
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

        Console.WriteLine("shots in " + dir);
        return 0;
    }

    /// <summary>
    /// Clears tutorial panels and an advertisement from the view. It must be enumerated to its end,
    /// because the time scale is restored in the last step.
    /// </summary>
    private static IEnumerable<bool> Settle(GameManager gm)
    {
        foreach (var panel in new[] { gm.tutorialCommon, gm.tutorialHarvester, gm.tutorialTow })
        {
            panel?.SetActive(false);
        }

        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house)
        {
            // An advertisement can refuse to close at first; the wait ends after 600 frames
            // whatever happens.
            for (int i = 0; i < 600 && house.Showing is { CanClose: false }; i++)
            {
                yield return true;
            }

            if (house.Showing is not null)
            {
                house.Close();
            }
        }

        // The panels were hidden directly instead of through their buttons, so game time is set
        // running here.
        Time.TimeScale = 1f;
    }

    /// <summary>Moves the vehicle and every body hanging on it (trailers, crane parts) as one, at rest.</summary>
    private static void Place(Transform car, Vector2 at, float heading)
    {
        var bodies = car.SceneObject.GetComponentsInChildren<Rigidbody>();
        var inv = Quaternion.Inverse(car.Rotation);
        // Records where each body sits as seen from the car. ToArray matters: a lazy query would
        // be evaluated after the car has moved and give wrong offsets.
        var rel = bodies.Select(b => (Vector3.Transform(b.Transform.Position - car.Position, inv), inv * b.Transform.Rotation)).ToArray();
        var pos = TerrainField.Shared.GroundPoint(at, 0.4f);
        var rot = MathUtil.Euler(0f, heading, 0f);
        car.SetPositionAndRotation(pos, rot);
        for (int i = 0; i < bodies.Length; i++)
        {
            // Rebuilds each pose around the new one. A trailer 5 m behind the car, local (0, 0,
            // -5), ends up at pos + (-5, 0, 0) when the heading is 90 degrees, so joints are not
            // stretched.
            bodies[i].Transform.SetPositionAndRotation(pos + Vector3.Transform(rel[i].Item1, rot), rot * rel[i].Item2);
            // Speed from before the move would otherwise carry on in the old direction.
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].AngularVelocity = Vector3.Zero;
        }
    }

    private static IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            yield return true;
        }
    }

    private static IEnumerable<bool> Vehicles(SimulatedInput sim, string dir)
    {
        var gm = GameManager.instance!;
        foreach (var f in Settle(gm))
        {
            yield return f;
        }

        // The loop casts 0 to 8 to CarType, so it relies on the nine vehicles having those values.
        for (int t = 0; t < 9; t++)
        {
            var type = (CarType)t;
            gm.ChooseCar(type);
            foreach (var f in Frames(3))
            {
                yield return f;
            }

            // Driven off from where it parks: a teleport with trailers and crane parts can upset a vehicle.
            foreach (var f in Frames(30))
            {
                yield return f;
            }

            sim.SetKey(Key.W, true);
            // Full throttle for 150 frames, then 20 frames rolling. The speed printed below is
            // therefore the one at the moment of the shot, not the top speed reached.
            foreach (var f in Frames(150))
            {
                yield return f;
            }

            sim.SetKey(Key.W, false);
            foreach (var f in Frames(20))
            {
                yield return f;
            }

            Console.WriteLine(type + ": " + gm.playerCar?.Controller?.speed.ToString("F1") + " km/h");
            ScreenCapture.CaptureScreenshot(Path.Combine(dir, "vehicle-" + type + ".png"));
            yield return true;
        }

        gm.ChooseCar(CarType.UAZ);
        // A frame passes after the switch before playerTransform is read, and it is read afresh
        // because the player's vehicle has changed.
        yield return true;
        Place(gm.playerTransform!, new Vector2(-70f, 175f), 210f);
        sim.SetKey(Key.W, true);
        foreach (var f in Frames(150))
        {
            yield return f;
        }

        sim.SetKey(Key.W, false);
        foreach (var f in Frames(20))
        {
            yield return f;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "forest-track.png"));
        yield return true;
        // W is already up, so this view shows the vehicle at rest after 60 frames of settling.
        Place(gm.playerTransform!, new Vector2(-20f, 300f), 90f);
        foreach (var f in Frames(60))
        {
            yield return f;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "forest-highway.png"));
        yield return true;

        // The street from town down to the southern highway, where it leaves the flat town ground.
        foreach (var (at, heading, name) in new[] { (new Vector2(-92f, -213f), 149f, "road-town-highway-1.png"), (new Vector2(-36f, -310f), 167f, "road-town-highway-2.png"), (new Vector2(-15f, -400f), 167f, "road-town-highway-3.png") })
        {
            // The first two headings point at the next spot: from (-92, -213) to (-36, -310) is 56
            // in X and -97 in Z, which is about 150 degrees. Moving a spot means working out its
            // heading again.
            Place(gm.playerTransform!, at, heading);
            foreach (var f in Frames(60))
            {
                yield return f;
            }

            ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));
            yield return true;
        }
    }

    /// <summary>The highway's north-west corner onto the long west straight, from the road and from above.</summary>
    private static IEnumerable<bool> Roads(string dir)
    {
        var gm = GameManager.instance!;
        foreach (var f in Settle(gm))
        {
            yield return f;
        }

        gm.ChooseCar(CarType.UAZ);
        yield return true;
        foreach (var (at, heading, name) in new[] { (new Vector2(-440f, 288f), 240f, "highway-corner-1.png"), (new Vector2(-479f, 180f), 0f, "highway-corner-2.png") })
        {
            // Heading 0 looks along +Z and 90 along +X. So 240 faces the corner going towards -X
            // and -Z, and the second spot, further down the straight, looks back along +Z.
            Place(gm.playerTransform!, at, heading);
            foreach (var f in Frames(60))
            {
                yield return f;
            }

            ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));
            yield return true;
        }
    }

    /// <summary>The pause card, the settings pages and the lose screen over the game.</summary>
    private static IEnumerable<bool> Screens(string dir)
    {
        var gm = GameManager.instance!;
        foreach (var f in Settle(gm))
        {
            yield return f;
        }

        var pause = SceneObject.FindObjectOfType<PauseScreen>()!;
        pause.Open();
        foreach (var f in Frames(20))
        {
            yield return f;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "pause.png"));
        yield return true;
        // Inactive objects are included because the settings screen may be switched off until it
        // is opened.
        var settings = SceneObject.FindObjectOfType<Game.Menu.SettingsScreen>(includeInactive: true)!;
        settings.Open();
        foreach (int tab in new[] { 0, 1, 2, 3, 4 })
        {
            settings.ShowTab(tab);
            foreach (var f in Frames(10))
            {
                yield return f;
            }

            ScreenCapture.CaptureScreenshot(Path.Combine(dir, "settings-" + tab + ".png"));
            yield return true;
        }

        // Closed in the reverse order of opening, and the game is resumed before it is ended, so
        // the lose screen is not shot with the other two over it.
        settings.Close();
        pause.Resume();
        yield return true;
        // Set before GameOver, so the flag is already in place when the loss is handled.
        gm.isLoseInWater = true;
        gm.GameOver();
        foreach (var f in Frames(20))
        {
            yield return f;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "lose.png"));
        yield return true;
    }

    /// <summary>The first start's steering choice in the menu.</summary>
    private static IEnumerable<bool> Menu(string dir)
    {
        // Settle is not used here, as it needs the GameManager of the game scene and this mode
        // loads the menu.
        foreach (var f in Frames(20))
        {
            yield return f;
        }

        var flow = SceneObject.FindObjectOfType<Game.Menu.MenuFlow>()!;
        // Switched on directly, so the shot does not depend on whether the menu would have offered
        // the choice itself.
        flow.steering!.SceneObject.SetActive(true);
        foreach (var f in Frames(20))
        {
            yield return f;
        }

        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "menu-steering.png"));
        yield return true;
    }

    private static IEnumerable<bool> Target(SimulatedInput sim, string dir)
    {
        var gm = GameManager.instance!;
        foreach (var f in Settle(gm))
        {
            yield return f;
        }

        var car = gm.playerTransform!;
        var zone = gm.taskController!.Transform.Position;
        var to = zone - car.Position;
        // Angle from +Z towards +X, the same convention Place expects: a target 10 m away in both
        // X and Z gives 45 degrees.
        float heading = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        // Remembered once, so both vehicles are shot from the same spot.
        var start = new Vector2(car.Position.X, car.Position.Z);
        foreach (var (type, suffix) in new[] { (CarType.UAZ, string.Empty), (CarType.KRAZ, "-kraz") })
        {
            if (type != gm.playerCar?.type)
            {
                gm.ChooseCar(type);
                yield return true;
                // The old reference still belongs to the previous vehicle, so it must be fetched
                // again after the switch.
                car = gm.playerTransform!;
            }

            foreach (var (turn, name) in new[] { (0f, "ahead"), (180f, "behind"), (-90f, "side") })
            {
                // With the target at 45 degrees the vehicle faces 45, 225 and -45 in turn. The
                // last puts the target at its right-hand side. Files are named like
                // arrow-behind-kraz.png.
                Place(car, start, heading + turn);
                // The wait gives the vehicle, the chase camera and the arrow time to settle after
                // the jump.
                foreach (var f in Frames(120))
                {
                    yield return f;
                }

                ScreenCapture.CaptureScreenshot(Path.Combine(dir, "arrow-" + name + suffix + ".png"));
                yield return true;
            }
        }

        // The HUD at speed in the level's own UAZ (the KRAZ has no fuel in a career level it does not belong to).
        gm.ChooseCar(CarType.UAZ);
        yield return true;
        car = gm.playerTransform!;
        Place(car, start, heading);
        sim.SetKey(Key.W, true);
        foreach (var f in Frames(200))
        {
            yield return f;
        }

        // Shot while W is still held, so the speedometer shows a vehicle under power; the key is
        // let go afterwards.
        ScreenCapture.CaptureScreenshot(Path.Combine(dir, "hud-driving.png"));
        yield return true;
        sim.SetKey(Key.W, false);
    }
}
