/*
 * Plays the game headless with seeded random input and reports whether anything broke. Run
 * redirects the data folder, hooks the log to a LogTally and hands over to Soak.Play, which loads
 * the game, then loops: Drive sets the simulated input, the host steps one fixed frame, and
 * CheckBodies inspects the physics once per 60 frames. Drive works in episodes, each an action
 * repeated for a number of frames. Every random choice is drawn from one generator, so the order
 * of the draws is part of what a seed means. Report reads the live world and must come before the
 * shutdown.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// A random-input soak of the real game scene, headless at full speed: a seeded player drives with keys and a
/// pad, taps hotkeys, clicks whatever HUD or menu button is showing, pauses, and (unless told not to) switches
/// vehicles through the game controller. Every simulated second each body is checked for a position or speed
/// that is not a number or a position off the map; errors, exceptions and warnings in the log are counted;
/// memory is sampled. The same seed plays the same frames, so a failure's frame can be replayed.
/// </summary>
internal static class SoakBenchmark
{
    /// <summary>
    /// Simulated time is counted in frames of this length and not by the clock: 60 frames are a
    /// second and 3600 a minute, however fast they run.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private static readonly bool s_trace = Environment.GetEnvironmentVariable("TAIGAHAUL_SOAK_TRACE") == "1";

    /// <summary>
    /// Drawn from by index with equal chance, so adding, removing or reordering entries changes
    /// what an existing seed plays. The same holds for the pad buttons below.
    /// </summary>
    private static readonly Key[] s_keys =
    [
        Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.LeftShift, Key.E, Key.F, Key.G,
        Key.H, Key.L, Key.C, Key.R, Key.P, Key.Q, Key.T, Key.M, Key.N, Key.Escape, Key.Enter, Key.Tab, Key.Digit1,
        Key.Digit2, Key.Digit3, Key.LeftControl,
    ];

    private static readonly GamepadButton[] s_padButtons =
    [
        GamepadButton.South, GamepadButton.East, GamepadButton.West, GamepadButton.North, GamepadButton.Start,
        GamepadButton.Back, GamepadButton.LeftBumper, GamepadButton.RightBumper, GamepadButton.DPadUp,
        GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
    ];

    /// <summary>
    /// Returns 2 for bad arguments, otherwise what Play returns: 0 for a clean run, 1 when
    /// something was found.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: soak [minutes of wall time, default 10] [seed, default 1] [--frames N] [--no-switch]");
            return 2;
        }

        string root = Path.Combine(Path.GetTempPath(), "taigahaul-soak-" + Guid.NewGuid().ToString("N"));
        // The root is set before ConfigDir is read for the preferences path on the next line.
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        LinkOpener.Interceptor = _ => { };
        var tally = new LogTally();
        // Hooked up before the soak is created, so messages from the host's start and the first
        // scene loads are counted too.
        Log.Written += tally.Add;
        try
        {
            return new Soak(options, tally).Play();
        }
        finally
        {
            // Runs also when Play throws. A folder that cannot be deleted because of an
            // IOException is left behind without changing the result.
            Log.Written -= tally.Add;
            AppPaths.Reset();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Options(double Minutes, int Seed, long Frames, bool Switch)
    {
        /// <summary>
        /// Null means a usage error. Plain numbers are taken by position, minutes and then seed, so
        /// a seed cannot be given without minutes; flags may stand anywhere. "5 42 --frames 600"
        /// gives seed 42 and 600 frames.
        /// </summary>
        public static Options? Parse(string[] args)
        {
            double minutes = 10;
            int seed = 1;
            // Stands for "no --frames given", and the return below tests for it to choose between
            // the time budget and an endless one.
            long frames = long.MaxValue;
            bool sw = true;
            int positional = 0;
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                if (a == "--no-switch")
                {
                    // An unknown word, a third number, zero minutes, or --frames without a
                    // positive count matches none of these branches and ends in the null at the
                    // bottom.
                    sw = false;
                }
                else if (a == "--frames" && i + 1 < args.Length && long.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out long f) && f > 0)
                {
                    frames = f;
                }
                else if (positional == 0 && double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 && double.IsFinite(m))
                {
                    minutes = m;
                    positional++;
                }
                else if (positional == 1 && int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
                {
                    seed = s;
                    positional++;
                }
                else
                {
                    return null;
                }
            }

            // A replay runs its frames however long they take.
            return new Options(frames == long.MaxValue ? minutes : double.PositiveInfinity, seed, frames, sw);
        }
    }

    /// <summary>Counts the log's errors, exceptions and warnings, with the most frequent kinds (digits masked).</summary>
    private sealed class LogTally
    {
        /// <summary>
        /// Gets its keys together with _first, which is why Top can look up _first without a check.
        /// </summary>
        private readonly Dictionary<string, long> _kinds = [];
        private readonly Dictionary<string, string> _first = [];
        private readonly Queue<string> _recent = new();

        public string[]? Leadup { get; private set; }

        public long Errors { get; private set; }

        public long Exceptions { get; private set; }

        public long Warnings { get; private set; }

        /// <summary>
        /// Adds one per character and one per entry, which equals bytes for plain ASCII text.
        /// </summary>
        public long Bytes { get; private set; }

        /// <summary>
        /// Minus one until an error is logged. The number is the engine's Time.FrameCount, whereas
        /// the first bad body is reported with Play's own counter, which starts after the setup
        /// step.
        /// </summary>
        public long FirstErrorFrame { get; private set; } = -1;

        /// <summary>
        /// The recent lines and the lead-up are handled before the Info return, because
        /// informational messages are part of what led to a failure. Only the other levels go on to
        /// the counters and the table of kinds.
        /// </summary>
        public void Add(LogEntry e)
        {
            Bytes += e.Message.Length + 1;
            int cut = e.Message.IndexOf('\n', StringComparison.Ordinal);
            _recent.Enqueue("frame " + Time.FrameCount + " " + e.Level + ": " + (cut >= 0 ? e.Message[..cut] : e.Message));
            // Keeps the last 12 entries. The current one is queued before the lead-up is copied,
            // so the message about the body leaving the map is the last line of that copy.
            if (_recent.Count > 12)
            {
                _recent.Dequeue();
            }

            // What led up to the first body that left the map, for the report.
            if (Leadup is null && e.Message.Contains(" left the map at ", StringComparison.Ordinal))
            {
                Leadup = [.. _recent];
            }

            if (e.Level == LogLevel.Info)
            {
                return;
            }

            if (e.Level == LogLevel.Error)
            {
                Errors++;
                // Recognised by the word in the text, so an exception is counted both here and
                // among the errors.
                if (e.Message.Contains("Exception", StringComparison.Ordinal))
                {
                    Exceptions++;
                }

                if (FirstErrorFrame < 0)
                {
                    FirstErrorFrame = Time.FrameCount;
                }
            }
            else
            {
                Warnings++;
            }

            // The level is part of the key, so the same text as an error and as a warning makes
            // two kinds.
            string kind = (e.Level == LogLevel.Error ? "error: " : "warning: ") + Mask(e.Message);
            if (_kinds.TryGetValue(kind, out long n))
            {
                _kinds[kind] = n + 1;
            }
            else if (_kinds.Count < 200)
            {
                // After 200 kinds a new one is not stored, which bounds the memory of a long run;
                // the error and warning totals still include it.
                _kinds[kind] = 1;
                int nl = e.Message.IndexOf('\n', StringComparison.Ordinal);
                _first[kind] = "first at frame " + Time.FrameCount + ": " + (nl >= 0 ? e.Message[..nl] : e.Message);
            }
        }

        public IEnumerable<(string Kind, long Count, string First)> Top(int n) =>
            _kinds.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value, _first[kv.Key]));

        /// <summary>
        /// Keeps the first line, at most 140 characters, with one # per digit. "body 12" and "body
        /// 47" share "body ##", but "body 7" becomes "body #" and is a kind of its own.
        /// </summary>
        private static string Mask(string message)
        {
            var line = message.AsSpan();
            int nl = line.IndexOf('\n');
            if (nl >= 0)
            {
                line = line[..nl];
            }

            var sb = new StringBuilder(Math.Min(line.Length, 140));
            foreach (char c in line)
            {
                if (sb.Length >= 140)
                {
                    break;
                }

                sb.Append(char.IsAsciiDigit(c) ? '#' : c);
            }

            return sb.ToString();
        }
    }

    /// <summary>
    /// One instance plays one run: counters, histogram and episode state start fresh here and are
    /// never reset.
    /// </summary>
    private sealed class Soak(Options options, LogTally tally)
    {
        /// <summary>
        /// An extra, missing or moved draw shifts every later choice, so any change to the drawing
        /// code makes old seeds and replay lines play differently.
        /// </summary>
        private readonly Rng _rng = new(options.Seed);
        private readonly SimulatedInput _sim = new();
        /// <summary>
        /// Buckets of 0.05 ms; the last, index 1000, collects every frame of 50 ms or more.
        /// </summary>
        private readonly long[] _frameHistogram = new long[1001];
        private readonly List<string> _memoryLines = [];
        private HeadlessHost _host = null!;

        // The current episode: what the player does and for how many more frames.
        private Action _act = Idle;
        private int _left;
        /// <summary>
        /// Frames until the next vehicle switch, counted down only while the game scene runs
        /// unpaused and switching is on.
        /// </summary>
        private int _nextSwitch;
        private int _offGameFrames;
        private int _pausedFrames;

        /// <summary>
        /// The body counters go up per body and per check, so one body that stays off the map adds
        /// one for each simulated second.
        /// </summary>
        private long _checks;
        private long _nanBodies;
        private long _offMapBodies;
        private long _firstBadFrame = -1;
        private string _firstBad = string.Empty;
        private float _topSpeed;
        private string _topSpeedBody = "-";
        private long _switches;
        private long _clicks;
        private long _sceneLoads;
        private long _forcedLoads;
        private readonly Dictionary<string, long> _clicked = [];
        private long _runningFrames;
        private long _pausedTotal;
        private double _driven;
        private long _movingFrames;
        private Vector3? _lastPlayer;

        /// <summary>
        /// Sets up a garage of bought vehicles, steps until a limit is reached, reports, and
        /// returns 0 only if there were no errors, bad bodies, bodies put back or physics faults.
        /// Warnings do not fail the run.
        /// </summary>
        public int Play()
        {
            var wall = Stopwatch.StartNew();
            _sim.ConnectGamepad(0);
            using var host = HeadlessHost.Create(_sim);
            _host = host;
            GameScenes.RegisterAll();
            SceneManager.SceneLoaded += OnSceneLoaded;
            PlayerData.GameRegime = GameRegime.Free;
            PlayerData.missionLevel = 0;
            host.LoadSceneNow(GameScenes.Game);

            // The whole garage is the player's, so every vehicle is parked on the map and any can be switched to.
            host.Step(Frame);
            foreach (var car in PlayerData.instance?.playerCars ?? [])
            {
                car.bought = true;
            }

            // Saved before the scene is loaded a second time, so that load starts with every
            // vehicle marked as bought.
            PlayerData.instance?.SaveData();
            host.LoadSceneNow(GameScenes.Game);
            _nextSwitch = _rng.Range(300, 1200);

            // Memory is compared from the end of the first simulated minute, once everything has been touched.
            long warmFrames = 3600;
            // Stays 0 when the run ends before the warm-up frame, and Report then leaves out the
            // memory comparison.
            long ws0 = 0;
            long heap0 = 0;
            long frame = 0;
            // Infinite when --frames was given, so the clock cannot end a replay early.
            double budgetMs = options.Minutes * 60_000.0;
            long lastReport = 0;
            while (frame < options.Frames && wall.Elapsed.TotalMilliseconds < budgetMs && !host.QuitRequested)
            {
                // Outside the timed span, so the frame times cover the host's step and not the
                // choosing of input.
                Drive();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(Frame);
                double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
                // A frame of 16.67 ms goes to index 333, which FramePercentile reads back as 16.65
                // ms.
                _frameHistogram[Math.Min(1000, (int)(ms * 20.0))]++;
                frame++;
                if (frame % 60 == 0)
                {
                    CheckBodies(frame);
                }

                if (s_trace && frame % 600 == 0)
                {
                    Trace(frame);
                }

                // Fuel and repairs a player would buy at the stations, so the soak keeps driving.
                if (frame % 3600 == 0 && GameManager.instance is not null)
                {
                    PlayerData.Fuel = PlayerData.MaxFuel;
                    PlayerData.Durability = PlayerData.MaxDurability;
                }

                if (frame == warmFrames)
                {
                    (ws0, heap0) = Memory(collect: true);
                    // Report finds this line again by the words "first simulated minute", so the
                    // two texts must change together.
                    _memoryLines.Add("  memory after the first simulated minute: " + Describe(ws0, heap0));
                }

                // Paced by the wall clock, and without a forced collection, so the heap shown here
                // can include garbage. The start and end figures are both taken after collecting
                // and are the ones to compare.
                if (wall.ElapsedMilliseconds - lastReport >= 60_000)
                {
                    lastReport = wall.ElapsedMilliseconds;
                    var (ws, heap) = Memory(collect: false);
                    string line = "  " + (lastReport / 60_000) + " min: frame " + frame + ", " + Stats.F(frame * Frame / 60.0, 1) + " simulated min, " + Describe(ws, heap)
                        + ", errors " + tally.Errors + ", bodies put back " + (PhysicsWorld.Current?.BodiesPutBack ?? 0) + ", switches " + _switches;
                    _memoryLines.Add(line);
                    Console.WriteLine(line);
                }
            }

            var (ws1, heap1) = Memory(collect: true);
            Report(frame, wall.Elapsed, ws0, heap0, ws1, heap1);

            // A body the physics had to put back left the map too, even if no check caught it outside.
            bool clean = tally.Errors == 0 && _nanBodies == 0 && _offMapBodies == 0 && host.Physics.BodiesPutBack == 0 && host.Physics.FaultCount == 0;
            // Shut down only after the report and the verdict, as both read the live physics
            // world.
            host.Shutdown();
            SceneManager.SceneLoaded -= OnSceneLoaded;
            return clean ? 0 : 1;
        }

        private static void Idle()
        {
        }

        /// <summary>With TAIGAHAUL_SOAK_TRACE=1, a line every 10 simulated seconds on what the player is doing.</summary>
        private static void Trace(long frame)
        {
            // The manager, vehicle or body can be missing outside the game scene, so each read is
            // null-conditional and prints as blank, zero or off.
            var gm = GameManager.instance;
            var car = gm?.playerCar;
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine("frame " + frame + ": scene " + SceneManager.ActiveScene?.Name + ", time scale " + Time.TimeScale.ToString(c) + ", " + car?.type + " at " + gm?.playerTransform?.Position
                + " moving " + (gm?.playerTransform?.GetComponent<Rigidbody>()?.Velocity.Length() ?? 0f).ToString("0.0", c) + " m/s, engine " + (car?.Controller?.engineRunning == true ? "on" : "off")
                + ", pedal " + Input.GetAxis("Vertical").ToString("0.0", c) + ", focus " + UiSystem.Current?.Focused?.Name);
        }

        private void OnSceneLoaded(Scene scene) => _sceneLoads++;

        /// <summary>Picks the next episode when the current one is over, then plays a frame of it.</summary>
        private void Drive()
        {
            // The scene name alone is not enough, because the code below uses the manager's
            // instance.
            bool inGame = SceneManager.ActiveScene?.Name == GameScenes.Game && GameManager.instance is not null;
            _offGameFrames = inGame ? 0 : _offGameFrames + 1;
            _pausedFrames = Time.TimeScale == 0f ? _pausedFrames + 1 : 0;
            if (inGame)
            {
                _runningFrames += Time.TimeScale > 0f ? 1 : 0;
                _pausedTotal += Time.TimeScale > 0f ? 0 : 1;
                if (GameManager.instance!.playerTransform is { } pt)
                {
                    Vector3 now = pt.Position;
                    // A jump of 5 m or more in one frame, 300 m/s, is taken for a switch or reload
                    // and not for driving. It adds no distance, but _lastPlayer still moves, so
                    // the next frame measures from the new place.
                    if (_lastPlayer is { } was && Vector3.Distance(was, now) < 5f)
                    {
                        _driven += Vector3.Distance(was, now);
                        // The threshold is 0.5 m/s expressed per frame, about 0.0083 m.
                        _movingFrames += Vector3.Distance(was, now) > 0.5f * Frame ? 1 : 0;
                    }

                    _lastPlayer = now;
                }
            }

            // A menu the random clicks did not leave in 40 s: back to free ride the way the menu loads it.
            if (_offGameFrames > 2400)
            {
                _forcedLoads++;
                // Zeroed so that another forced load needs 2400 more frames outside the game, even
                // if this one takes a while to appear.
                _offGameFrames = 0;
                _sim.ReleaseAll();
                PlayerData.GameRegime = GameRegime.Free;
                PlayerData.missionLevel = 0;
                SceneManager.LoadScene(GameScenes.Game);
                return;
            }

            // The decrement stands last on purpose: short-circuiting keeps the countdown still in
            // menus, during pauses and with switching off.
            if (options.Switch && inGame && Time.TimeScale > 0f && --_nextSwitch <= 0)
            {
                _nextSwitch = _rng.Range(300, 1800);
                var types = Enum.GetValues<CarType>();
                GameManager.instance!.ChooseCar(types[Pick(types.Length)]);
                _switches++;
            }

            // An episode begun with 30 frames runs its action on the next 30 calls, and the call
            // after those picks a new one. The picking call itself runs no action.
            if (_left-- > 0)
            {
                _act();
                return;
            }

            // Drops whatever the last episode held, so a pedal or stick does not carry over, and
            // connects pad 0 again for the episodes that use it.
            _sim.ReleaseAll();
            _sim.ConnectGamepad(0);

            // A player ends a long pause: the pause key, or clicking what the screen offers.
            if (_pausedFrames > 600)
            {
                // Reached only between episodes, so a pause can outlast the 600 frames by the rest
                // of the current one.
                if (Pick(2) == 0)
                {
                    _sim.TapKey(Key.Escape);
                    Begin(Idle, 30);
                }
                else
                {
                    StartClick();
                }

                return;
            }

            // The bounds are cumulative percentages: 35 keys, 20 pad, 15 click, 12 hotkey, 6 pad
            // button, 5 Escape and the remaining 7 idle.
            int pick = Pick(100);
            if (pick < 35)
            {
                StartKeyDriving();
            }
            else if (pick < 55)
            {
                StartPadDriving();
            }
            else if (pick < 70)
            {
                StartClick();
            }
            else if (pick < 82)
            {
                _sim.TapKey(s_keys[Pick(s_keys.Length)]);
                Begin(Idle, _rng.Range(5, 60));
            }
            else if (pick < 88)
            {
                _sim.HoldGamepadButton(s_padButtons[Pick(s_padButtons.Length)], 2);
                Begin(Idle, _rng.Range(5, 60));
            }
            else if (pick < 93)
            {
                _sim.TapKey(Key.Escape);
                Begin(Idle, _rng.Range(30, 240));
            }
            else
            {
                Begin(Idle, _rng.Range(30, 300));
            }
        }

        /// <summary>0 … n − 1.</summary>
        private int Pick(int n) => _rng.Range(0, n - 1);

        /// <summary>
        /// Replaces the current episode. The action is called once per frame, so state such as a
        /// phase or frame count lives in the closure that the caller passes.
        /// </summary>
        private void Begin(Action act, int frames)
        {
            _act = act;
            _left = frames;
        }

        private void StartKeyDriving()
        {
            // Of ten values, six press W, two press S and two leave the pedal alone. These choices
            // are drawn once and held for the whole episode of 1 to 8 seconds.
            Key? pedal = Pick(10) switch { < 6 => Key.W, < 8 => Key.S, _ => null };
            Key? turn = Pick(3) switch { 0 => Key.A, 1 => Key.D, _ => null };
            bool handbrake = Pick(8) == 0;
            Begin(
                () =>
                {
                    if (pedal is { } p)
                    {
                        _sim.SetKey(p, true);
                    }

                    if (turn is { } t)
                    {
                        _sim.SetKey(t, true);
                    }

                    _sim.SetKey(Key.Space, handbrake);
                },
                _rng.Range(60, 480));
        }

        /// <summary>
        /// The steering is a fixed offset plus a slow swing: 0.05 radians per frame gives a full
        /// cycle in about 126 frames, or 2.1 seconds. The offset alone can reach either end of the
        /// axis, so the sum is clamped. One episode in four also brakes.
        /// </summary>
        private void StartPadDriving()
        {
            float steer = _rng.Range(-1f, 1f);
            float gas = _rng.Value;
            float brake = Pick(4) == 0 ? _rng.Value : 0f;
            float wobble = _rng.Value;
            int phase = 0;
            Begin(
                () =>
                {
                    phase++;
                    _sim.SetGamepadAxis(GamepadAxis.LeftX, Math.Clamp(steer + (wobble * MathF.Sin(phase * 0.05f)), -1f, 1f));
                    _sim.SetGamepadAxis(GamepadAxis.RightTrigger, gas);
                    _sim.SetGamepadAxis(GamepadAxis.LeftTrigger, brake);
                    _sim.SetGamepadAxis(GamepadAxis.RightX, wobble - 0.5f);
                },
                _rng.Range(60, 480));
        }

        /// <summary>Clicks a shown, interactable button, as a player would: the mouse over it, pressed, released.</summary>
        private void StartClick()
        {
            // Buttons with "Quit" in the name are left out because a quit request ends the loop in
            // Play. The pick is an index into this list, so a replay depends on the buttons being
            // found in the same order.
            var buttons = SceneObject.FindObjectsOfType<Button>()
                .Where(b => b.IsActiveAndEnabled && b.Interactable && !b.Name.Contains("Quit", StringComparison.OrdinalIgnoreCase) && b.GetComponent<RectTransform>() is { ScreenRect.Width: > 0 })
                .ToList();
            if (buttons.Count == 0)
            {
                Begin(Idle, 30);
                return;
            }

            var button = buttons[Pick(buttons.Count)];
            // Taken once, so a button that moves during the episode is not followed. The click is
            // counted here, whether or not it has any effect.
            Vector2 at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
            int frame = 0;
            _clicks++;
            _clicked[button.Name] = _clicked.GetValueOrDefault(button.Name) + 1;
            Begin(
                () =>
                {
                    // The first frame only places the mouse, the second presses, the third
                    // releases. The shortest episode, 4 frames, therefore still holds a whole
                    // click.
                    frame++;
                    _sim.SetMousePosition(at);
                    _sim.SetMouseButton(MouseButton.Left, frame == 2);
                },
                _rng.Range(4, 90));
        }

        private void CheckBodies(long frame)
        {
            // Without a physics world there is nothing to check, and the call counts nothing.
            if (PhysicsWorld.Current is not { } world)
            {
                return;
            }

            var limits = world.WorldBounds;
            foreach (var rb in world.Bodies)
            {
                _checks++;
                Vector3 p = rb.Transform.Position;
                Vector3 v = rb.Velocity;
                // One NaN or infinity in any component makes the sum non-finite, so a single test
                // covers all six.
                bool finite = float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z);
                // A world without bounds counts every position as inside; positions exactly on a
                // bound are inside too.
                bool inside = limits is not { } b || (p.X >= b.Min.X && p.Y >= b.Min.Y && p.Z >= b.Min.Z && p.X <= b.Max.X && p.Y <= b.Max.Y && p.Z <= b.Max.Z);
                // Tested before the bounds because comparisons with NaN are false: such a body
                // would otherwise be counted as off the map.
                if (!finite)
                {
                    _nanBodies++;
                }
                else if (!inside)
                {
                    _offMapBodies++;
                }

                if ((!finite || !inside) && _firstBadFrame < 0)
                {
                    _firstBadFrame = frame;
                    _firstBad = rb.SceneObject.Name + " at " + p + " moving " + v;
                }

                float speed = v.Length();
                // Kinematic bodies are left out, and so are non-finite speeds, since an infinite
                // one would stay the record for good.
                if (finite && speed > _topSpeed && !rb.IsKinematic)
                {
                    _topSpeed = speed;
                    _topSpeedBody = rb.SceneObject.Name;
                }
            }
        }

        private static (long WorkingSet, long Heap) Memory(bool collect)
        {
            if (collect)
            {
                // The second collection frees what the finalizers released, so the figure is
                // closer to what is really still held.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
            }

            using var proc = Process.GetCurrentProcess();
            return (proc.WorkingSet64, GC.GetTotalMemory(false));
        }

        private static string Describe(long ws, long heap) =>
            "working set " + Stats.F(ws / 1048576.0, 1) + " MB, managed heap " + Stats.F(heap / 1048576.0, 1) + " MB";

        /// <summary>
        /// Returns the lower edge of the first bucket where the running count reaches the wanted
        /// rank: for 101 frames and 0.5 the rank is 51. A result of 50 means 50 ms or more, and
        /// with no frames the result is 0.
        /// </summary>
        private double FramePercentile(double p)
        {
            long total = _frameHistogram.Sum();
            long want = (long)Math.Ceiling(total * p);
            long seen = 0;
            for (int i = 0; i < _frameHistogram.Length; i++)
            {
                seen += _frameHistogram[i];
                if (seen >= want)
                {
                    return i / 20.0;
                }
            }

            return double.NaN;
        }

        private void Report(long frames, TimeSpan wall, long ws0, long heap0, long ws1, long heap1)
        {
            var world = PhysicsWorld.Current;
            double simMinutes = frames * Frame / 60.0;
            Console.WriteLine("soak, seed " + options.Seed + (options.Switch ? ", vehicle switching on" : ", no vehicle switching") + ": " + frames + " frames, "
                + Stats.F(simMinutes, 1) + " simulated min in " + Stats.F(wall.TotalMinutes, 1) + " min of wall time");
            Console.WriteLine("  frame ms: median " + Stats.F(FramePercentile(0.5), 2) + ", p99 " + Stats.F(FramePercentile(0.99), 2) + " (0.05 ms buckets; the machine is shared)");
            Console.WriteLine("  player: " + _switches + " vehicle switches, " + _clicks + " button clicks, " + _sceneLoads + " scene loads (" + _forcedLoads + " forced back from the menu)");
            // Drive runs once per counted frame and books each in-game frame as running or paused,
            // so the remainder was spent in other scenes. The Max keeps the percentage defined
            // when no frame ran.
            Console.WriteLine("  frames in the game running " + _runningFrames + ", paused " + _pausedTotal + ", elsewhere " + (frames - _runningFrames - _pausedTotal)
                + "; physics steps " + (world?.StepCount ?? 0) + "; the player's vehicle moved " + Stats.F(_driven / 1000.0, 1) + " km, faster than 0.5 m/s in "
                + Stats.F(100.0 * _movingFrames / Math.Max(1, _runningFrames), 0) + " % of the running frames");
            Console.WriteLine("  clicked most: " + string.Join(", ", _clicked.OrderByDescending(kv => kv.Value).Take(8).Select(kv => kv.Key + " " + kv.Value)));
            // The tiny lower limit avoids a division by zero when no frame was played.
            Console.WriteLine("  log: errors " + tally.Errors + ", exceptions " + tally.Exceptions + ", warnings " + tally.Warnings + ", "
                + Stats.F(tally.Bytes / 1024.0 / Math.Max(simMinutes, 1e-9), 1) + " KB per simulated min"
                + (tally.FirstErrorFrame >= 0 ? ", first error at frame " + tally.FirstErrorFrame : string.Empty));
            foreach (var (kind, n, first) in tally.Top(8))
            {
                Console.WriteLine("    " + n + " x " + kind);
                Console.WriteLine("      " + first);
            }

            Console.WriteLine("  bodies: " + _checks + " checks, not a number " + _nanBodies + ", off the map " + _offMapBodies
                + ", put back by the physics " + (world?.BodiesPutBack ?? 0) + ", step faults " + (world?.FaultCount ?? 0)
                + ", fastest free body " + Stats.F(_topSpeed, 1) + " m/s (" + _topSpeedBody + ")");
            if (tally.Leadup is { } leadup)
            {
                Console.WriteLine("  the log before the first body left the map:");
                foreach (var line in leadup)
                {
                    Console.WriteLine("    " + line);
                }
            }

            // This frame is a multiple of 60, as bodies are checked only then; the fault itself
            // may have begun up to a second earlier.
            if (_firstBadFrame >= 0)
            {
                Console.WriteLine("  first bad body at frame " + _firstBadFrame + ": " + _firstBad);
            }

            foreach (var line in _memoryLines.Where(l => l.Contains("first simulated minute", StringComparison.Ordinal)))
            {
                Console.WriteLine(line);
            }

            Console.WriteLine("  at the end: scene " + SceneManager.ActiveScene?.Name + ", " + PlayerData.GameRegime + " level " + PlayerData.missionLevel + ", " + (world?.BodyCount ?? 0) + " bodies, "
                + SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length + " objects");
            Console.WriteLine("  memory at the end: " + Describe(ws1, heap1) + (ws0 > 0 ? " (working set " + Signed((ws1 - ws0) / 1048576.0) + " MB, heap " + Signed((heap1 - heap0) / 1048576.0) + " MB)" : string.Empty));
            // The 1 only fills the minutes position so that the seed can follow; --frames lifts
            // the time limit. The switch flag must be repeated because switching draws from the
            // same generator.
            Console.WriteLine("  replay: soak 1 " + options.Seed + " --frames " + frames + (options.Switch ? string.Empty : " --no-switch"));
        }

        /// <summary>
        /// Adds only the plus sign, since a negative number brings its own minus.
        /// </summary>
        private static string Signed(double v) => (v >= 0 ? "+" : string.Empty) + Stats.F(v, 1);
    }
}
