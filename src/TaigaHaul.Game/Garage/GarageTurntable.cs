using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Garage;

/// <summary>Turns the garage's stand (and the vehicle on it) slowly about its upright axis.</summary>
public sealed class GarageTurntable : Behaviour
{
    public float degreesPerSecond = 18f;

    protected override void Update()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Y = (e.Y + (degreesPerSecond * Time.DeltaTime)) % 360f };
    }
}
