using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using Timer = TaigaHaul.Game.Control.Timer;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// The tow truck's hitch. When both fork tips are under the same car to evacuate, the attach button couples it to
/// the hitch arm with a joint set up for its model; switching tow mode off (or losing the body) uncouples it and
/// starts a 3 s cool-down. A hard knock during a countdown costs 30 s, at most once every 5 s.
/// </summary>
public sealed class TowController : Behaviour
{
    public const string ATTACH = "ATTACH";
    public const string DETACH = "DETACH";
    public const float CoolDownSeconds = 3f;
    public const float DamagePeriod = 5f;
    public const float HardHitSpeed = 7f;
    public const float Penalty = 30f;

    /// <summary>The connected anchor for a towed body of no known model.</summary>
    public Vector3 standartOffset;

    /// <summary>The hitch arm; the coupling joint is made on it.</summary>
    public SceneObject? carHand;

    public Button? attachCar;
    public Text? attachCarText;
    public Tow? towTipRight;

    /// <summary>The tip whose car is coupled.</summary>
    public Tow? towTipLeft;

    /// <summary>Carries the tow dashboard button.</summary>
    public SceneObject? towObject;

    public DashboardButton? towButton;
    public Timer? timer;

    /// <summary>The car coupled now, or none.</summary>
    public CarEvacuation? car;

    public ConfigurableJoint? joint1;
    public float damageTimer = DamagePeriod;
    public float cullDownTimer = CoolDownSeconds;

    /// <summary>The attach button was pressed within the last second.</summary>
    public bool canAttach;

    private VehicleController? _vehicle;

    /// <summary>A car was coupled; the argument is its object's name.</summary>
    public event Action<string>? CarCoupled;

    /// <summary>The tow button switched tow mode off.</summary>
    public event Action? CarDecoupled;

    /// <summary>The tow truck's controller.</summary>
    public VehicleController? Vehicle => _vehicle;

    public void ClickedAttach()
    {
        canAttach = true;
        Invoke(CantBeAttached, 1f);
    }

    public void CantBeAttached() => canAttach = false;

    /// <summary>
    /// The HUD's attach/detach button: with a car coupled it switches tow mode off through the tow button (which
    /// uncouples); otherwise it arms the coupling, switching tow mode on first, as a coupling without it would
    /// come undone in the next frame.
    /// </summary>
    public void PressAttachButton()
    {
        if (_vehicle is null)
        {
            return;
        }

        if (_vehicle.towCoupled)
        {
            if (_vehicle.towOn)
            {
                towButton?.Press();
            }

            return;
        }

        if (!_vehicle.towOn)
        {
            towButton?.Press();
        }

        ClickedAttach();
    }

    /// <summary>Sets the coupling joint up for the car under the left tip.</summary>
    public void SetUpJoint(ConfigurableJoint joint)
    {
        var target = towTipLeft?.carToEvacuate;
        var body = target?.GetComponent<Rigidbody>();
        if (target is null || body is null)
        {
            Log.Error("SetUpJoint: no rigid body on the car under the left tip");
            return;
        }

        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = standartOffset;

        if (TowModel.For(target.Name) is { } model)
        {
            joint.ConnectedAnchor = model.ConnectedAnchor;
            if (model.Anchor is { } anchor)
            {
                joint.Anchor = anchor;
            }

            joint.YMotion = ConfigurableJointMotion.Limited;
            joint.AngularXMotion = ConfigurableJointMotion.Limited;
            joint.AngularZMotion = ConfigurableJointMotion.Limited;
            joint.LowAngularXLimit = new SoftJointLimit(-model.AngularXLimit, 0f, 0f);
            joint.HighAngularXLimit = new SoftJointLimit(model.AngularXLimit, 0f, 0f);
            joint.AngularZLimit = new SoftJointLimit(model.AngularZLimit, 0f, 0f);
            if (model.AngularYLimit is { } yaw)
            {
                joint.AngularYMotion = ConfigurableJointMotion.Limited;
                joint.AngularYLimit = new SoftJointLimit(yaw, 0f, 0f);
            }

            joint.YDrive = new JointDrive(50f, 5f, 0f);
            joint.EnablePreprocessing = false;
        }

        Log.Info(target.Name);
        joint.ConnectedBody = body;
        body.IsKinematic = false;
    }

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        attachCarText ??= attachCar?.GetComponentInChildren<Text>(true);
        towButton ??= towObject?.GetComponent<DashboardButton>();
    }

    protected override void Start()
    {
        damageTimer = DamagePeriod;
        cullDownTimer = CoolDownSeconds;
    }

    protected override void OnEnable()
    {
        if (towButton is not null)
        {
            towButton.CarDecouple += OnCarDecouple;
        }
    }

    protected override void OnDisable()
    {
        if (towButton is not null)
        {
            towButton.CarDecouple -= OnCarDecouple;
        }
    }

    protected override void Update()
    {
        damageTimer += Time.DeltaTime;
        cullDownTimer += Time.DeltaTime;
        if (_vehicle is null)
        {
            return;
        }

        if (joint1 is not null && (!_vehicle.towOn || joint1.ConnectedBody is null || !_vehicle.towCoupled))
        {
            Uncouple();
            return;
        }

        var left = towTipLeft?.carToEvacuate;
        var right = towTipRight?.carToEvacuate;
        bool ready = left is not null && right is not null && left == right && joint1?.ConnectedBody is null;
        if (!ready)
        {
            SetButton(_vehicle.towCoupled, _vehicle.towCoupled ? DETACH : ATTACH);
            return;
        }

        SetButton(true, ATTACH);
        if (cullDownTimer > CoolDownSeconds && canAttach)
        {
            Couple(left!);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < HardHitSpeed || damageTimer <= DamagePeriod)
        {
            return;
        }

        damageTimer = 0f;
        Log.Info("Boom");
        if (timer is { timerActive: true })
        {
            timer.residualTime = timer.residualTime > Penalty ? timer.residualTime - Penalty : 0f;
            GameManager.instance?.Popup("-30 sec");
        }
    }

    private void Couple(SceneObject target)
    {
        if (carHand is null)
        {
            Log.Error("TowController: no hitch arm to couple to");
            return;
        }

        canAttach = false;
        _vehicle!.towCoupled = true;
        Log.Info("сцепить");
        joint1 ??= carHand.AddComponent<ConfigurableJoint>();
        SetUpJoint(joint1);
        car = target.GetComponent<CarEvacuation>();
        car?.ChangeState(EvacuationState.Coupled);
        CarCoupled?.Invoke(target.Name);
    }

    private void Uncouple()
    {
        car?.ChangeState(EvacuationState.Decoupled);
        car = null;
        SceneObject.Destroy(joint1);
        joint1 = null;
        cullDownTimer = 0f;
        _vehicle!.towCoupled = false;
    }

    private void SetButton(bool interactable, string label)
    {
        if (attachCar is not null)
        {
            attachCar.Interactable = interactable;
        }

        if (attachCarText is not null)
        {
            attachCarText.Content = label;
        }
    }

    private void OnCarDecouple() => CarDecoupled?.Invoke();
}
