using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.World;

/// <summary>
/// The driver on foot: a capsule body that walks and runs where the player points it, with a third-person
/// camera behind. Keyboard (W/A/S/D or arrows, Shift to run, Q/E to turn the view), mouse (hold the right
/// button to look) and gamepad (left stick walks, right stick looks, the left trigger runs). Boarding a vehicle
/// switches it off and parents it to a seat; alighting puts it back on its feet.
/// </summary>
public sealed class WalkingPlayer : Behaviour
{
    public float walkSpeed = 2.2f;
    public float runSpeed = 5.5f;
    public float turnSpeed = 140f;
    public float mouseSensitivity = 0.25f;

    /// <summary>The camera that follows on foot; left alone while the player is aboard.</summary>
    public Transform? cameraTransform;

    public float cameraDistance = 4.2f;
    public float cameraHeight = 1.9f;

    /// <summary>The camera follows the player (off while it belongs to a vehicle's cameras).</summary>
    public bool cameraFollows = true;

    private float _yaw;
    private float _pitch = 12f;
    private Rigidbody? _body;
    private CapsuleCollider? _capsule;
    private Vector3 _move;

    /// <summary>The vehicle seat the player sits on, or null on foot.</summary>
    public Transform? Seat { get; private set; }

    public bool IsWalking => Seat is null;

    public float Yaw => _yaw;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _capsule = GetComponent<CapsuleCollider>();
        _yaw = Transform.EulerAngles.Y;
    }

    protected override void Update()
    {
        if (Seat is not null)
        {
            return;
        }

        _yaw += Controls.Turn.Raw * turnSpeed * Time.DeltaTime;
        _pitch += Controls.Look.Raw * turnSpeed * 0.5f * Time.DeltaTime;
        if (Controls.LookAround.Held)
        {
            _yaw += Input.MouseDelta.X * mouseSensitivity;
            _pitch += Input.MouseDelta.Y * mouseSensitivity;
        }

        _pitch = MathUtil.Clamp(_pitch, -20f, 60f);
        _yaw = MathUtil.WrapAngle360(_yaw);

        float x = Controls.Strafe.Value, z = Controls.Walk.Value;
        var wish = new Vector3(x, 0f, z);
        if (wish.LengthSquared() > 1f)
        {
            wish = Vector3.Normalize(wish);
        }

        bool run = Controls.Run.Held;
        _move = Vector3.Transform(wish, MathUtil.Euler(0f, _yaw, 0f)) * (run ? runSpeed : walkSpeed);
    }

    protected override void FixedUpdate()
    {
        if (Seat is not null || _body is null || _body.IsKinematic)
        {
            return;
        }

        // Standing still lets the body sleep.
        var v = _body.Velocity;
        if (_move.LengthSquared() > 1e-4f || (v.X * v.X) + (v.Z * v.Z) > 1e-4f)
        {
            _body.Velocity = new Vector3(_move.X, v.Y, _move.Z);
        }
        if (_move.LengthSquared() > 0.01f)
        {
            float target = MathF.Atan2(_move.X, _move.Z) * 180f / MathF.PI;
            float current = Transform.EulerAngles.Y;
            _body.MoveRotation(MathUtil.Euler(0f, MathUtil.MoveTowardsAngle(current, target, 540f * Time.FixedDeltaTime), 0f));
        }
    }

    protected override void LateUpdate()
    {
        if (Seat is not null || !cameraFollows || cameraTransform is null)
        {
            return;
        }

        var rot = MathUtil.Euler(_pitch, _yaw, 0f);
        Vector3 head = Transform.Position + new Vector3(0f, 1.6f, 0f);
        Vector3 wanted = head - (Vector3.Transform(Vector3.UnitZ, rot) * cameraDistance) + new Vector3(0f, cameraHeight - 1.6f, 0f);

        // Keep the camera out of hills and walls between it and the head.
        Vector3 to = wanted - head;
        float len = to.Length();
        if (len > 0.01f && Physics.Raycast(head, to / len, out var hit, len, WorldLayers.Mask(WorldLayers.Terrain, WorldLayers.Buildings), QueryTriggerInteraction.Ignore))
        {
            wanted = head + (to / len * MathF.Max(0.5f, hit.Distance - 0.3f));
        }

        cameraTransform.Position = wanted;
        cameraTransform.LookAt(head);
    }

    /// <summary>Gets in: the body and collider go off and the player rides on <paramref name="seat"/>.</summary>
    public void Board(Transform seat)
    {
        Seat = seat;
        _move = Vector3.Zero;
        if (_body is not null)
        {
            _body.IsKinematic = true;
        }

        if (_capsule is not null)
        {
            _capsule.Enabled = false;
        }

        Transform.SetParent(seat, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        SceneObject.SetActive(false);
    }

    /// <summary>Gets out at a world position, facing <paramref name="heading"/> degrees.</summary>
    public void Alight(Vector3 position, float heading)
    {
        Seat = null;
        Transform.SetParent(null, true);
        Transform.Position = position;
        Transform.Rotation = MathUtil.Euler(0f, heading, 0f);
        _yaw = heading;
        SceneObject.SetActive(true);
        if (_capsule is not null)
        {
            _capsule.Enabled = true;
        }

        if (_body is not null)
        {
            _body.IsKinematic = false;
            _body.Velocity = Vector3.Zero;
        }
    }
}
