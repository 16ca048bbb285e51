using System.Numerics;
using TaigaHaul.Content;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Raylib;
using TaigaHaul.Engine.Raylib.Input;
using TaigaHaul.Engine.Raylib.UI;
using TaigaHaul.Engine.Settings;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of a checkpoint level's finish (career level 10): the vehicle is put through the checkpoints
/// in order (the real triggers hand the target on), then 20 m short of the finish and into it. Shots: the finish
/// with the vehicle away, the win screen on arrival, and the same moment with the win screen closed so the
/// hidden marker shows.
/// </summary>
internal static class FinishShots
{
    private const int Level = 10;

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        Directory.CreateDirectory(dir);
        AppPaths.UseRoot(Path.Combine(Path.GetTempPath(), "taigahaul-finish-shots-" + Environment.ProcessId));
        Prefs.FilePath = Path.Combine(AppPaths.ConfigDir, Prefs.FileName);
        var video = new VideoSettings { Width = 1280, Height = 720, DisplayMode = DisplayMode.Windowed, VSync = false, PauseOnFocusLoss = false };
        var window = RaylibWindow.Open(video, "TaigaHaul finish views", out string? error);
        if (window is null)
        {
            Console.Error.WriteLine("No window: " + error);
            return 3;
        }

        var host = new RaylibHost(window);
        var field = TerrainField.Shared;
        var steps = new List<(int Frame, Action Act)>();
        int at = 40;
        void Then(int frames, Action act)
        {
            at += frames;
            steps.Add((at, act));
        }

        void Put(Vector3 ground, float heading)
        {
            var car = GameManager.instance!.playerTransform!;
            car.SetPositionAndRotation(ground + new Vector3(0f, 0.3f, 0f), MathUtil.Euler(0f, heading, 0f));
            foreach (var body in car.SceneObject.GetComponentsInChildren<Rigidbody>())
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }

        static SceneObject Finish() => SceneObject.FindObjectOfType<FinishMission>(includeInactive: true)!.SceneObject;
        string report = string.Empty;
        void Shot(string name) => ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));

        // The first-drive tutorial panel closes as its button would close it.
        Then(0, () =>
        {
            GameManager.instance!.tutorialCommon!.SetActive(false);
            GameManager.instance.TutorialCompleted();
        });
        foreach (var cp in Content.Career.CareerTable.Default.Missions[Level].Checkpoints)
        {
            Then(20, () => Put(field.GroundPoint(cp.Ground), 0f));
        }

        var finishPoint = Content.Career.CareerTable.Default.Missions[Level].Target!.Ground;
        Then(20, () =>
        {
            report += "finish active after the checkpoints: " + Finish().ActiveInHierarchy + "\n";
            Put(field.GroundPoint(finishPoint + new Vector2(20f, 0f)), 270f);
        });
        Then(90, () => Shot("finish-away.png"));
        Then(10, () =>
        {
            report += "marker shown while away: " + Finish().Transform.Find("Marker")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled + "\n";
            Put(field.GroundPoint(finishPoint), 270f);
        });
        Then(30, () =>
        {
            report += "marker shown in the zone: " + Finish().Transform.Find("Marker")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled
                + "; win screen: " + GameManager.instance!.winMenu!.SceneObject.ActiveInHierarchy + "; completions logged: " + Log.Recent.Count(e => e.Message.Contains("File saved at", StringComparison.Ordinal)) + " saves\n";
            Shot("finish-in-zone-win.png");
        });
        Then(10, () => GameManager.instance!.winMenu!.SceneObject.SetActive(false));
        Then(10, () => Shot("finish-in-zone.png"));
        Then(10, host.RequestQuit);

        try
        {
            host.AddSystem(new RaylibInput());
            UiSystem.ClickClip ??= Game.Audio.GameSounds.ButtonClick();
            host.AddSystem(host.Renderer);
            host.AddSystem(new RaylibUi());
            GameScenes.RegisterAll();
            PlayerData.GameRegime = GameRegime.Missions;
            PlayerData.missionLevel = Level;
                host.LoadSceneNow(GameScenes.Game);
            host.FramePresented += frame =>
            {
                foreach (var (f, act) in steps)
                {
                    if (f == frame)
                    {
                        act();
                    }
                }
            };
            host.Run();
        }
        finally
        {
            host.Close();
        }

        Console.Write(report);
        Console.WriteLine("shots in " + dir + ": finish-away.png, finish-in-zone-win.png, finish-in-zone.png");
        return 0;
    }
}
