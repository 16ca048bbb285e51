/*
 * Turns changes of active and enabled state into Awake, OnEnable and OnDisable calls. Scene
 * waking, reparenting and flag changes lead to ActivateComponents or DeactivateComponents, which
 * end in EnableComponent and DisableComponent. Awoken, EnabledCalled and Started on each component
 * record how far it has come, so repeated triggers do not repeat a call. Exceptions from handlers
 * are logged and the sequence goes on.
 */
namespace TaigaHaul.Engine.Core;

internal sealed partial class Runtime
{
    /// <summary>Wakes a freshly built scene: Awake and OnEnable of every active object, in creation order, before any Start.</summary>
    public void AwakenScene(Scene scene)
    {
        // Set first because IsLive depends on it: components that handlers add to active objects
        // during waking are then activated at once.
        scene.IsAwake = true;
        // A separate list, since handlers may create objects while the scene wakes.
        var list = new List<SceneObject>();
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Scene == scene)
            {
                list.Add(o);
            }
        }

        // Flags are settled for the whole list before any Awake, so a handler sees the right state
        // on objects that wake after it.
        foreach (var o in list)
        {
            o.RecomputeActiveFlags();
        }

        foreach (var o in list)
        {
            // Checked again here because an earlier handler may have deactivated or destroyed the
            // object.
            if (!o.IsDestroyed && o.ActiveInHierarchy)
            {
                ActivateComponents(o);
            }
        }
    }

    public void OnComponentAdded(Component c)
    {
        SceneObject o = c.SceneObject;
        if (IsLive(o) && o.ActiveInHierarchy)
        {
            ActivateComponent(c);
        }
    }

    public void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awoken || !IsLive(b.SceneObject) || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            EnableComponent(b);
        }
        else
        {
            DisableComponent(b);
        }
    }

    /// <summary>Called after an object's own active flag changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        Walk(obj, parentActive);
    }

    public void RefreshActivationAfterReparent(SceneObject obj, bool wasActive)
    {
        bool parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        bool now = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        // Moving between parents without changing the effective state calls no handlers.
        if (now == wasActive)
        {
            obj.RecomputeActiveFlags();
            return;
        }

        Walk(obj, parentActive);
    }

    /// <summary>
    /// An object without a scene counts as live; one in a scene not yet awake waits for
    /// AwakenScene.
    /// </summary>
    private static bool IsLive(SceneObject o) => !o.IsDestroyed && (o.Scene is null || o.Scene.IsAwake);

    private void Walk(SceneObject o, bool parentActive)
    {
        bool was = o.ActiveInHierarchy;
        bool now = parentActive && o.ActiveSelf && !o.IsDestroyed;
        // Written before the handlers run, so they see the new state. A child whose own flag is
        // off stays inactive when its parent turns on, and gets no calls.
        o.SetActiveInHierarchy(now);
        if (was != now && IsLive(o))
        {
            if (now)
            {
                ActivateComponents(o);
            }
            else
            {
                DeactivateComponents(o);
            }
        }

        var children = o.Transform.Children;
        if (children.Count == 0)
        {
            return;
        }

        foreach (var child in children.ToArray())
        {
            // Reads the flag again rather than using now, as a handler above may have changed it.
            Walk(child.SceneObject, o.ActiveInHierarchy);
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        var comps = o.Components;
        // Count is read on each turn, so components appended by a handler are activated too.
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                return;
            }

            ActivateComponent(comps[i]);
        }
    }

    private void ActivateComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.Awoken)
        {
            // Set before the call, so Awake runs at most once even if it throws or triggers
            // activation again.
            c.Awoken = true;
            if (c.Traits.HasAwake)
            {
                try
                {
                    c.Awake();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Awake of " + c);
                }
            }
        }

        if (c.IsEnabledSelf && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            EnableComponent(c);
        }
    }

    private void EnableComponent(Component c)
    {
        if (c.EnabledCalled)
        {
            return;
        }

        // Set before OnEnable so that a nested enable returns early.
        c.EnabledCalled = true;
        if (c.Traits.HasOnEnable)
        {
            try
            {
                c.OnEnable();
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnEnable of " + c);
            }
        }

        // OnEnable may have disabled or destroyed its own component, which must then not be queued
        // or registered.
        if (!c.EnabledCalled || c.IsDestroyed)
        {
            return;
        }

        var t = c.Traits;
        if (!c.Started)
        {
            // A component with per-frame handlers but no Start still goes through the pending
            // list; one with none of these counts as started right away.
            if (t.HasStart || t.HasFixedUpdate || t.HasUpdate || t.HasLateUpdate)
            {
                _pendingStarts.Add(c);
            }
            else
            {
                c.Started = true;
            }
        }
        else
        {
            RegisterPhases(c);
        }
    }

    private void DeactivateComponents(SceneObject o)
    {
        foreach (var c in o.Components.ToArray())
        {
            DisableComponent(c);
        }

        // Runs after the OnDisable calls, so routines started by those handlers are stopped as
        // well.
        Routines.StopAllOn(o);
    }

    /// <summary>
    /// Does not stop routines: clearing Enabled on a behaviour leaves them running, while
    /// deactivating its object ends them.
    /// </summary>
    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled)
        {
            return;
        }

        // Cleared first so a nested disable returns early; phase calls also end before OnDisable
        // runs.
        c.EnabledCalled = false;
        UnregisterPhases(c);
        if (c.Traits.HasOnDisable)
        {
            try
            {
                c.OnDisable();
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnDisable of " + c);
            }
        }

        (c as Behaviour)?.ReleaseSubscriptions(destroyed: false);
    }
}
