using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// A towed logging truck's body collider, switched off while it hangs on the tow truck (it would catch on the
/// hitch and fling the pair): off, on and off again half a second apart after each coupling, back on when
/// uncoupled.
/// </summary>
public sealed class LoggingTruckFlyKostil : Behaviour
{
    public const float Step = 0.5f;

    public TowController? tow;
    public Collider? truckCollider;

    protected override void Start()
    {
        truckCollider = GetComponent<Collider>();
        tow = GameManager.instance?.playerTransform?.GetComponent<TowController>();
        if (tow is null)
        {
            return;
        }

        tow.CarCoupled += OnCoupled;
        tow.CarDecoupled += OnDecoupled;
    }

    protected override void OnDestroy()
    {
        if (tow is not null)
        {
            tow.CarCoupled -= OnCoupled;
            tow.CarDecoupled -= OnDecoupled;
        }
    }

    private void OnCoupled(string model) => StartRoutine(SwitchCollider());

    private void OnDecoupled()
    {
        if (truckCollider is not null)
        {
            truckCollider.Enabled = true;
        }
    }

    private IEnumerator SwitchCollider()
    {
        yield return new WaitForSeconds(Step);
        SetCollider(false);
        yield return new WaitForSeconds(Step);
        SetCollider(true);
        yield return new WaitForSeconds(Step);
        SetCollider(false);
    }

    private void SetCollider(bool on)
    {
        if (truckCollider is not null)
        {
            truckCollider.Enabled = on;
        }
    }
}
