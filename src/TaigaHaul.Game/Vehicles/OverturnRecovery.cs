using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Towing;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// Puts the driven vehicle back on its wheels when it stays overturned: every frame it is slow (under 5) and not
/// held kinematic, each of a roll and a pitch past 60 degrees adds the frame time to the controller's
/// <c>resetTime</c>; past 6 s it stands upright at the nearest rescue point (the first of equals wins) with the winch
/// released. Overturned time is never forgotten on righting itself: short overturns add up.
/// </summary>
public sealed class OverturnRecovery : Behaviour
{
    public const float MaxSpeed = 5f;
    public const float ResetAfter = 6f;
    public const float LowAngle = 60f;
    public const float HighAngle = 300f;

    /// <summary>How far apart spots are tried round a rescue point when something stands on it, metres.</summary>
    public const float SpotStep = 9f;

    /// <summary>The rescue points; the game controller's when not set.</summary>
    public SceneObject?[]? rescuePoints;

    /// <summary>The winch let go on a reset; the game controller's when not set.</summary>
    public WinchLogic? winch;

    /// <summary>Clearance asked for round the vehicle's centre at the new spot, metres.</summary>
    public float clearance = 4f;

    private readonly List<Collider> _overlaps = [];
    private VehicleController? _controller;
    private Rigidbody? _body;

    /// <summary>Raised after the vehicle was put back on its wheels.</summary>
    public event Action<OverturnRecovery>? Recovered;

    protected override void Awake()
    {
        _controller = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (_controller is not { canControl: true } c || _body is null || _body.IsKinematic || c.speed >= MaxSpeed)
        {
            return;
        }

        var euler = Transform.EulerAngles;
        if (Overturned(euler.Z))
        {
            c.resetTime += Time.DeltaTime;
            if (c.resetTime > ResetAfter)
            {
                Reset();
                return;
            }
        }

        if (Overturned(euler.X))
        {
            c.resetTime += Time.DeltaTime;
            if (c.resetTime > ResetAfter)
            {
                Reset();
            }
        }
    }

    /// <summary>An Euler angle in [0, 360) strictly between 60 and 300 degrees: more than 60 degrees either way.</summary>
    public static bool Overturned(float degrees)
    {
        float a = ((degrees % 360f) + 360f) % 360f;
        return a > LowAngle && a < HighAngle;
    }

    /// <summary>
    /// Upright at the nearest rescue point, on the ground and clear of other bodies; with no rescue point at all,
    /// upright where it lies, so the player is never left on the roof.
    /// </summary>
    public void Reset()
    {
        var point = NearestPoint(RescuePoints, Transform.Position);
        Vector3 target = point?.Transform.Position ?? Transform.Position;
        // Upright, facing the way the rescue point faces (as the paid rescue leaves it): world north, the design's
        // identity, faces a wall at some points.
        var rotation = point is null ? MathUtil.Euler(0f, Transform.EulerAngles.Y, 0f) : Upright(point.Transform.Rotation);
        if (point is null)
        {
            Log.Warning(Name + ": overturned with no rescue point; righted where it lies");
        }

        VehiclePlacement.Put(SceneObject, ClearSpot(target), rotation);
        (winch ?? GameManager.instance?.winch)?.InvokeStopButton();
        if (_controller is not null)
        {
            _controller.resetTime = 0f;
        }

        Recovered?.Invoke(this);
    }

    private static Quaternion Upright(Quaternion q) => MathUtil.Euler(0f, MathUtil.ToEuler(q).Y, 0f);

    /// <summary>The point nearest by straight-line distance; the earlier of equals wins; null for none.</summary>
    public static SceneObject? NearestPoint(IReadOnlyList<SceneObject?> points, Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in points)
        {
            if (p is null || !SceneObject.IsAlive(p))
            {
                continue;
            }

            float d = Vector3.Distance(p.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    private IReadOnlyList<SceneObject?> RescuePoints => rescuePoints ?? GameManager.instance?.resPoints ?? [];

    /// <summary>The spot itself when nothing of another body is within the clearance, else the first clear one on rings round it.</summary>
    private Vector3 ClearSpot(Vector3 spot)
    {
        int mask = WorldLayers.Mask(WorldLayers.Vehicle, WorldLayers.Default, WorldLayers.Props, WorldLayers.Buildings, WorldLayers.Traffic, WorldLayers.Crane);
        for (int ring = 0; ring <= 2; ring++)
        {
            int tries = ring == 0 ? 1 : 8;
            for (int k = 0; k < tries; k++)
            {
                float a = k * MathF.PI / 4f;
                var candidate = Ground(spot + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * ring * SpotStep));
                if (IsClear(candidate + new Vector3(0f, clearance, 0f), mask))
                {
                    return candidate;
                }
            }
        }

        return Ground(spot);
    }

    private bool IsClear(Vector3 centre, int mask)
    {
        Physics.OverlapSphereNonAlloc(centre, clearance, _overlaps, mask, QueryTriggerInteraction.Ignore);
        foreach (var c in _overlaps)
        {
            if (c is not null && !c.Transform.IsChildOf(Transform))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The ground under a point (terrain or anything solid under it), lifted so the wheels come down on it.</summary>
    private static Vector3 Ground(Vector3 p)
    {
        int mask = WorldLayers.Mask(WorldLayers.Terrain, WorldLayers.Default, WorldLayers.Dirt);
        return Physics.Raycast(p + new Vector3(0f, 50f, 0f), -Vector3.UnitY, out var hit, 200f, mask, QueryTriggerInteraction.Ignore)
            ? hit.Point + new Vector3(0f, 0.6f, 0f)
            : p + new Vector3(0f, 0.6f, 0f);
    }
}
