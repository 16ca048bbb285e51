/*
 * Starts the executable: it parses the flags, copies them into the static switches the game reads,
 * and hands over to a headless run or to DesktopRunner. The order matters, since the data folder
 * must be set before the log path is built, and the scenes registered before the requested name is
 * looked up. The return value of Main is the process exit code: 2 for a refused command line,
 * otherwise whatever the chosen run returns.
 */
using System.Globalization;
using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Storage;

namespace TaigaHaul;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("TaigaHaul: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (options.DataDir is not null)
        {
            // Must come before the log is opened below, whose path is taken from AppPaths.
            AppPaths.UseRoot(options.DataDir);
        }

        // Or-assignment can only turn the aids on, so a build that already has them keeps them
        // without --debug.
        BuildInfo.IsDebugBuild |= options.Debug;
        Content.World.FogOfWarSetup.Enabled = !options.NoFog;
        GameScenes.RegisterAll();
        if (!SceneManager.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine("TaigaHaul: no scene named '" + options.Scene + "'. Scenes: " + string.Join(", ", SceneManager.RegisteredNames));
            return 2;
        }

        // Only an accepted command line starts a log, so a typo does not push the last session's log out.
        Log.OpenFile(Path.Combine(AppPaths.StateDir, "taigahaul.log"));
        Log.Info("TaigaHaul " + Application.Version + " on " + Environment.OSVersion + ", .NET " + Environment.Version);

        // Without --level these fields keep their values. Level 0 gives the Free regime and
        // mission 0; level 7 gives Missions and mission 7.
        if (options.Level is { } level)
        {
            Game.Progress.PlayerData.GameRegime = level == 0 ? Game.Shared.GameRegime.Free : Game.Shared.GameRegime.Missions;
            Game.Progress.PlayerData.missionLevel = level;
            Game.Progress.PlayerData.requestedLevel = level;
        }

        Content.Scenes.MapBuilder.Night = options.Night;
        Game.Vehicles.KardoCamManager.StartMode = options.CameraMode ?? 0;
        if (options.Rain)
        {
            Game.World.WeatherRain.FirstDraw = true;
        }

        // The log closes after the chosen run has returned or thrown, so messages written during
        // its shutdown still reach the file.
        try
        {
            return options.Headless ? RunHeadless(options) : DesktopRunner.Run(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Exit code of a headless run whose progress was not (all) saved.</summary>
    public const int NotSavedExitCode = 4;

    private static int RunHeadless(CommandLine options)
    {
        string? notSaved = null;
        // Subscribed before the scene loads, so a failure during loading counts too. Only the
        // first reason is kept, as later ones find the variable set.
        Game.Progress.PlayerData.SaveFailed += reason => notSaved ??= reason;
        using var host = HeadlessHost.Create();
        host.LoadSceneNow(options.Scene);
        host.RunFrames(options.Frames ?? 1);
        // The frame count, scene name and physics figures are taken before Shutdown, while the
        // host still holds the finished run.
        long frames = Time.FrameCount;
        string scene = SceneManager.ActiveScene?.Name ?? "-";

        // The physics state as a number, so two launches of the same run can be compared.
        string physics = host.Physics.StepCount + " physics steps, " + host.Physics.BodyCount + " bodies, digest "
            + PhysicsDigest.Of(host.Physics).ToString("x16", CultureInfo.InvariantCulture);
        host.Shutdown();
        Prefs.SaveIfChanged();
        Console.WriteLine("Ran " + frames + " frames headless in scene " + scene + "; " + physics + ".");
        // Used only if no failure was reported during the run.
        notSaved ??= Game.Progress.PlayerData.dataFolderProblem;
        if (notSaved is not null)
        {
            Console.Error.WriteLine("TaigaHaul: progress was not saved: " + notSaved);
            return NotSavedExitCode;
        }

        return 0;
    }
}
