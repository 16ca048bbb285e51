/*
 * Drives iterator bodies through Advance, which calls MoveNext, turns the yielded value into a
 * wait on the Routine and returns. The three Process entry points each scan the list for waits
 * belonging to their phase and advance those that are over. A nested routine is linked to its
 * waiter by Child and Parent, and Finish uses that link to resume or end the waiter. Removal from
 * the list is postponed while a loop walks it.
 */
using System.Collections;

namespace TaigaHaul.Engine.Core;

/// <summary>Runs routines: each resumes when its wait is over, in the frame phase that wait belongs to.</summary>
internal sealed class RoutineScheduler(Runtime runtime)
{
    private readonly List<Routine> _routines = [];
    /// <summary>
    /// Number of unfinished routines per behaviour. An owner without any has no entry, which lets
    /// StopAll return without scanning the list.
    /// </summary>
    private readonly Dictionary<Behaviour, int> _perOwner = [];
    /// <summary>
    /// Depth of loops now walking _routines. While it is above zero, Finish only marks routines
    /// done, so indices stay valid.
    /// </summary>
    private int _iterating;
    private bool _needsCompact;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning("Routine not started: " + owner + " is inactive or destroyed.");
            r.IsDone = true;
            return r;
        }

        _routines.Add(r);
        _perOwner[owner] = _perOwner.GetValueOrDefault(owner) + 1;
        // Runs the body up to its first wait before returning, so the handle may already be done.
        // The routine is listed and counted first because Finish may have to undo both within this
        // call.
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        Routine? child = r.Child;
        if (child is not null)
        {
            // The link is cut before the child stops; otherwise the child's Finish would find this
            // routine as its parent and finish it from there.
            r.Child = null;
            child.Parent = null;
            Stop(child);
        }

        // Ends any routine waiting on this one as well, rather than resuming it.
        Finish(r, resumeParent: false);
    }

    public void StopAll(Behaviour owner)
    {
        if (!_perOwner.ContainsKey(owner))
        {
            return;
        }

        // Deferred removal: Finish must not shrink the list under this loop.
        _iterating++;
        for (int i = 0; i < _routines.Count; i++)
        {
            Routine r = _routines[i];
            if (!r.IsDone && r.Owner == owner)
            {
                Finish(r, resumeParent: false);
            }
        }

        _iterating--;
        CompactIfIdle();
    }

    private void CompactIfIdle()
    {
        if (_iterating == 0 && _needsCompact)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _needsCompact = false;
        }
    }

    /// <summary>Stops every routine of the behaviours on this object (it was deactivated or destroyed).</summary>
    public void StopAllOn(SceneObject obj)
    {
        if (_perOwner.Count == 0)
        {
            return;
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b)
            {
                StopAll(b);
            }
        }
    }

    public void ProcessFrame() => Process(fixedStep: false, endOfFrame: false);

    public void ProcessFixedStep() => Process(fixedStep: true, endOfFrame: false);

    public void ProcessEndOfFrame() => Process(fixedStep: false, endOfFrame: true);

    public void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsDone = true;
        }

        _routines.Clear();
        _perOwner.Clear();
    }

    private void Process(bool fixedStep, bool endOfFrame)
    {
        _iterating++;
        // Routines started during the pass sit beyond n and are first checked in a later pass.
        int n = _routines.Count;
        var clock = runtime.Clock;
        for (int i = 0; i < n; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }

            // A frame wait begun on frame 10 is due from frame 11, because the comparison is
            // strict. Child waits are never due here: Finish resumes them when the child ends.
            bool due = r.Kind switch
            {
                Routine.WaitKind.Frame => !fixedStep && !endOfFrame && clock.FrameCount > r.YieldFrame,
                Routine.WaitKind.GameTime => !fixedStep && !endOfFrame && clock.Time >= r.ResumeAt,
                Routine.WaitKind.RealTime => !fixedStep && !endOfFrame && clock.RealTime >= r.ResumeAt,
                Routine.WaitKind.FixedStep => fixedStep,
                Routine.WaitKind.EndOfFrame => endOfFrame,
                Routine.WaitKind.Until => !fixedStep && !endOfFrame && SafeCheck(r, true),
                Routine.WaitKind.While => !fixedStep && !endOfFrame && SafeCheck(r, false),
                _ => false,
            };

            if (due)
            {
                Advance(r);
            }
        }

        _iterating--;
        CompactIfIdle();
    }

    /// <summary>
    /// Tests the condition for Until (wanted true) and While (wanted false). A condition that
    /// throws counts as a finished wait in both cases, so the body moves on instead of logging the
    /// same error on every check.
    /// </summary>
    private static bool SafeCheck(Routine r, bool wanted)
    {
        try
        {
            return r.Condition!() == wanted;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Routine condition of " + r.Owner);
            return true;
        }
    }

    private void Advance(Routine r)
    {
        // Loops when a yielded wait is already over, so the body continues within the same call;
        // every real wait returns.
        while (true)
        {
            if (r.Owner.IsDestroyed)
            {
                Finish(r, resumeParent: false);
                return;
            }

            bool more;
            try
            {
                more = r.Body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Routine of " + r.Owner);
                // A body that throws is treated as one that ended, so its waiting parent still
                // resumes.
                more = false;
            }

            if (r.IsDone)
            {
                // Stopped from inside its own body.
                return;
            }

            if (!more)
            {
                Finish(r, resumeParent: true);
                return;
            }

            var clock = runtime.Clock;
            switch (r.Body.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.Frame;
                    r.YieldFrame = clock.FrameCount;
                    return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameTime;
                    // With game time at 12 and a wait of 1.5 seconds, this gives 13.5; the first
                    // ProcessFrame pass at or after that time resumes the body.
                    r.ResumeAt = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealTime;
                    r.ResumeAt = clock.RealTime + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.FixedStep;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    return;
                case WaitUntil w:
                    r.Kind = Routine.WaitKind.Until;
                    r.Condition = w.Condition;
                    if (SafeCheck(r, true))
                    {
                        continue;
                    }

                    return;
                case WaitWhile w:
                    r.Kind = Routine.WaitKind.While;
                    r.Condition = w.Condition;
                    if (SafeCheck(r, false))
                    {
                        continue;
                    }

                    return;
                case IEnumerator nested:
                    {
                        // The nested body runs at once under the same owner. If it ends without
                        // waiting, Parent is not yet set, so Finish resumes nobody and this loop
                        // carries on itself. Linking earlier would advance this routine again from
                        // inside its own Advance.
                        Routine child = Start(r.Owner, nested);
                        if (child.IsDone)
                        {
                            continue;
                        }

                        r.Kind = Routine.WaitKind.Child;
                        r.Child = child;
                        child.Parent = r;
                        return;
                    }

                case Routine other:
                    if (other.IsDone)
                    {
                        continue;
                    }

                    r.Kind = Routine.WaitKind.Child;
                    r.Child = other;
                    other.Parent ??= r;
                    return;
                // A yielded value of any other type waits one frame, as null does.
                default:
                    r.Kind = Routine.WaitKind.Frame;
                    r.YieldFrame = clock.FrameCount;
                    return;
            }
        }
    }

    private void Finish(Routine r, bool resumeParent)
    {
        if (r.IsDone)
        {
            return;
        }

        // Marked done before anything else, so a second Finish reached through parent links
        // returns at once and the owner's count drops only once.
        r.IsDone = true;
        r.Kind = Routine.WaitKind.None;
        _needsCompact = true;
        if (_perOwner.TryGetValue(r.Owner, out int count))
        {
            if (count <= 1)
            {
                _perOwner.Remove(r.Owner);
            }
            else
            {
                _perOwner[r.Owner] = count - 1;
            }
        }

        if (_iterating == 0)
        {
            _routines.Remove(r);
            // The routine itself has just left the list, so compaction stays pending only if
            // another finished one remains.
            _needsCompact = _routines.Exists(static x => x.IsDone);
        }

        Routine? parent = r.Parent;
        r.Parent = null;
        // The parent reacts only if it is still waiting on this very routine.
        if (parent is { IsDone: false } && parent.Child == r)
        {
            parent.Child = null;
            if (resumeParent)
            {
                // A child that ended by itself resumes its parent immediately, in the same phase.
                Advance(parent);
            }
            else
            {
                // Stopping travels upwards: if A waits on B and B on C, stopping C finishes C,
                // then B, then A.
                Finish(parent, resumeParent: false);
            }
        }
    }
}
