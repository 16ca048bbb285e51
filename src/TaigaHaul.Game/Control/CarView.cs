using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Control;

/// <summary>Names a vehicle's type, the object shown for it, and its controller.</summary>
public sealed class CarView : Behaviour
{
    public CarType type;
    public SceneObject? view;
    public VehicleController? kardocarcontroller;

    protected override void Awake() => kardocarcontroller = GetComponent<VehicleController>();

    /// <summary>The controller, looked up on first use when this view has not woken yet.</summary>
    public VehicleController? Controller => kardocarcontroller ??= GetComponent<VehicleController>();
}
