using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// Owns the frame loop. Each frame: input; as many 0.02 s physics steps as scaled time owes (each: FixedUpdate,
/// physics step, routines waiting for the step), capped per frame; Update; due routines and delayed calls;
/// LateUpdate; end-of-frame routines; destroys and scene loads; render.
/// </summary>
public class EngineHost : IDisposable
{
    // The host is current for the flow of code that made it or ran its last frame, so hosts in parallel tests
    // never see each other; the game has one host on one thread.
    private static readonly AsyncLocal<EngineHost?> s_current = new();
    private static int s_stateSlots;
    private readonly List<IEngineSystem> _systems = [];
    private object?[] _state = new object?[8];
    private bool _disposed;

    public EngineHost()
    {
        Runtime = new Runtime();
        Current = this;
        Physics = new PhysicsWorld();
        AddSystem(Physics);
    }

    /// <summary>
    /// The host that runs the frames now: the one current engine. The static facades (time, input, physics,
    /// layers, audio, UI, log) read and write its state.
    /// </summary>
    public static EngineHost? Current
    {
        get => s_current.Value;
        private set => s_current.Value = value;
    }

    /// <summary>The most physics steps one frame may run; the rest of the owed time is dropped so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>The longest real frame the clock accepts, in seconds.</summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    public bool QuitRequested { get; private set; }

    /// <summary>This host's physics world (stepped after every FixedUpdate).</summary>
    public PhysicsWorld Physics { get; }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>What this host's scene has to draw.</summary>
    public RenderWorld Render { get; } = new();

    internal Runtime Runtime { get; }

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

    /// <summary>Makes this host current for the calling code, as running a frame does.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;
    }

    internal static int NextStateSlot() => Interlocked.Increment(ref s_stateSlots) - 1;

    /// <summary>This host's instance of a facade's state, made on first use.</summary>
    internal T State<T>(int slot)
        where T : class, new()
    {
        if (slot >= _state.Length)
        {
            Array.Resize(ref _state, Math.Max(slot + 1, _state.Length * 2));
        }

        return (T)(_state[slot] ??= new T());
    }

    public T? GetSystem<T>()
        where T : class
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Loads a registered scene at once, outside the frame (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!SceneManager.TryGetEntry(name, out var entry))
        {
            throw new ArgumentException("No scene named '" + name + "' is registered.", nameof(name));
        }

        Runtime.Scenes.LoadNow(entry);
    }

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;
        var clock = Runtime.Clock;
        double real = Math.Clamp(realSeconds, 0, MaxFrameSeconds);
        clock.FrameCount++;
        clock.RealTime += realSeconds;
        clock.UnscaledDeltaTime = (float)real;
        clock.DeltaTime = (float)(real * clock.TimeScale);
        clock.Time += clock.DeltaTime;

        foreach (var s in _systems)
        {
            try
            {
                s.BeginFrame();
            }
            catch (Exception e)
            {
                Log.Exception(e, s.GetType().Name + ".BeginFrame");
            }
        }

        clock.Accumulator += clock.DeltaTime;
        int steps = 0;
        while (clock.TimeScale > 0f && clock.Accumulator >= GameClock.FixedStep - 1e-9)
        {
            if (steps == MaxStepsPerFrame)
            {
                clock.Accumulator = 0;
                break;
            }

            clock.InFixedStep = true;
            clock.FixedTime += GameClock.FixedStep;
            Runtime.RunFixedUpdate();
            foreach (var s in _systems)
            {
                try
                {
                    s.FixedStep(GameClock.FixedStep);
                }
                catch (Exception e)
                {
                    Log.Exception(e, s.GetType().Name + ".FixedStep");
                }
            }

            Runtime.Routines.ProcessFixedStep();
            clock.InFixedStep = false;
            clock.Accumulator -= GameClock.FixedStep;
            steps++;
        }

        Runtime.RunUpdate();
        Runtime.Routines.ProcessFrame();
        Runtime.Invokes.RunDue();
        Runtime.RunLateUpdate();
        Runtime.Routines.ProcessEndOfFrame();
        Runtime.ProcessDestroys();
        Runtime.Scenes.ProcessEndOfFrame();

        foreach (var s in _systems)
        {
            try
            {
                s.Render();
            }
            catch (Exception e)
            {
                Log.Exception(e, s.GetType().Name + ".Render");
            }
        }
    }

    /// <summary>Asks the loop to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Calls OnApplicationQuit on every live component and shuts the systems down. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Runtime.Quit();
        foreach (var s in _systems)
        {
            Guard(s.Shutdown, s, "Shutdown");
        }

        Runtime.Routines.Clear();
        Runtime.Invokes.Clear();
        Log.KeepAfter(this);
        if (Current == this)
        {
            Current = null;
        }
    }

    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    private static void Guard(Action a, IEngineSystem s, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(e, s.GetType().Name + "." + what);
        }
    }
}
