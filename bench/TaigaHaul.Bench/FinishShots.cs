using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of a checkpoint level's finish (career level 10): the vehicle is put through the checkpoints
/// in order (the real triggers hand the target on), then 20 m short of the finish and into it. Shots: the finish
/// with the vehicle away, the win screen on arrival, and the same moment with the win screen closed so the
/// hidden marker shows. With "career-end", the last level won and its Next pressed: the career-complete screen.
/// </summary>
internal static class FinishShots
{
    private const int Level = 10;

    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        bool careerEnd = args.Length > 1 && args[1] == "career-end";
        Directory.CreateDirectory(dir);
        string report = string.Empty;
        int level = careerEnd ? GameManager.LastCareerLevel : Level;
        int code = ShotRunner.Run("finish", GameRegime.Missions, level, _ => Steps(dir, careerEnd, level, r => report += r));
        Console.Write(report);
        Console.WriteLine("shots in " + dir + (careerEnd ? ": career-complete.png" : ": finish-away.png, finish-in-zone-win.png, finish-in-zone.png"));
        return code;
    }

    /// <summary>The views' steps, each a number of frames after the one before, played one frame at a time.</summary>
    private static IEnumerable<bool> Steps(string dir, bool careerEnd, int level, Action<string> report)
    {
        var field = TerrainField.Shared;
        var steps = new List<(int Frame, Action Act)>();
        int at = 0;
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

        void Shot(string name) => ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));

        // The first-drive tutorial panel closes as its button would close it.
        Then(0, () =>
        {
            GameManager.instance!.tutorialCommon!.SetActive(false);
            GameManager.instance.TutorialCompleted();
        });
        if (careerEnd)
        {
            CareerEndSteps(Then, Put, Shot, level);
        }
        else
        {
            FinishSteps(Then, Put, Shot, field, report);
        }

        int frame = 0;
        foreach (var (f, act) in steps)
        {
            for (; frame < f; frame++)
            {
                yield return true;
            }

            act();
        }

        // Ten frames more, so the last shot is written before the run quits.
        for (int i = 0; i < 10; i++)
        {
            yield return true;
        }
    }

    /// <summary>Level 10: through the checkpoints, short of the finish, into it, and behind the closed win screen.</summary>
    private static void FinishSteps(Action<int, Action> then, Action<Vector3, float> put, Action<string> shot, TerrainField field, Action<string> report)
    {
        static SceneObject Finish() => SceneObject.FindObjectOfType<FinishMission>(includeInactive: true)!.SceneObject;
        static bool MarkerShown() => Finish().Transform.Find("Marker")!.SceneObject.GetComponent<Engine.Rendering.MeshRenderer>()!.Enabled;
        var mission = Content.Career.CareerTable.Default.Missions[Level];
        foreach (var cp in mission.Checkpoints)
        {
            then(20, () => put(field.GroundPoint(cp.Ground), 0f));
        }

        var finishPoint = mission.Target!.Ground;
        then(20, () =>
        {
            report("finish active after the checkpoints: " + Finish().ActiveInHierarchy + "\n");
            put(field.GroundPoint(finishPoint + new Vector2(20f, 0f)), 270f);
        });
        then(90, () => shot("finish-away.png"));
        then(10, () =>
        {
            report("marker shown while away: " + MarkerShown() + "\n");
            put(field.GroundPoint(finishPoint), 270f);
        });
        then(30, () =>
        {
            report("marker shown in the zone: " + MarkerShown() + "; win screen: " + GameManager.instance!.winMenu!.SceneObject.ActiveInHierarchy
                + "; saves: " + Log.Recent.Count(e => e.Message.Contains("File saved at", StringComparison.Ordinal)) + "\n");
            shot("finish-in-zone-win.png");
        });
        then(10, () => GameManager.instance!.winMenu!.SceneObject.SetActive(false));
        then(10, () => shot("finish-in-zone.png"));
    }

    /// <summary>The last level: won at its finish, then its Next pressed as the win screen's button would.</summary>
    private static void CareerEndSteps(Action<int, Action> then, Action<Vector3, float> put, Action<string> shot, int level)
    {
        then(20, () => put(TerrainField.Shared.GroundPoint(Content.Career.CareerTable.Default.Missions[level].Target!.Ground), 270f));
        then(60, () => GameManager.instance!.NextLevel());
        then(30, () => shot("career-complete.png"));
    }
}
