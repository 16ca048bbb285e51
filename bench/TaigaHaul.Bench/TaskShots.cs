/*
 * Plays a scripted free-ride job in the running game and captures views of it. Run hands one
 * Driver to ShotRunner both as a system and, through Until, as the sequence that lasts until Over
 * is set. BeginFrame is a state machine: _stage picks the step and _wait delays it. Stages 0 to 5
 * set up, drive to the giver, record the offer, accept it, drive the job and wait for the payout;
 * stage 6 ends the run. The no-vehicle run goes from stage 2 straight to 6.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Platform.Ads;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Bench;

/// <summary>
/// Window views of a free-ride job: the UAZ is driven on the pedals from the start into the town giver (the real
/// trigger offers the job), the offer is accepted, the job driven to its finish, and the completion screen waited
/// for. With "no-vehicle", the UAZ is set down by the lake giver, whose fuel-truck job it cannot take.
/// </summary>
internal static class TaskShots
{
    public static int Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        bool noVehicle = args.Length > 1 && args[1] == "no-vehicle";
        Directory.CreateDirectory(dir);
        var driver = new Driver(dir, noVehicle);
        int code = ShotRunner.Run("task", GameRegime.Free, 0, _ => Until(driver), driver: driver);
        Console.WriteLine(driver.Report);
        // A failure code from the runner wins; otherwise a driver that gave up has set Over but
        // not Done, which gives 1.
        return code != 0 ? code : driver.Done ? 0 : 1;
    }

    private static IEnumerable<bool> Until(Driver driver)
    {
        while (!driver.Over)
        {
            yield return true;
        }
    }

    /// <summary>Runs at the start of each frame: steers on the virtual pedals toward the next point and takes the shots.</summary>
    private sealed class Driver(string dir, bool noVehicle) : IEngineSystem
    {
        private readonly List<string> _report = [];
        private List<Vector3> _route = [];
        /// <summary>
        /// Index of the point in _route being driven to. Whoever replaces the route must set this
        /// back to 0, or Drive would start partway along it.
        /// </summary>
        private int _next;
        private int _stage;
        /// <summary>
        /// Frames until the current stage acts. It is lowered before the test, so 60 means 59 idle
        /// frames and action on the 60th, and 1 means the very next frame.
        /// </summary>
        private int _wait = 60;
        private bool _approachShot;
        private string _reward = string.Empty;

        public bool Done { get; private set; }

        /// <summary>The views are taken or the driver gave up.</summary>
        public bool Over { get; private set; }

        public string Report => string.Join("\n", _report);

        public void BeginFrame()
        {
            var gm = GameManager.instance;
            // Until the scene has its free-ride controller and offer screen, nothing below runs,
            // so the countdown has not started either.
            if (gm?.freeRideTaskController is not { offerScreen: { } offer } freeRide || Done)
            {
                return;
            }

            // An interstitial is sat through and closed, as a player would.
            if (AdNetwork.Current is HouseAdNetwork house && house.Showing is { } ad)
            {
                if (ad.CanClose)
                {
                    house.Close();
                }

                // Stage and countdown stand still while an ad is showing, so no shot is requested
                // over it.
                return;
            }

            // Bounds a run in which the car gets stuck or a screen does not appear. Only Over is
            // set, so Run reports failure.
            if (Time.FrameCount > 30_000)
            {
                _report.Add("gave up at stage " + _stage);
                Over = true;
                return;
            }

            // The counter keeps falling below zero, so a stage that does not call Next or Finish
            // runs again on the following frame.
            if (--_wait > 0)
            {
                return;
            }

            switch (_stage)
            {
                case 0:
                    Start(gm);
                    break;
                case 1:
                    // Drive sits first in the else condition because it must set the pedals on
                    // each frame of the approach, even once the shot is taken. That shot happens
                    // once, on the last leg, within 32 m of the point by the town giver or 16 m of
                    // the lake one.
                    if (offer.IsOpen)
                    {
                        Release();
                        Next(40);
                    }
                    else if (Drive() < (noVehicle ? 16f : 32f) && _next == _route.Count - 1 && !_approachShot)
                    {
                        _approachShot = true;
                        Shot(noVehicle ? "giver-lake.png" : "giver-town.png");
                    }

                    break;
                case 2:
                    Shot(noVehicle ? "offer-no-vehicle.png" : "offer.png");
                    _report.Add("offer: accept " + (freeRide.AgreeButton!.IsInteractable() ? "enabled" : "disabled") + ", time scale " + Time.TimeScale);
                    if (noVehicle)
                    {
                        // No job is accepted in this run, so the driving and completion stages are
                        // skipped.
                        Finish(20);
                    }
                    else
                    {
                        Next(10);
                    }

                    break;
                case 3:
                    // The shot is taken at the end of the frame: the offer closes only after it.
                    _reward = offer.reward!.Content;
                    // The reward text has to be stored before this click, because stage 5 compares
                    // the completion menu against it.
                    offer.accept!.OnClick.Invoke();
                    // Built after the click, so the last point is where the controller stands once
                    // the job has been accepted.
                    _route = [At(-210f, -203f), At(-185f, -201f), At(-171f, -190f), freeRide.Transform.Position];
                    _next = 0;
                    Next(1);
                    break;
                case 4:
                    if (gm.taskCompletionMenu!.SceneObject.ActiveInHierarchy)
                    {
                        Release();
                        Next(1);
                    }
                    else
                    {
                        Drive();
                    }

                    break;
                case 5:
                    // Compares displayed text, not amounts: the stage repeats until the menu shows
                    // exactly the string kept at the offer.
                    if (gm.taskCompletionMenu!.money!.Content == _reward)
                    {
                        Shot("task-complete.png");
                        _report.Add("completed: gold " + PlayerData.Gold);
                        Finish(20);
                    }

                    break;
                case 6:
                    // Reached only after the wait given to Finish, which leaves frames for the
                    // last screenshot to be taken before Over ends the run.
                    Done = true;
                    Over = true;
                    break;
            }
        }

        private static Vector3 At(float x, float z) => TerrainField.Shared.GroundPoint(new Vector2(x, z));

        private static void Release()
        {
            EngineInput.SetVirtualAxis("Vertical", 0f);
            EngineInput.SetVirtualAxis("Horizontal", 0f);
        }

        private void Start(GameManager gm)
        {
            if (gm.tutorialCommon is { ActiveInHierarchy: true } tutorial)
            {
                tutorial.SetActive(false);
                gm.TutorialCompleted();
            }

            // Single throws unless the scene holds exactly one giver with this name, so a renamed
            // or duplicated one stops the run here.
            var giver = SceneObject.FindObjectsOfType<TaskGiver>().Single(g => g.Name == (noVehicle ? "TaskGiverLake" : "TaskGiverTown"));
            if (noVehicle)
            {
                var car = gm.playerTransform!;
                // The car starts 22 m before the giver on Z and the only route point lies 2 m past
                // it, so the straight line between them runs through the giver. Velocity is
                // cleared so that no earlier motion carries over the jump.
                car.SetPositionAndRotation(giver.Transform.Position + new Vector3(0f, 0.5f, -22f), Quaternion.Identity);
                car.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
                _route = [giver.Transform.Position + new Vector3(0f, 0f, 2f)];
            }
            else
            {
                _route = [At(-250f, -185f), At(-250f, -200f), At(-225f, -201f), At(-210f, -210f), giver.Transform.Position];
            }

            _next = 0;
            Next(1);
        }

        /// <summary>Sets the pedals for one frame toward the next point of the route; returns the distance to it.</summary>
        private float Drive()
        {
            var car = GameManager.instance!.playerTransform!;
            Vector3 to = _route[_next] - car.Position;
            float d = new Vector2(to.X, to.Z).Length();
            // A point counts as reached within 4 m on the ground plane. The last one is never
            // passed, so the car keeps steering at it until the stage changes.
            if (d < 4f && _next < _route.Count - 1)
            {
                _next++;
                to = _route[_next] - car.Position;
                d = new Vector2(to.X, to.Z).Length();
            }

            // Both headings are in degrees from +Z toward +X, so their wrapped difference is the
            // turn still needed.
            float angle = MathUtil.DeltaAngle(MathF.Atan2(car.Forward.X, car.Forward.Z) * MathUtil.Rad2Deg, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
            // The turn caps the speed at 8, 14 or 35, and nearness caps it at 1.5 times the
            // distance but not below 12. At 10 degrees and 20 m the result is min(35, 30) = 30; at
            // 60 degrees it is 8 at any distance.
            float wanted = MathF.Min(MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : 35f, MathF.Max(12f, d * 1.5f));
            float speed = car.GetComponent<VehicleController>()?.speed ?? 0f;
            // Coasts between the wanted speed and 15 above it, so the pedal does not flip back and
            // forth around the target.
            EngineInput.SetVirtualAxis("Vertical", speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f);
            // Steering is proportional up to full lock at 40 degrees; 10 degrees gives 0.25.
            EngineInput.SetVirtualAxis("Horizontal", Math.Clamp(angle / 40f, -1f, 1f));
            return d;
        }

        private void Shot(string name) => ScreenCapture.CaptureScreenshot(Path.Combine(dir, name));

        private void Next(int wait)
        {
            _stage++;
            _wait = wait;
        }

        private void Finish(int wait)
        {
            _stage = 6;
            _wait = wait;
        }
    }
}
