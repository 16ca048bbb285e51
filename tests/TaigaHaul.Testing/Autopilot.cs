using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Testing;

/// <summary>
/// Drives the player's vehicle toward a world point as a player on the pedals would: it sets the virtual
/// "Vertical" and "Horizontal" axes each frame from the angle to the target, easing off for sharp turns.
/// Every drive has a budget in seconds of game time.
/// </summary>
public sealed class Autopilot
{
    private readonly Action _stepFrame;

    /// <param name="stepFrame">Runs one 0.02 s frame of the scene under test.</param>
    public Autopilot(Action stepFrame) => _stepFrame = stepFrame;

    /// <summary>Speed held on straights, km/h.</summary>
    public float CruiseKmh { get; set; } = 40f;

    /// <summary>Sets the axes for one frame toward the target; returns the flat distance left.</summary>
    /// <param name="target">The point steered for.</param>
    /// <param name="stopIn">Metres to where the vehicle must stop, when that is not the target itself.</param>
    public float Aim(Vector3 target, float? stopIn = null)
    {
        var car = GameManager.instance!.playerTransform!;
        var vehicle = car.GetComponent<VehicleController>();
        Vector3 to = target - car.Position;
        float distance = new Vector2(to.X, to.Z).Length();
        float heading = MathF.Atan2(car.Forward.X, car.Forward.Z);
        float bearing = MathF.Atan2(to.X, to.Z);
        float angle = MathUtil.DeltaAngle(heading * MathUtil.Rad2Deg, bearing * MathUtil.Rad2Deg);

        // Positive yaw turns right in this world, and "Horizontal" +1 steers right.
        float steer = Math.Clamp(angle / 40f, -1f, 1f);
        // Slow for the turns: a tall car on full lock above ~20 km/h tips onto two wheels.
        float wanted = MathF.Abs(angle) > 45f ? 8f : MathF.Abs(angle) > 15f ? 14f : CruiseKmh;
        wanted = MathF.Min(wanted, MathF.Max(12f, (stopIn ?? distance) * 1.5f));
        float speed = vehicle?.speed ?? 0f;
        // Ease off rather than stamp on the brake: hard braking at speed bottoms the front suspension out.
        float throttle = speed < wanted ? 1f : speed > wanted + 15f ? -0.25f : 0f;
        EngineInput.SetVirtualAxis("Vertical", throttle);
        EngineInput.SetVirtualAxis("Horizontal", steer);
        return distance;
    }

    /// <summary>Drives until the vehicle is within <paramref name="within"/> metres of the target or the condition holds.</summary>
    public bool DriveTo(Vector3 target, float within, float budgetSeconds, Func<bool>? until = null)
    {
        int frames = (int)Math.Ceiling(budgetSeconds / 0.02);
        for (int i = 0; i < frames; i++)
        {
            if (until?.Invoke() == true || Aim(target) <= within)
            {
                return true;
            }

            _stepFrame();
        }

        return until?.Invoke() == true || Aim(target) <= within;
    }

    /// <summary>Follows the points in order, passing each within <paramref name="within"/> metres, until the condition holds.</summary>
    public bool DriveRoute(IReadOnlyList<Vector3> points, float within, float budgetSeconds, Func<bool> until)
    {
        int frames = (int)Math.Ceiling(budgetSeconds / 0.02);
        int next = 0;
        for (int i = 0; i < frames; i++)
        {
            if (until())
            {
                return true;
            }

            var target = points[Math.Min(next, points.Count - 1)];
            if (Aim(target) <= within && next < points.Count - 1)
            {
                next++;
                Aim(points[next]);
            }

            _stepFrame();
        }

        return until();
    }

    /// <summary>
    /// Follows a road given by its bend points as a driver does: steering for a point ahead on the line (further at
    /// speed) and slowing before the bends, not for each point in a straight line from wherever the vehicle is.
    /// Long vehicles that cut from point to point ran off the road into the trees at the junctions.
    /// </summary>
    public bool DriveAlong(IReadOnlyList<Vector3> points, float budgetSeconds, Func<bool> until)
    {
        float cruise = CruiseKmh;
        var lengths = new float[points.Count];
        for (int i = 1; i < points.Count; i++)
        {
            lengths[i] = lengths[i - 1] + Flat(points[i] - points[i - 1]).Length();
        }

        int frames = (int)Math.Ceiling(budgetSeconds / 0.02);
        int segment = 0;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                if (until())
                {
                    return true;
                }

                var car = GameManager.instance!.playerTransform!;
                float speed = car.GetComponent<VehicleController>()?.speed ?? 0f;

                // Where the vehicle is along the line: its projection on this segment or one of the next two.
                float along = lengths[segment];
                float best = float.MaxValue;
                for (int k = segment; k < Math.Min(segment + 3, points.Count - 1); k++)
                {
                    var a = Flat(points[k]);
                    var ab = Flat(points[k + 1]) - a;
                    float t = Math.Clamp(Vector2.Dot(Flat(car.Position) - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0f, 1f);
                    float d = Vector2.Distance(a + (ab * t), Flat(car.Position));
                    if (d < best)
                    {
                        best = d;
                        along = lengths[k] + (t * ab.Length());
                        if (k > segment && t > 0f)
                        {
                            segment = k;
                        }
                    }
                }

                // Slow before a bend within the next 50 m: the sharper, the slower.
                float bend = 0f;
                for (int k = Math.Max(segment, 1); k < points.Count - 1 && lengths[k] < along + 50f; k++)
                {
                    if (lengths[k] > along - 5f)
                    {
                        bend = MathF.Max(bend, MathF.Abs(MathUtil.DeltaAngle(Heading(points[k] - points[k - 1]), Heading(points[k + 1] - points[k]))));
                    }
                }

                CruiseKmh = MathF.Min(cruise, bend > 60f ? 16f : bend > 30f ? 26f : cruise);
                Aim(PointAt(points, lengths, along + 9f + (speed * 0.25f)), lengths[^1] - along);
                _stepFrame();
            }

            return until();
        }
        finally
        {
            CruiseKmh = cruise;
        }
    }

    private static Vector3 PointAt(IReadOnlyList<Vector3> points, float[] lengths, float along)
    {
        for (int k = 1; k < points.Count; k++)
        {
            if (lengths[k] >= along)
            {
                float t = (along - lengths[k - 1]) / MathF.Max(lengths[k] - lengths[k - 1], 1e-4f);
                return Vector3.Lerp(points[k - 1], points[k], t);
            }
        }

        return points[^1];
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    /// <summary>Lets go of the pedals and the steering.</summary>
    public void Release()
    {
        EngineInput.SetVirtualAxis("Vertical", 0f);
        EngineInput.SetVirtualAxis("Horizontal", 0f);
    }
}
