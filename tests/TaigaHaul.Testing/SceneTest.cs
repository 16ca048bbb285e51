using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Threading;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Testing;

/// <summary>
/// Base of every test that runs the engine: a headless host of its own (simulated input, UI, silent audio) on a
/// manual clock with an empty, awake scene, and unless the case uses its host alone, process state as in a new
/// process with preferences and saves in a temporary folder. Objects made in the test body go into that scene.
/// Every wait has a budget; none sleeps.
/// </summary>
public abstract class SceneTest : IDisposable
{
    // How many cases own the process now: more than one means they would undo each other's state.
    private static int s_owners;
    private static int s_counter;
    private readonly PostedActions _posted = new();
    private readonly bool _hostOnly;
    private TempStorage? _storage;
    private bool _disposed;

    /// <param name="frameSeconds">The length of one frame; 0.02 runs one physics step per frame.</param>
    /// <param name="hostOnly">
    /// True when the case touches nothing but its host's state (the engine's facades), so it may run beside other
    /// cases: the process-wide state (the game's record and singletons, files, settings) is then left alone.
    /// </param>
    protected SceneTest(double frameSeconds = HeadlessHost.DefaultFrame, bool hostOnly = false)
    {
        FrameSeconds = frameSeconds;
        _hostOnly = hostOnly;
        (_storage, Sim, Host) = Start();
    }

    protected HeadlessHost Host { get; private set; }

    /// <summary>The keyboard, mouse and pad the host reads.</summary>
    protected SimulatedInput Sim { get; private set; }

    /// <summary>This case's data, config and log folders.</summary>
    protected TempStorage Storage => _storage ?? throw new InvalidOperationException("A host-only case has no storage of its own.");

    protected double FrameSeconds { get; }

    /// <summary>Runs the action at the start of the next frame, inside the loop as game code would run.</summary>
    protected void Post(Action action) => _posted.Queue.Enqueue(action);

    protected void RunFrames(int frames)
    {
        Host.RunFrames(frames, FrameSeconds);
        _posted.ThrowIfFailed();
    }

    protected void RunSeconds(double seconds)
    {
        Host.RunSeconds(seconds, FrameSeconds);
        _posted.ThrowIfFailed();
    }

    /// <summary>
    /// Runs frames until the condition holds; past the budget fails naming what was awaited (the condition's own
    /// text unless given), the state and the recent log.
    /// </summary>
    protected void RunUntil(Func<bool> condition, double budgetSeconds, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        int frames = (int)Math.Ceiling((budgetSeconds / FrameSeconds) - 1e-9);
        bool met = Host.RunUntil(condition, frames, FrameSeconds);
        _posted.ThrowIfFailed();
        if (!met)
        {
            Assert.Fail(what + " within " + budgetSeconds.ToString(CultureInfo.InvariantCulture) + " s; " + Describe() + " | " + RecentLog());
        }
    }

    /// <summary>
    /// Clicks a button the way a player does: the mouse over its centre, pressed one frame, released the next. It must
    /// be shown, and interactable unless the test means to click a disabled one.
    /// </summary>
    protected void Click(Button button, bool interactable = true)
    {
        Assert.True(button.IsActiveAndEnabled, button.Name + " is not shown");
        Assert.True(!interactable || button.IsInteractable(), button.Name + " cannot be clicked");

        // One frame first, so a widget built this frame is laid out where the player sees it.
        RunFrames(1);
        Sim.SetMousePosition(button.GetComponent<RectTransform>()!.ScreenRect.Center);
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, true);
        RunFrames(1);
        Sim.SetMouseButton(MouseButton.Left, false);
        RunFrames(1);
    }

    /// <summary>Fails on any error the engine or the game logged so far (they log faults rather than throw).</summary>
    protected static void AssertNoErrors(string when)
    {
        var errors = Log.Recent.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, "errors " + when + ": " + string.Join(" | ", errors.Take(3)));
    }

    protected static string RecentLog() => string.Join(" | ", Log.Recent.TakeLast(12).Select(e => e.ToString()));

    /// <summary>
    /// Ends this run and starts another as a new launch of the game would: a new host, process state as at start and
    /// empty storage.
    /// </summary>
    protected void Relaunch()
    {
        Stop();
        (_storage, Sim, Host) = Start();
    }

    /// <summary>What a failed wait reports about the state besides the log.</summary>
    protected virtual string Describe() => "frame " + Time.FrameCount;

    /// <summary>Runs before the host goes: put back what the test class changed.</summary>
    protected virtual void TearDown()
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        TearDown();
        Stop();
        GC.SuppressFinalize(this);
    }

    private (TempStorage? Storage, SimulatedInput Sim, HeadlessHost Host) Start()
    {
        TempStorage? storage = null;
        if (!_hostOnly)
        {
            if (Interlocked.Increment(ref s_owners) > 1)
            {
                Interlocked.Decrement(ref s_owners);
                throw new InvalidOperationException(
                    "Another case that owns the process state is running (or failed in its constructor): cases that are not host-only must run one at a time.");
            }

            ProcessState.Reset();
            storage = new TempStorage();
        }

        var sim = new SimulatedInput();
        var host = HeadlessHost.Create(sim);
        host.AddSystem(_posted);
        string name = "test-scene-" + Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 10_000 + s_counter, _ => { });
        host.LoadSceneNow(name);
        return (storage, sim, host);
    }

    /// <summary>The record goes before the host: a free-ride record would otherwise save on the host's quit.</summary>
    private void Stop()
    {
        if (_hostOnly)
        {
            Host.Dispose();
            return;
        }

        try
        {
            ProcessState.ForgetRecord();
            Host.Dispose();
            ProcessState.Reset();
            _storage?.Dispose();
        }
        finally
        {
            Interlocked.Decrement(ref s_owners);
        }
    }

    /// <summary>Runs posted actions at the start of a frame, after input was read; a failure is rethrown to the test.</summary>
    private sealed class PostedActions : IEngineSystem
    {
        private ExceptionDispatchInfo? _failure;

        public Queue<Action> Queue { get; } = new();

        public void BeginFrame()
        {
            while (_failure is null && Queue.TryDequeue(out var action))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    _failure = ExceptionDispatchInfo.Capture(e);
                }
            }
        }

        public void ThrowIfFailed()
        {
            var failure = _failure;
            _failure = null;
            failure?.Throw();
        }
    }
}
