using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Testing;

/// <summary>
/// Base of every test that runs the engine: process state as in a new process, preferences and saves in a
/// temporary folder, and a headless host (simulated input, UI, silent audio) on a manual clock with an empty,
/// awake scene. Objects made in the test body go into that scene. Every wait has a budget; none sleeps.
/// </summary>
public abstract class SceneTest : IDisposable
{
    private static int s_counter;
    private readonly PostedActions _posted = new();
    private bool _disposed;

    /// <param name="frameSeconds">The length of one frame; 0.02 runs one physics step per frame.</param>
    protected SceneTest(double frameSeconds = HeadlessHost.DefaultFrame)
    {
        ProcessState.Reset();
        Storage = new TempStorage();
        FrameSeconds = frameSeconds;
        Sim = new SimulatedInput();
        Host = HeadlessHost.Create(Sim);
        Host.AddSystem(_posted);
        string name = "test-scene-" + System.Threading.Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 10_000 + s_counter, _ => { });
        Host.LoadSceneNow(name);
    }

    protected HeadlessHost Host { get; }

    /// <summary>The keyboard, mouse and pad the host reads.</summary>
    protected SimulatedInput Sim { get; }

    protected TempStorage Storage { get; }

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

        ProcessState.ForgetRecord();
        Host.Dispose();
        ProcessState.Reset();
        Storage.Dispose();
        GC.SuppressFinalize(this);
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
