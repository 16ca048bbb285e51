using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// What the three jolt dampers share: each time it is enabled a routine alternates, one physics step each, between
/// sampling the body's velocity and correcting it — a change of more than <see cref="RangeLimitChange"/> between the
/// two samples is undone to <see cref="downChange"/> of the older one (its square from twice the limit).
/// </summary>
public abstract class VelocityJoltDamper : Behaviour
{
    public Rigidbody? SelfRigidbody;
    public float RangeLimitChange = 0.5f;
    public float downChange = 0.9f;
    public Vector3 curentVelosVector3;
    public Vector3 oldVelosVector3;

    /// <summary>Whether the routine ends once the body is gone (the prop variant); the others just wait.</summary>
    protected virtual bool EndsWithoutBody => false;

    protected override void OnEnable() => StartDamper();

    /// <summary>Starts one more sampling and correction routine.</summary>
    protected void StartDamper() => StartRoutine(updte());

    /// <summary>The sampling step: false when the routine should end.</summary>
    public bool SamplingStep()
    {
        if (SelfRigidbody is null || !Component.IsAlive(SelfRigidbody))
        {
            return !EndsWithoutBody;
        }

        curentVelosVector3 = SelfRigidbody.Velocity;
        return true;
    }

    /// <summary>The correction step: the jolt undone, the older sample taken, then what the variant adds.</summary>
    public void CorrectionStep()
    {
        if (SelfRigidbody is not { } body || !Component.IsAlive(body))
        {
            return;
        }

        float d = Vector3.Distance(oldVelosVector3, curentVelosVector3);
        if (d > RangeLimitChange)
        {
            body.Velocity = d >= 2f * RangeLimitChange ? oldVelosVector3 * downChange * downChange : oldVelosVector3 * downChange;
        }

        oldVelosVector3 = body.Velocity;
        AfterCorrection(body);
    }

    protected virtual void AfterCorrection(Rigidbody body)
    {
    }

    /// <summary>
    /// A trailer whose towing body's world-Z speed rounds (half to even, two places) to exactly 0 stops turning and
    /// has its rotation frozen; in every other case its rotation is free.
    /// </summary>
    protected static void FreezeTrailer(Rigidbody body, bool isTrailer, Rigidbody? carRigidbody)
    {
        bool still = isTrailer && carRigidbody is not null && Component.IsAlive(carRigidbody)
                     && Math.Round(carRigidbody.Velocity.Z, 2, MidpointRounding.ToEven) == 0.0;
        if (still)
        {
            body.AngularVelocity = Vector3.Zero;
            body.Constraints |= RigidbodyConstraints.FreezeRotation;
        }
        else
        {
            body.Constraints &= ~RigidbodyConstraints.FreezeRotation;
        }
    }

#pragma warning disable IDE1006 // the routine's name as the game's scenes know it
    private IEnumerator updte()
#pragma warning restore IDE1006
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!SamplingStep())
            {
                yield break;
            }

            yield return WaitForFixedUpdate.Instance;
            CorrectionStep();
        }
    }
}
