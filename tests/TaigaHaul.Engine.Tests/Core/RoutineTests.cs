/*
 * Tests routines and delayed calls on behaviours by running frames by hand and looking at what has
 * happened so far. Most routine tests start the shared Waits iterator on one owner, advance the
 * host, and read the begin and end tags left in _log. InvokeTests does the same with a call
 * counter on its own target objects. Time.TimeScale separates game time from real time, and
 * RunSeconds goes on stepping frames even when the scale is zero.
 */
using System.Collections;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class RoutineTests : SceneTest
{
    private sealed class Owner : Behaviour
    {
    }

    private readonly Owner _owner;
    private readonly List<string> _log = [];

    public RoutineTests()
        : base(hostOnly: true) => _owner = new SceneObject("owner").AddComponent<Owner>();

    /// <summary>
    /// Logs once before and once after the given wait, so a missing end tag means the routine is
    /// still waiting or was ended.
    /// </summary>
    private IEnumerator Waits(object wait, string tag)
    {
        _log.Add(tag + ".begin");
        yield return wait;
        _log.Add(tag + ".end");
    }

    [Fact]
    public void RoutineRunsToItsFirstWaitAtOnce()
    {
        _owner.StartRoutine(Waits(new WaitForSeconds(1f), "r"));
        Assert.Equal(["r.begin"], _log);
    }

    [Fact]
    public void TimeScaleZero_FreezesGameTimeWaits_ButRealTimeWaitsGoOn()
    {
        _owner.StartRoutine(Waits(new WaitForSeconds(0.5f), "game"));
        _owner.StartRoutine(Waits(new WaitForSecondsRealtime(0.5f), "real"));
        // Both routines are already inside their waits here, so the scale change acts on waits in
        // progress.
        Time.TimeScale = 0f;
        RunSeconds(2);
        Assert.Contains("real.end", _log);
        Assert.DoesNotContain("game.end", _log);

        Time.TimeScale = 1f;
        // No game time passed while frozen, so the whole 0.5 s is still to run; 0.6 s leaves a
        // small margin.
        RunSeconds(0.6);
        Assert.Contains("game.end", _log);
    }

    [Fact]
    public void TimeScaleZero_StopsPhysicsSteps()
    {
        int steps = 0;
        // Never ends by itself; each physics step resumes it once, so the counter equals the steps
        // taken since the first wait.
        IEnumerator CountSteps()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                steps++;
            }
        }

        _owner.StartRoutine(CountSteps());
        RunSeconds(1);
        // One second at about 50 steps per second, with one step of slack for where the frames
        // fall.
        Assert.InRange(steps, 49, 51);
        Time.TimeScale = 0f;
        int before = steps;
        RunSeconds(1);
        Assert.Equal(before, steps);
    }

    [Fact]
    public void GameTimeWait_ResumesOnTheFirstFrameAtOrPastItsTime()
    {
        _owner.StartRoutine(Waits(new WaitForSeconds(0.1f), "w"));
        // Five frames add up to the nominal 0.1 s, yet the wait must still be pending; only the
        // sixth frame ends it.
        Host.RunFrames(5, 0.02);
        Assert.DoesNotContain("w.end", _log);
        Host.Step(0.02);
        Assert.Contains("w.end", _log);
    }

    [Fact]
    public void NullYield_WaitsExactlyOneFrame()
    {
        // The null-forgiving mark only quiets the compiler: a real null is yielded, which means
        // waiting for the next frame.
        _owner.StartRoutine(Waits(null!, "f"));
        Assert.DoesNotContain("f.end", _log);
        Host.Step();
        Assert.Contains("f.end", _log);
    }

    [Fact]
    public void NestedRoutine_ParentResumesWhenChildEnds()
    {
        IEnumerator Parent()
        {
            _log.Add("p.begin");
            // Yielding an iterator runs it as a child, and the parent stays suspended until the
            // child has ended.
            yield return Waits(new WaitForSeconds(0.2f), "child");
            _log.Add("p.end");
        }

        _owner.StartRoutine(Parent());
        RunSeconds(0.1);
        // The child begins in the same call as the parent, with no frame in between.
        Assert.Equal(["p.begin", "child.begin"], _log);
        RunSeconds(0.2);
        Assert.Equal(["p.begin", "child.begin", "child.end", "p.end"], _log);
    }

    [Fact]
    public void StopRoutine_AndStopAll_EndRoutinesAndTheirChildren()
    {
        IEnumerator Parent()
        {
            yield return Waits(new WaitForSeconds(0.2f), "child");
            _log.Add("p.end");
        }

        var r = _owner.StartRoutine(Parent());
        _owner.StartRoutine(Waits(new WaitForSeconds(0.2f), "other"));
        // The parent is waiting on its child here. If the child outlived it, child.end would
        // appear after 0.2 s, well inside the 0.5 s run below.
        _owner.StopRoutine(r);
        Assert.True(r.IsDone);
        RunSeconds(0.5);
        Assert.DoesNotContain("child.end", _log);
        Assert.DoesNotContain("p.end", _log);
        // Stopping one routine leaves the owner's other routines running.
        Assert.Contains("other.end", _log);

        _owner.StartRoutine(Waits(new WaitForSeconds(0.2f), "late"));
        _owner.StopAllRoutines();
        RunSeconds(0.5);
        Assert.DoesNotContain("late.end", _log);
    }

    [Fact]
    public void RoutinesEndWhenTheirObjectIsDeactivatedOrDestroyed()
    {
        _owner.StartRoutine(Waits(new WaitForSeconds(0.2f), "deact"));
        // No frame runs between these calls, so each routine is still in its 0.2 s wait when the
        // object is deactivated or destroyed.
        _owner.SceneObject.SetActive(false);
        _owner.SceneObject.SetActive(true);
        _owner.StartRoutine(Waits(new WaitForSeconds(0.2f), "destroyed"));
        SceneObject.Destroy(_owner.SceneObject);
        RunSeconds(0.5);
        Assert.DoesNotContain("deact.end", _log);
        Assert.DoesNotContain("destroyed.end", _log);
    }

    [Fact]
    public void WaitUntil_ResumesOnTheFrameTheConditionHolds()
    {
        bool flag = false;
        // The lambda captures the variable itself, so setting flag later is seen the next time the
        // condition is evaluated.
        _owner.StartRoutine(Waits(new WaitUntil(() => flag), "u"));
        RunFrames(3);
        Assert.DoesNotContain("u.end", _log);
        flag = true;
        Host.Step();
        Assert.Contains("u.end", _log);
    }

    [Fact]
    public void ExceptionInRoutine_IsLoggedAndEndsOnlyThatRoutine()
    {
        IEnumerator Throws()
        {
            // Waiting one frame first makes the exception surface in the frame loop and not inside
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        _owner.StartRoutine(Throws());
        _owner.StartRoutine(Waits(new WaitForSeconds(0.1f), "ok"));
        RunSeconds(0.2);
        Assert.True(Log.Contains("boom", LogLevel.Error));
        // This routine shares the owner with the failing one and still has to finish.
        Assert.Contains("ok.end", _log);
    }
}

/// <summary>
/// Covers delayed calls through Invoke and calls by name through SendMessage, both counted by
/// Target.Hit.
/// </summary>
public sealed class InvokeTests() : SceneTest(hostOnly: true)
{
    private sealed class Target : Behaviour
    {
        public int Calls;

        public void Hit() => Calls++;
    }

    [Fact]
    public void Invoke_RunsAfterGameSeconds_AndFreezesWhilePaused()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke(t.Hit, 1f);
        RunSeconds(0.9);
        Assert.Equal(0, t.Calls);
        Time.TimeScale = 0f;
        RunSeconds(5);
        Assert.Equal(0, t.Calls);
        Time.TimeScale = 1f;
        // The five paused seconds count for nothing: 0.9 s before the pause and 0.2 s after it
        // make 1.1 s, just past the 1 s delay.
        RunSeconds(0.2);
        Assert.Equal(1, t.Calls);
    }

    [Fact]
    public void Invoke_OnDestroyedBehaviour_DoesNothing_ButDisabledOneStillRuns()
    {
        var gone = new SceneObject("gone").AddComponent<Target>();
        var off = new SceneObject("off").AddComponent<Target>();
        gone.Invoke(gone.Hit, 0.5f);
        off.Invoke(off.Hit, 0.5f);
        SceneObject.Destroy(gone.SceneObject);
        // Disabling the behaviour does not cancel its pending call, unlike destroying its object.
        off.Enabled = false;
        RunSeconds(1);
        Assert.Equal(0, gone.Calls);
        Assert.Equal(1, off.Calls);
        // The call to the destroyed target must be dropped silently, not fail and be logged.
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SendMessage_CallsPublicMethodByName_AndReportsMissingReceiverOnlyWhenRequired()
    {
        var t = new SceneObject("t").AddComponent<Target>();
        // The method is found by its string name, so renaming Hit means changing this text too.
        t.SceneObject.SendMessage("Hit");
        Assert.Equal(1, t.Calls);

        // The optional send has to come first: the required one below logs the same name, and
        // Log.Contains would then find it.
        t.SceneObject.SendMessage("Missing", null, requireReceiver: false);
        Assert.False(Log.Contains("Missing", LogLevel.Error));
        t.SceneObject.SendMessage("Missing");
        Assert.True(Log.Contains("Missing", LogLevel.Error));
    }
}
