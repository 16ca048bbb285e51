using System.Diagnostics;
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// Kills a child process that buys and sells vehicles as fast as it can, each deal saved the way the game saves, at a
/// random moment; then a fresh process loads the progress. Gold plus the prices of the vehicles owned must come out
/// as they were at the start before: less means gold was paid for a purchase the save lost, more a purchase kept
/// without paying.
/// Arguments: [kills = 250] [seed = 1]. The children are this program (save-kill-child, save-kill-check).
/// </summary>
internal static class SaveKillBenchmark
{
    /// <summary>Gold at the start; the default roster owns the UAZ (0), the logging truck (5000) and the harvester (15000).</summary>
    private const int StartGold = 200_000;
    private const int Worth = StartGold + 5000 + 15000;

    public static int Run(string[] args)
    {
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 250;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-save-kill-" + Environment.ProcessId);
        var rng = new Random(seed);
        int lost = 0, free = 0, unreadable = 0, consistent = 0;

        // Each kill is judged against what the start before it loaded, so one fault is not counted again at every later kill.
        int expected = Worth;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < kills; i++)
            {
                using (var child = Start("save-kill-child", root, (seed * 7919) + i))
                {
                    string? ready = child.StandardOutput.ReadLine();
                    if (ready != "ready")
                    {
                        Console.Error.WriteLine("child did not start: " + ready + child.StandardError.ReadToEnd());
                        return 1;
                    }

                    Thread.Sleep(rng.Next(0, 60));
                    child.Kill();
                    child.WaitForExit();
                }

                using var check = Start("save-kill-check", root, 0);
                string result = check.StandardOutput.ReadToEnd().Trim();
                check.WaitForExit();
                if (!int.TryParse(result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int worth))
                {
                    unreadable++;
                    Console.WriteLine("kill " + i + ": progress not loaded (" + result + ")");
                }
                else if (worth < expected)
                {
                    lost++;
                    Console.WriteLine("kill " + i + ": " + (expected - worth) + " gold paid for nothing");
                }
                else if (worth > expected)
                {
                    free++;
                    Console.WriteLine("kill " + i + ": " + (worth - expected) + " gold worth of vehicles for free");
                }
                else
                {
                    consistent++;
                }

                if (int.TryParse(result, NumberStyles.Integer, CultureInfo.InvariantCulture, out int loaded))
                {
                    expected = loaded;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills in {sw.Elapsed.TotalSeconds:F0} s: {consistent} consistent, {lost} paid for nothing, {free} free purchases, {unreadable} not loaded"));
        return lost + free + unreadable == 0 ? 0 : 1;
    }

    /// <summary>Buys and sells until killed: every deal changes gold and the roster together, then saves.</summary>
    public static int RunChild(string[] args)
    {
        using var host = Open(args[0]);
        var record = PlayerData.instance!;
        if (!File.Exists(record.SaveFilePath))
        {
            PlayerData.Gold = StartGold;
            record.SaveData();
        }

        var rng = new Random(int.Parse(args[1], CultureInfo.InvariantCulture));
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            var car = record.playerCars![rng.Next(record.playerCars.Length)];
            if (car.type == CarType.UAZ)
            {
                continue;
            }

            if (car.bought)
            {
                PlayerData.Gold += car.price;
                car.bought = false;
            }
            else if (PlayerData.Gold >= car.price)
            {
                PlayerData.Gold -= car.price;
                car.bought = true;
            }

            record.SaveData();
        }
    }

    /// <summary>Loads the progress as the next start would and prints what it is worth.</summary>
    public static int RunCheck(string[] args)
    {
        using var host = Open(args[0]);
        var record = PlayerData.instance!;
        if (PlayerData.saveFileProblem is { } problem)
        {
            Console.WriteLine("save problem: " + problem.Reason);
            return 1;
        }

        int worth = PlayerData.Gold + record.playerCars!.Where(c => c.bought).Sum(c => c.price);
        Console.WriteLine(worth.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static HeadlessHost Open(string root)
    {
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var host = HeadlessHost.Create();
        SceneManager.Register(PlayerData.MenuSceneName, 0, _ => new SceneObject("PlayerData").AddComponent<PlayerData>());
        host.LoadSceneNow(PlayerData.MenuSceneName);
        return host;
    }

    private static Process Start(string mode, string root, int seed)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(SaveKillBenchmark).Assembly.Location);
        }

        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(root);
        psi.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start " + mode);
    }
}
