using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>Puts its object at the world origin, unrotated, whenever the object is switched on.</summary>
public sealed class AlignCar : Behaviour
{
    protected override void OnEnable() => Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
}
