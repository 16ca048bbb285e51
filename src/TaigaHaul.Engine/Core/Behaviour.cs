using System.Collections;

namespace TaigaHaul.Engine.Core;

/// <summary>A component with an enabled flag, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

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

    private static Runtime RequireRuntime() =>
        Runtime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
}
