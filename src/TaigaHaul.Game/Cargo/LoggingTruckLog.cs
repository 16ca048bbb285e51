using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Cargo;

/// <summary>A log of a truck's load: a readier sleeper than loose bodies, so a load at rest on a parked truck goes still.</summary>
public sealed class LoggingTruckLog : Behaviour
{
    public const float SleepThreshold = 0.1f;

    public Rigidbody? rigid;

    protected override void Start()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid is not null)
        {
            rigid.SleepThreshold = SleepThreshold;
        }
    }
}
