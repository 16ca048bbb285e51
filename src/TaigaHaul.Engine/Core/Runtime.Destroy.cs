/*
 * Collects destroy requests and carries them out in ProcessDestroys, so targets stay usable until
 * then. Delayed requests wait in _destroyLater until game time reaches their due time, then join
 * _destroyNow. Objects go through DestroyObjectNow, which disables the subtree and then tears it
 * down children first; single components go through DestroyComponentNow. DestroySceneNow skips the
 * queue.
 */
namespace TaigaHaul.Engine.Core;

internal sealed partial class Runtime
{
    private readonly List<object> _destroyNow = [];
    private readonly List<(object Target, double Due)> _destroyLater = [];

    public void QueueDestroy(object target, float delay)
    {
        if (delay > 0f)
        {
            _destroyLater.Add((target, Clock.Time + delay));
            return;
        }

        if (target is SceneObject o)
        {
            // Stops an object from being queued twice for immediate destruction. Delayed requests
            // do not set the flag, but a target that is already destroyed is skipped when its turn
            // comes.
            if (o.DestroyQueued)
            {
                return;
            }

            o.DestroyQueued = true;
        }

        _destroyNow.Add(target);
    }

    /// <summary>End of frame: destroys what was asked for this frame and what became due.</summary>
    public void ProcessDestroys()
    {
        if (_destroyLater.Count > 0)
        {
            double now = Clock.Time;
            // Runs backwards so RemoveAt shifts only entries already checked. Targets due together
            // are therefore destroyed in reverse order of their requests.
            for (int i = _destroyLater.Count - 1; i >= 0; i--)
            {
                if (_destroyLater[i].Due <= now)
                {
                    _destroyNow.Add(_destroyLater[i].Target);
                    _destroyLater.RemoveAt(i);
                }
            }
        }

        // Destroy handlers may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyNow.Count; i++)
        {
            switch (_destroyNow[i])
            {
                case SceneObject o:
                    DestroyObjectNow(o);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }

        _destroyNow.Clear();
        CompactObjects();
    }

    /// <summary>Destroys every object of a scene at once (scene unload); kept objects live on.</summary>
    public void DestroySceneNow(Scene scene)
    {
        // Copied because destroying a root removes it from the scene's roots.
        foreach (var root in scene.RootObjects.ToArray())
        {
            if (!root.SurvivesLoad)
            {
                DestroyObjectNow(root);
            }
        }

        // Drops delayed requests whose target died with the scene; those for surviving objects
        // stay.
        _destroyLater.RemoveAll(d => d.Target switch
        {
            SceneObject o => o.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => true,
        });
    }

    public void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Disable the whole subtree first, then destroy it, as scripts expect all OnDisables before OnDestroys.
        if (o.ActiveInHierarchy && IsLive(o))
        {
            DeactivateForDestroy(o);
        }

        DestroyTree(o);
        // Only the top object leaves its parent; descendants keep their links inside the destroyed
        // subtree.
        o.Transform.DetachFromParentForDestroy();
        o.Scene?.RemoveRoot(o);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray())
        {
            DestroyTree(child.SceneObject);
        }

        Routines.StopAllOn(o);
        foreach (var c in o.Components.ToArray())
        {
            // Does nothing for components disabled by the earlier pass, but catches any that a
            // handler enabled since.
            DisableComponent(c);
            // A component that was never awoken gets no OnDestroy.
            if (c.Awoken && c.Traits.HasOnDestroy && !c.IsDestroyed)
            {
                try
                {
                    c.OnDestroy();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "OnDestroy of " + c);
                }
            }

            (c as Behaviour)?.ReleaseSubscriptions(destroyed: true);
            // Set after OnDestroy, so the handler does not yet see its own component as destroyed.
            c.IsDestroyed = true;
        }

        o.IsDestroyed = true;
        o.SetActiveInHierarchy(false);
        _destroyedSinceCompact++;
    }

    /// <summary>
    /// Leaves the active flags alone: OnDisable handlers still see ActiveInHierarchy as true, and
    /// DestroyTree clears it later.
    /// </summary>
    internal void DeactivateForDestroy(SceneObject o)
    {
        DeactivateComponents(o);
        foreach (var child in o.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveInHierarchy)
            {
                DeactivateForDestroy(child.SceneObject);
            }
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        DisableComponent(c);
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
        }

        if (c.Awoken && c.Traits.HasOnDestroy)
        {
            try
            {
                c.OnDestroy();
            }
            catch (Exception e)
            {
                Log.Exception(e, "OnDestroy of " + c);
            }
        }

        (c as Behaviour)?.ReleaseSubscriptions(destroyed: true);
        c.IsDestroyed = true;
        // The component leaves its object only after its handlers ran, so OnDestroy can still find
        // it there.
        c.SceneObject.RemoveComponentInternal(c);
    }
}
