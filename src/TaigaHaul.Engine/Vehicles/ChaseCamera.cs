using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above, with its heading and height damped, looking at a point
/// <see cref="heightOffset"/> above it. The camera never looks from inside a hill: it is pulled in front of
/// ground that hides the vehicle and kept above the ground below it. Runs in LateUpdate, after the vehicles moved.
/// </summary>
public class ChaseCamera : Behaviour
{
    /// <summary>The followed vehicle.</summary>
    public Transform? playerCar;

    /// <summary>Distance behind the vehicle, metres.</summary>
    public float distance = 10f;

    /// <summary>Height above the vehicle, metres.</summary>
    public float height = 5f;

    /// <summary>Height above the vehicle's origin the camera looks at, metres.</summary>
    public float heightOffset = 1.5f;

    private Transform? _following;
    private Rigidbody? _followedBody;
    private float _yaw;
    private float _height;
    private float _orbitYaw;
    private float _orbitPitch;
    private float _orbitIdle;
    private Bounds _shape;

    /// <summary>How fast the camera swings round behind the vehicle, per second.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How fast the camera follows the vehicle's height, per second.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Layers that block the view (the followed vehicle's own colliders are always skipped).</summary>
    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Closest the camera comes to the ground or an obstacle, metres.</summary>
    public float Clearance { get; set; } = 0.6f;

    /// <summary>Degrees the mouse turns the camera per pixel of a right-drag.</summary>
    public float MouseOrbitSpeed { get; set; } = 0.3f;

    /// <summary>Degrees per second the pad's right stick turns the camera at full tilt.</summary>
    public float PadOrbitSpeed { get; set; } = 140f;

    /// <summary>Seconds without orbit input before the camera swings back behind the vehicle.</summary>
    public float OrbitReturnDelay { get; set; } = 1.5f;

    /// <summary>
    /// How far ahead of the vehicle the road must show over its roof, metres (0: off). Where the framing would have
    /// the vehicle hide nearer road, the camera rises above <see cref="height"/> until it sees over.
    /// </summary>
    public float RoadInSight { get; set; }

    /// <summary>How far ahead of the vehicle the camera aims, as a share of <see cref="distance"/>: the vehicle sits low in the view.</summary>
    public float LookAhead { get; set; }

    /// <summary>The height the camera keeps above the vehicle this frame: <see cref="height"/>, or higher to see over it.</summary>
    public float EffectiveHeight { get; private set; }

    /// <summary>The point the camera looks at this frame.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>The player's turn of the camera round the vehicle, degrees (0 behind).</summary>
    public float OrbitYaw => _orbitYaw;

    /// <summary>Jumps straight to the framing on the next frame (after a teleport or a vehicle change).</summary>
    public void Snap() => _following = null;

    protected internal override void LateUpdate()
    {
        var target = playerCar;
        if (target is null || !Component.IsAlive(target))
        {
            return;
        }

        float dt = Time.DeltaTime;
        float wantedYaw = YawOf(target.Forward);
        if (!ReferenceEquals(target, _following))
        {
            _shape = ShapeOf(target);
        }

        float h = SeeOverHeight();
        EffectiveHeight = h;
        float wantedHeight = target.Position.Y + h;
        if (!ReferenceEquals(target, _following))
        {
            _following = target;
            _followedBody = target.SceneObject.GetComponent<Rigidbody>() ?? target.SceneObject.GetComponentInParent<Rigidbody>();
            _yaw = wantedYaw;
            _height = wantedHeight;
        }
        else
        {
            _yaw = MathUtil.LerpAngle(_yaw, wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
            _height = MathUtil.Lerp(_height, wantedHeight, 1f - MathF.Exp(-HeightDamping * dt));
        }

        ReadOrbit(dt);
        Vector3 focus = target.Position + (Vector3.UnitY * heightOffset);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_yaw + _orbitYaw) * MathUtil.Deg2Rad));

        // Pitching the orbit up or down swings the camera over the vehicle on the same distance.
        float pitch = MathF.Atan2(h - heightOffset, distance) + (_orbitPitch * MathUtil.Deg2Rad);
        pitch = Math.Clamp(pitch, 2f * MathUtil.Deg2Rad, 75f * MathUtil.Deg2Rad);
        float reach = MathF.Sqrt((distance * distance) + ((h - heightOffset) * (h - heightOffset)));
        Vector3 wanted = target.Position + (back * (reach * MathF.Cos(pitch)));
        wanted.Y = _height - h + heightOffset + (reach * MathF.Sin(pitch));
        Vector3 position = CameraObstruction.Resolve(focus, wanted, _followedBody, ObstacleMask, Clearance);
        Transform.Position = position;

        // Aim past the vehicle along the camera's own heading, so the road ahead fills the middle of the view.
        Vector3 ahead = new(-back.X, 0f, -back.Z);
        Vector3 aim = focus + (ahead * (LookAhead * distance * MathF.Min(1f, Vector3.Distance(position, focus) / MathF.Max(reach, 0.01f))));
        AimPoint = aim;
        if (Vector3.DistanceSquared(position, aim) > 1e-6f)
        {
            Transform.LookAt(aim);
        }
    }

    /// <summary>Right-drag or the pad's right stick turns the camera round the vehicle; left alone, it swings back behind.</summary>
    private void ReadOrbit(float dt)
    {
        float yaw = 0f, pitch = 0f;
        if (Input.Controls.CameraOrbit.Held)
        {
            Vector2 d = Input.Input.MouseDelta;
            yaw += d.X * MouseOrbitSpeed;
            pitch += d.Y * MouseOrbitSpeed;
        }

        yaw += Input.Controls.CameraYaw.Value * PadOrbitSpeed * dt;
        pitch += Input.Controls.CameraPitch.Value * PadOrbitSpeed * 0.5f * dt;
        if (yaw != 0f || pitch != 0f || Input.Controls.CameraOrbit.Held)
        {
            _orbitIdle = 0f;
            _orbitYaw = MathUtil.WrapAngle180(_orbitYaw + yaw);
            _orbitPitch = Math.Clamp(_orbitPitch + pitch, -25f, 50f);
            return;
        }

        _orbitIdle += dt;
        if (_orbitIdle > OrbitReturnDelay)
        {
            float k = 1f - MathF.Exp(-2.5f * dt);
            _orbitYaw = MathUtil.Lerp(_orbitYaw, 0f, k);
            _orbitPitch = MathUtil.Lerp(_orbitPitch, 0f, k);
        }
    }

    /// <summary>
    /// The height at which the line from the camera over the vehicle's front top edge meets the ground
    /// <see cref="RoadInSight"/> metres ahead of the vehicle.
    /// </summary>
    private float SeeOverHeight()
    {
        if (RoadInSight <= 0f || _shape.Size == Vector3.Zero)
        {
            return height;
        }

        float top = MathF.Max(0.1f, _shape.Max.Y);
        float front = _shape.Max.Z;
        float over = top + ((front + distance) * top / RoadInSight);
        return MathF.Max(height, over);
    }

    /// <summary>The box round the followed vehicle's drawn parts (trailers and cranes included), in its own frame.</summary>
    private static Bounds ShapeOf(Transform target)
    {
        var toLocal = target.WorldToLocalMatrix;
        bool any = false;
        var box = default(Bounds);
        foreach (var filter in target.SceneObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.Mesh is not { } mesh || filter.SceneObject.GetComponent<MeshRenderer>() is not { IsVisible: true })
            {
                continue;
            }

            var m = filter.Transform.LocalToWorldMatrix * toLocal;
            Bounds b = mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                Vector3 p = Vector3.Transform(corner, m);
                if (!any)
                {
                    box = new Bounds(p, Vector3.Zero);
                    any = true;
                }
                else
                {
                    box.Encapsulate(p);
                }
            }
        }

        return box;
    }

    private static float YawOf(Vector3 forward) =>
        forward.X * forward.X + (forward.Z * forward.Z) < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
}
