using TaigaHaul.Content;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.Input;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Bench;

/// <summary>
/// What every window "shots" runner shares: its own data folder, a window (1,280×720 unless asked otherwise), the host with input, renderer
/// and UI, the chosen scene loaded, and a drive routine stepped once per presented frame from frame 40 until it
/// ends (then the run quits).
/// </summary>
internal static class ShotRunner
{
    /// <summary>The frame the drive routine starts on: the scene has loaded and settled by then.</summary>
    public const int StartFrame = 40;

    /// <summary>
    /// Runs one session; returns 3 without a window. With <paramref name="simulated"/> the routine presses keys
    /// through that input, else the window's real devices are read. <paramref name="driver"/> runs at the start of
    /// each frame, after input is read (for routines that act inside the frame rather than after it).
    /// </summary>
    public static int Run(
        string name,
        GameRegime regime,
        int level,
        Func<RaylibHost, IEnumerable<bool>> drive,
        SimulatedInput? simulated = null,
        string scene = GameScenes.Game,
        IEngineSystem? driver = null,
        int width = 1280,
        int height = 720)
    {
        string root = Path.Combine(Path.GetTempPath(), "taigahaul-" + name + "-shots-" + Environment.ProcessId);
        AppPaths.UseRoot(root);
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = width, Height = height, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul " + name + " views", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        var host = new RaylibHost(window);
        IEnumerator<bool>? steps = null;
        try
        {
            host.AddSystem(simulated is null ? new RaylibInput() : new InputSystem(simulated));
            if (driver is not null)
            {
                host.AddSystem(driver);
            }
            UiSystem.ClickClip ??= Game.Audio.GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            GameScenes.RegisterAll();
            PlayerData.GameRegime = regime;
            PlayerData.missionLevel = level;
            host.LoadSceneNow(scene);
            host.FramePresented += frame =>
            {
                if (frame == StartFrame)
                {
                    steps = drive(host).GetEnumerator();
                }

                if (steps is not null && !steps.MoveNext())
                {
                    steps = null;
                    host.RequestQuit();
                }
            };
            host.Run();
        }
        finally
        {
            host.Close();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return 0;
    }

    /// <summary>Waits out the house interstitial until it may be closed, then closes it, as a player would.</summary>
    public static IEnumerable<bool> SitThroughAd()
    {
        if (AdNetwork.Current is not HouseAdNetwork house)
        {
            yield break;
        }

        for (int i = 0; i < 600 && house.Showing is { CanClose: false }; i++)
        {
            yield return true;
        }

        if (house.Showing is not null)
        {
            house.Close();
        }
    }

    /// <summary>Closes each tutorial panel that shows with its own "Ok" button.</summary>
    public static void CloseTutorials(params SceneObject?[] panels)
    {
        foreach (var panel in panels)
        {
            if (panel is { ActiveInHierarchy: true })
            {
                panel.GetComponentsInChildren<Button>().First(b => b.Name == "Ok").OnClick.Invoke();
            }
        }
    }
}
