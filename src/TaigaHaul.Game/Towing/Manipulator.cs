using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The tow truck's rope crane, run every physics step: three spring-return levers pitch the boom through 15 degrees
/// above its starting pitch, slide the arm and lengthen or shorten the rope pair; the hooks hang at the rope ends,
/// or on the coupled car's hook point while the hitch holds one.
/// </summary>
public sealed class Manipulator : Behaviour
{
    /// <summary>Boom travel from its starting pitch, degrees.</summary>
    public const float BoomTravel = 15f;

    /// <summary>The arm stops once past these local Z positions.</summary>
    public const float ArmOut = 1f;

    public const float ArmIn = -0.46f;

    /// <summary>The rope pair's Y scale stops once past these.</summary>
    public const float RopeLongest = 16f;

    public const float RopeShortest = 1f;

    /// <summary>Share of a rope's change in height that moves its joint's connected anchor.</summary>
    public const float AnchorShare = 0.125f;

    /// <summary>Rate factor of the three levers.</summary>
    public float sensitivity = 1f;

    /// <summary>Extra factor of the sliding arm.</summary>
    public float handSensitivity = 0.3f;

    public ManipulatorScrollbar? craneScollbar;
    public ManipulatorScrollbar? handScrollbar;
    public ManipulatorScrollbar? ropeScrollbar;

    /// <summary>The boom (pitches about local X).</summary>
    public Transform? craneUnit;

    /// <summary>The sliding arm (local Z).</summary>
    public Transform? handUnit;

    /// <summary>The rope pair; its local Y scale is the rope length factor.</summary>
    public Transform? ropeUnit;

    /// <summary>The ropes; each carries a joint and has a first child where its hook hangs.</summary>
    public Transform? leftRope;

    public Transform? rightRope;

    public Transform? leftCrook;
    public Transform? rightCrook;

    /// <summary>The boom's local pitch when the component started.</summary>
    public float craneDefaultVal;

    public ConfigurableJoint? leftRopeConfigurableJoint;
    public ConfigurableJoint? rightRopeConfigurableJoint;

    /// <summary>Its bounds measure the rope.</summary>
    public MeshRenderer? leftRopeMeshRenderer;

    /// <summary>Height of the left rope's bounds at the last measurement.</summary>
    public float meshSize;

    public TowController? towController;

    /// <summary>Mirrors the hitch: set on coupling, cleared on uncoupling.</summary>
    public bool carCoupled;

    /// <summary>Something moved during this physics step.</summary>
    public bool playSound;

    private VehicleController? _vehicle;

    /// <summary>
    /// Slides the arm one step: the step is <paramref name="maxValue"/> eased from <paramref name="minValue"/> by
    /// sensitivity × dt × handSensitivity, or 0 for a lever at exactly 0.5. Past 1 the arm no longer extends, below
    /// −0.46 it no longer retracts. Any other call counts as movement for the sound, a step of 0 included.
    /// </summary>
    public void MoveAlongAxis(float minValue, float maxValue, Transform part, ManipulatorScrollbar scrollbar)
    {
        float value = scrollbar.value;
        float step = value == 0.5f ? 0f : MathUtil.Lerp(minValue, maxValue, MathUtil.Clamp01(sensitivity * Time.FixedDeltaTime * handSensitivity));
        var p = part.LocalPosition;
        if (p.Z > ArmOut && value < 0.5f)
        {
            return;
        }

        if (value > 0.5f && p.Z < ArmIn)
        {
            return;
        }

        if (value < 0.5f)
        {
            part.LocalPosition = p with { Z = p.Z + step };
        }
        else if (value > 0.5f)
        {
            part.LocalPosition = p with { Z = p.Z - step };
        }

        playSound = true;
    }

    /// <summary>
    /// Lengthens the rope pair (lever towards 0) or shortens it (towards 1) by sensitivity × dt of Y scale, within
    /// 16 and 1; after a change each rope joint's connected anchor moves up by an eighth of the fall in the left
    /// rope's height (down as it grows).
    /// </summary>
    public void StretchRope(float input)
    {
        if (ropeUnit is null)
        {
            return;
        }

        var scale = ropeUnit.LocalScale;
        float s = scale.Y;
        if ((input < 0.5f && s > RopeLongest) || (input > 0.5f && s < RopeShortest) || input == 0.5f)
        {
            return;
        }

        float d = sensitivity * Time.FixedDeltaTime;
        ropeUnit.LocalScale = scale with { Y = input < 0.5f ? s + d : s - d };
        float h = RopeHeight();
        MoveAnchor(leftRopeConfigurableJoint, (meshSize - h) * AnchorShare);
        MoveAnchor(rightRopeConfigurableJoint, (meshSize - h) * AnchorShare);
        meshSize = h;
    }

    /// <summary>The timber crane's rule for the boom: eased towards the limit the lever points at, at most 0.12 degrees a step.</summary>
    public void RotateTransform(float minRot, float maxRot, Transform part, ManipulatorScrollbar scrollbar, bool invert)
    {
        if (CraneManipulator<ManipulatorScrollbar>.RotatePart(minRot, maxRot, part, scrollbar, invert, Time.FixedDeltaTime, sensitivity, timberRates: true))
        {
            playSound = true;
        }
    }

    protected override void Start()
    {
        towController = GetComponent<TowController>();
        if (towController is null)
        {
            Log.Warning("Manipulator on " + Name + ": no tow controller");
        }
        else
        {
            Subscribe<Action<string>>(h => towController.CarCoupled += h, h => towController.CarCoupled -= h, OnCarCoupled, SubscriptionLifetime.UntilDestroyed);
            Subscribe<Action>(h => towController.CarDecoupled += h, h => towController.CarDecoupled -= h, OnCarDecoupled, SubscriptionLifetime.UntilDestroyed);
        }

        leftRopeMeshRenderer = leftRope?.GetComponent<MeshRenderer>();
        meshSize = RopeHeight();
        leftRopeConfigurableJoint = leftRope?.GetComponent<ConfigurableJoint>();
        rightRopeConfigurableJoint = rightRope?.GetComponent<ConfigurableJoint>();
        craneDefaultVal = craneUnit?.LocalEulerAngles.X ?? 0f;
        _vehicle = GetComponent<VehicleController>();

        foreach (var (field, part) in new (string, object?)[]
        {
            ("craneUnit", craneUnit), ("handUnit", handUnit), ("ropeUnit", ropeUnit), ("leftRope", leftRope), ("rightRope", rightRope),
            ("leftCrook", leftCrook), ("rightCrook", rightCrook), ("craneScollbar", craneScollbar), ("handScrollbar", handScrollbar),
            ("ropeScrollbar", ropeScrollbar), ("leftRopeMeshRenderer", leftRopeMeshRenderer),
        })
        {
            if (part is null)
            {
                Log.Warning("Manipulator on " + Name + ": " + field + " is not set");
            }
        }
    }

    protected override void FixedUpdate()
    {
        playSound = false;
        if (craneUnit is not null && craneScollbar is { pressed: true })
        {
            RotateTransform(craneDefaultVal - BoomTravel, craneDefaultVal, craneUnit, craneScollbar, invert: false);
        }

        if (handUnit is not null && handScrollbar is { pressed: true })
        {
            MoveAlongAxis(0f, 1.3f, handUnit, handScrollbar);
        }

        if (ropeScrollbar is { pressed: true })
        {
            StretchRope(ropeScrollbar.value);
            playSound = true;
        }

        PlaceHooks();
        PlayHydraulics();
    }

    private void OnCarCoupled(string name) => carCoupled = true;

    private void OnCarDecoupled() => carCoupled = false;

    private float RopeHeight() => leftRopeMeshRenderer?.Bounds.Size.Y ?? 0f;

    /// <summary>At the rope ends, or both on the coupled car's hook point (its body when it has none).</summary>
    private void PlaceHooks()
    {
        if (towController?.car is not { } car)
        {
            Hang(leftCrook, leftRope);
            Hang(rightCrook, rightRope);
            return;
        }

        Vector3 hook = car.hookPos is { } h ? h.Transform.Position : car.Transform.Position;
        if (leftCrook is not null)
        {
            leftCrook.Position = hook;
        }

        if (rightCrook is not null)
        {
            rightCrook.Position = hook;
        }
    }

    private static void MoveAnchor(ConfigurableJoint? joint, float dy)
    {
        if (joint is not null)
        {
            var a = joint.ConnectedAnchor;
            joint.ConnectedAnchor = a with { Y = a.Y + dy };
        }
    }

    private static void Hang(Transform? crook, Transform? rope)
    {
        if (crook is not null && rope is { ChildCount: > 0 })
        {
            crook.Position = rope.GetChild(0).Position;
        }
    }

    /// <summary>
    /// With no lever held and tow mode on, the sound is left alone; otherwise movement with the tow panel shown plays
    /// "hydraulic", and anything else stops the sound manager's clip.
    /// </summary>
    private void PlayHydraulics()
    {
        bool held = craneScollbar is { pressed: true } || handScrollbar is { pressed: true } || ropeScrollbar is { pressed: true };
        if (!held && _vehicle is { towOn: true })
        {
            return;
        }

        var manager = IsAlive(AudioManager.instance) ? AudioManager.instance : SceneObject.FindObjectOfType<AudioManager>();
        if (playSound && GameManager.instance?.towGUI is { ActiveInHierarchy: true })
        {
            manager?.PlaySound("hydraulic");
            return;
        }

        manager?.StopSoundClip();
    }
}
