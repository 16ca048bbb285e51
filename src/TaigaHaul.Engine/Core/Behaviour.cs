using System.Collections;

namespace TaigaHaul.Engine.Core;

/// <summary>A component with an enabled flag, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<(Action Release, SubscriptionLifetime Lifetime)>? _subscriptions;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Runtime.Current?.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Starts a routine; it runs to its first wait at once and stops with this behaviour's object.</summary>
    public Routine StartRoutine(IEnumerator routine) => RequireRuntime().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            Runtime.Current?.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Runtime.Current?.Routines.StopAll(this);

    /// <summary>Calls method after the given seconds of game time. Never cancelled; does nothing once this behaviour is gone.</summary>
    public void Invoke(Action method, float seconds) => RequireRuntime().Invokes.Schedule(this, method, seconds);

    /// <summary>
    /// Subscribes <paramref name="handler"/> at once and releases it for this behaviour: on disable for
    /// <see cref="SubscriptionLifetime.UntilDisabled"/> (subscribe in OnEnable), on destroy for
    /// <see cref="SubscriptionLifetime.UntilDestroyed"/> (subscribe in Awake). Releases run after OnDisable or
    /// OnDestroy, newest first. Opt-in: where an order of subscribing and unsubscribing matters, do it by hand.
    /// <code>Subscribe(h => gm.Died += h, h => gm.Died -= h, OnDied);</code>
    /// </summary>
    protected void Subscribe<T>(Action<T> add, Action<T> remove, T handler, SubscriptionLifetime lifetime = SubscriptionLifetime.UntilDisabled)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        ArgumentNullException.ThrowIfNull(handler);
        add(handler);
        (_subscriptions ??= []).Add((() => remove(handler), lifetime));
    }

    /// <summary>Releases the recorded subscriptions that end here: the disable ones, or on destroy all of them.</summary>
    internal void ReleaseSubscriptions(bool destroyed)
    {
        if (_subscriptions is not { Count: > 0 } list)
        {
            return;
        }

        for (int i = list.Count - 1; i >= 0; i--)
        {
            var (release, lifetime) = list[i];
            if (!destroyed && lifetime == SubscriptionLifetime.UntilDestroyed)
            {
                continue;
            }

            list.RemoveAt(i);
            try
            {
                release();
            }
            catch (Exception e)
            {
                Log.Exception(e, "releasing a subscription of " + this);
            }
        }
    }

    private static Runtime RequireRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
}
