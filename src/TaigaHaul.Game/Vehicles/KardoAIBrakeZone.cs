using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>Marks a stretch where computer-driven cars slow down to <see cref="targetSpeed"/> (km/h).</summary>
public sealed class KardoAIBrakeZone : Behaviour
{
    public float targetSpeed = 50f;
}
