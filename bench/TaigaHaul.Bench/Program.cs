/*
 * Turns the first command-line word into one benchmark run and hands that run's result back to the
 * shell as the exit code. A static table maps each name to a line of help and a method group; Main
 * either prints the table or looks the name up and calls the method with the remaining words. One
 * process runs at most one benchmark, so scene, window and settings state set up by one run does
 * not carry over into the next.
 */
namespace TaigaHaul.Bench;

/// <summary>Benchmark runner: each benchmark is a named headless run that prints medians.</summary>
internal static class Program
{
    /// <summary>
    /// Keys are matched exactly and by case, so "Core" does not find "core". Run receives the words
    /// after the name and returns the process exit code; About is only printed. Building the table
    /// starts nothing, since the entries are method groups that run when Main calls them. The index
    /// form of the initializer lets a repeated key replace the earlier entry without an error, so
    /// check that a new name is free. The names are typed on command lines, so renaming one breaks
    /// whatever starts it by the old name.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> s_benchmarks = new()
    {
        ["core"] = ("frame loop: 5,000 behaviours, 1,000 waiting routines, 500 delayed calls", CoreLoopBenchmark.Run),
        ["messages"] = ("floating texts and sound requests: a popup every third frame, about 40 alive", MessagesBenchmark.Run),
        ["vehicles"] = ("9 trucks x 6 wheels driving on terrain: controller and step cost per physics step", VehicleBenchmark.Run),
        ["map-preview"] = ("top-down colour map of the terrain as a PPM file (arg: path)", MapPreview.Run),
        ["save-codec"] = ("save file: write and read back the full graph (65,536-byte fog)", SaveFuzzBenchmark.RunCodec),
        ["world-probe"] = ("where the world step goes: [seconds] and groups to switch off (game props trees triggers ropezones water lake other-triggers parked parked-wheels houses broken trace optimize)", WorldProbe.Run),
        ["game"] = ("the real game scene headless with the HUD, the car on the town route: [seconds] [career level, 0 = free ride]; build, first 2 s, median/p5/p99, bytes and GCs per frame", GameBenchmark.Run),
        ["world"] = ("the map, UAZ on a scripted route: headless [seconds] (frame cost, memory) or 'window' [frames] (FPS, draw calls)", WorldBenchmark.Run),
        ["fuzz-save"] = ("save loader under 1,000,000 mutated saves: [count] [seed] [findings dir]", SaveFuzzBenchmark.Run),
        ["soak"] = ("random-input soak of the game scene: [wall minutes] [seed] [--frames N] [--no-switch]; checks bodies, counts log errors, samples memory", SoakBenchmark.Run),
        ["save-kill"] = ("a child buying and selling vehicles is killed mid-save, the next start must balance: [kills] [seed]", SaveKillBenchmark.Run),
        ["save-kill-child"] = ("(used by save-kill) buys and sells until killed: root seed", SaveKillBenchmark.RunChild),
        ["save-kill-check"] = ("(used by save-kill) loads the progress and prints its worth: root", SaveKillBenchmark.RunCheck),
        ["physics"] = ("300 boxes, 10 six-wheel bodies, 50 triggers: our layer vs bare Jitter2: [steps] [warm-up s] [awake] [trace]", PhysicsBenchmark.Run),
        ["fog-grid"] = ("fog of war grid of the map: one unit's clearing and one refresh, headless", FogGridBenchmark.Run),
        ["game-window"] = ("the game scene with the HUD at 1280x720 uncapped, UAZ on a route: [frames] [fog|nofog|nohud|clearfog|copy|rain|night|notraffic] [screenshot.png] (needs a display)", GameWindowBenchmark.Run),
        ["traffic"] = ("the game scene headless, the UAZ round the town: frame cost with traffic and walkers on and off, alternating: [seconds] [rounds]", TrafficBenchmark.Run),
        ["traffic-shots"] = ("the town's traffic and walkers in a 1280x720 window, the UAZ round the blocks: the chase view, a crossing from above, the nearest walker and car (arg: folder; needs a display)", TrafficShots.Run),
        ["render"] = ("demo scene in a 1280x720 window vs a bare raylib loop (needs a display: xvfb-run)", RenderBenchmark.Run),
        ["ui"] = ("demo HUD layout, pointer, focus and tweens per frame, headless", UiBenchmark.RunHeadless),
        ["finish-shots"] = ("career level 10's finish in a 1280x720 window: away, arrived, behind the win screen; or the career-complete screen (args: folder [career-end]; needs a display)", FinishShots.Run),
        ["harvester-shots"] = ("career level 2 in a 1280x720 window: the head closed round a trunk, then the felled log on the ground (arg: folder; needs a display)", HarvesterShots.Run),
        ["tow-shots"] = ("career level 5 in a 1280x720 window: the UAZ coupled and hanging from the hitch round a bend, then the rope crane raised, its arm out and hooks on the car (arg: folder; needs a display)", TowShots.Run),
        ["task-shots"] = ("a free-ride job in a 1280x720 window: the town giver, its offer, the completion screen; or 'no-vehicle': an offer no owned vehicle fits (args: folder [no-vehicle]; needs a display)", TaskShots.Run),
        ["feel-shots"] = ("views of play in a 1280x720 window: the nine vehicles from behind and the forest, or 'target': the arrow ahead, behind and aside and the HUD while driving or 'screens': pause, settings and lose, or 'menu': the steering choice, or 'roads': the highway's north-west corner (args: folder [vehicles|target|screens|menu|roads] [WxH]; needs a display)", FeelShots.Run),
        ["props-shots"] = ("the fuel station's back fence in a 1280x720 window: standing, driven through, at dusk and at night with the lamps on (arg: folder; needs a display)", PropsShots.Run),
        ["ui-draw"] = ("demo HUD drawn at 1280x720 vs an empty frame (needs a display)", UiBenchmark.RunDraw),
    };

    /// <summary>
    /// Exit codes set here are 1 for a call without arguments, 2 for an unknown name and 0 for a
    /// requested list; anything else comes from the benchmark, such as 3 from "render" when its
    /// window does not open. Exceptions are not caught here, so one thrown by a benchmark ends the
    /// process.
    /// </summary>
    private static int Main(string[] args)
    {
        // The length test must stay first, because args[0] does not exist on an empty command
        // line. This check also comes before the lookup, so an entry named "list" or "--help"
        // could never be run.
        if (args.Length == 0 || args[0] is "list" or "--help")
        {
            Console.WriteLine("Benchmarks (dotnet run -c Release --project bench/TaigaHaul.Bench -- NAME):");
            foreach (var (name, b) in s_benchmarks)
            {
                Console.WriteLine("  " + name.PadRight(12) + b.About);
            }

            // Both cases print the list, but a missing name counts as a failed call, so a script
            // that forgot the name does not pass as a successful run.
            return args.Length == 0 ? 1 : 0;
        }

        // TryGetValue keeps a mistyped name from throwing; the message goes to the error stream,
        // apart from benchmark output that may be redirected.
        if (!s_benchmarks.TryGetValue(args[0], out var bench))
        {
            Console.Error.WriteLine("Unknown benchmark '" + args[0] + "'. Try 'list'.");
            return 2;
        }

        // The range makes a new array without the name: "render 10 shadows" reaches
        // RenderBenchmark.Run as "10", "shadows", and "render" alone gives an empty array, never
        // null. Each benchmark therefore reads its first own argument at index 0.
        return bench.Run(args[1..]);
    }
}
