/*
 * Keeps the registered scene objects in one list and runs their components through the fixed,
 * update and late phases. An object enters through Register, which the SceneObject constructor
 * calls. A component waits in _pendingStarts until FlushStarts calls its Start and RegisterPhases
 * puts it on the lists its traits ask for. RunFixedUpdate and RunUpdate flush those starts before
 * running their list, while RunLateUpdate does not. Destroyed objects stay in the list until
 * CompactObjects removes them, so the searches skip them by IsDestroyed.
 */
namespace TaigaHaul.Engine.Core;

/// <summary>
/// The live state of the running engine: every object, the per-frame call lists, routines, delayed calls,
/// pending destroys and scenes. One exists per host; <see cref="Current"/> is the one game code talks to.
/// </summary>
internal sealed partial class Runtime
{
    private readonly List<SceneObject> _objects = [];
    private readonly PhaseList _fixed = new(Phase.FixedUpdate);
    private readonly PhaseList _update = new(Phase.Update);
    private readonly PhaseList _late = new(Phase.LateUpdate);
    /// <summary>
    /// Swapped with _startsInFlight by FlushStarts, so a component queued while a Start runs lands
    /// here for the next flush and leaves the list being enumerated untouched.
    /// </summary>
    private List<Component> _pendingStarts = [];
    private List<Component> _startsInFlight = [];
    private long _creationCounter;
    /// <summary>
    /// Destroyed objects still held in _objects; ObjectCount subtracts it, so 1000 entries with 300
    /// destroyed count as 700.
    /// </summary>
    private int _destroyedSinceCompact;

    public Runtime()
    {
        Clock = new GameClock();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneRuntime(this);
    }

    public static Runtime? Current => EngineHost.Current?.Runtime;

    public GameClock Clock { get; }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    public SceneRuntime Scenes { get; }

    public int ObjectCount => _objects.Count - _destroyedSinceCompact;

    public int UpdateCount => _update.Count;

    /// <summary>
    /// Increments first, so the first index is 1; SceneObject uses 0 when no runtime is current.
    /// </summary>
    internal long NextCreationIndex() => ++_creationCounter;

    internal void Register(SceneObject obj)
    {
        _objects.Add(obj);
        // The constructor registers an object before attaching its parent, so the flags are first
        // computed as for a root.
        obj.RecomputeActiveFlags();
    }

    public void RunFixedUpdate()
    {
        FlushStarts();
        _fixed.Run();
    }

    public void RunUpdate()
    {
        FlushStarts();
        _update.Run();
    }

    public void RunLateUpdate() => _late.Run();

    /// <summary>Calls OnApplicationQuit on every live component, in creation order.</summary>
    public void Quit()
    {
        // Iterates over a copy because a quit handler may create objects, which would break
        // enumeration of the live list; objects created here get no call.
        foreach (var o in _objects.ToArray())
        {
            if (o.IsDestroyed)
            {
                continue;
            }

            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed || !c.Awoken)
                {
                    continue;
                }

                // Caught per component, so one failing handler does not keep the rest from being
                // called.
                try
                {
                    c.OnApplicationQuit();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "OnApplicationQuit of " + c);
                }
            }
        }
    }

    public SceneObject? FindByName(string name)
    {
        // Objects are appended as they are created, so the oldest active match wins; the
        // comparison is case-sensitive.
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject[] FindAllByTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
            {
                list.Add(o);
            }
        }

        return [.. list];
    }

    public T? FindObjectOfType<T>(bool includeInactive)
        where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            // By index: a foreach over the read-only list would box its enumerator for every object searched.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // T may be an interface, as it is only constrained to class. includeInactive lifts
                // both the object's active check and the component's enabled check.
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsEnabledSelf))
                {
                    return t;
                }
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive)
        where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsEnabledSelf))
                {
                    list.Add(t);
                }
            }
        }

        return [.. list];
    }

    /// <summary>All live objects in creation order (for renderers and tools).</summary>
    public IEnumerable<SceneObject> LiveObjects()
    {
        // Runs lazily over the live list, so creating an object inside the caller's loop makes the
        // next step throw.
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed)
            {
                yield return o;
            }
        }
    }

    private void FlushStarts()
    {
        if (_pendingStarts.Count == 0)
        {
            return;
        }

        (_pendingStarts, _startsInFlight) = (_startsInFlight, _pendingStarts);
        foreach (var c in _startsInFlight)
        {
            // A component that is not enabled now is dropped by the Clear below and gets no Start
            // from this flush.
            if (c.IsDestroyed || c.Started || !c.EnabledCalled)
            {
                continue;
            }

            // Set before the call, so a Start that throws is logged but not repeated, and the
            // component still joins its phases.
            c.Started = true;
            if (c.Traits.HasStart)
            {
                try
                {
                    c.Start();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Start of " + c);
                }
            }

            // Checked again because Start may have disabled or destroyed its own component.
            if (c.EnabledCalled && !c.IsDestroyed)
            {
                RegisterPhases(c);
            }
        }

        _startsInFlight.Clear();
    }

    private void RegisterPhases(Component c)
    {
        var t = c.Traits;
        if (t.HasFixedUpdate)
        {
            _fixed.Add(c);
        }

        if (t.HasUpdate)
        {
            _update.Add(c);
        }

        if (t.HasLateUpdate)
        {
            _late.Add(c);
        }
    }

    private void UnregisterPhases(Component c)
    {
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
    }

    private void CompactObjects()
    {
        // Compaction walks the whole list, so it waits for enough dead entries: 300 destroyed of
        // 1000 passes both tests (over 256 and over 250), but 300 of 2000 does not reach the
        // quarter, 500.
        if (_destroyedSinceCompact > 256 && _destroyedSinceCompact > _objects.Count / 4)
        {
            _objects.RemoveAll(static o => o.IsDestroyed);
            _destroyedSinceCompact = 0;
        }
    }
}
