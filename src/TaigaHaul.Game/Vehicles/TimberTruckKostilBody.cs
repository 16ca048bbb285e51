using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Vehicles;

/// <summary>The jolt damper for a trailer: it also freezes the trailer's rotation while its tractor makes no way along world Z.</summary>
public sealed class TimberTruckKostilBody : VelocityJoltDamper
{
    public bool isTrailer;
    public Rigidbody? carRigidbody;

    protected override void AfterCorrection(Rigidbody body) => FreezeTrailer(body, isTrailer, carRigidbody);
}
