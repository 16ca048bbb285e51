using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// Owns the frame loop. Each frame: input; as many 0.02 s physics steps as scaled time owes (each: FixedUpdate,
/// physics step, routines waiting for the step), capped per frame; Update; due routines and delayed calls;
/// LateUpdate; end-of-frame routines; destroys and scene loads; render.
/// </summary>
public class EngineHost : IDisposable
{
    private readonly List<IEngineSystem> _systems = [];
    private bool _disposed;

    public EngineHost()
    {
        Runtime = new Runtime();
        Runtime.Current = Runtime;
        Current = this;
        Physics = new PhysicsWorld();
        AddSystem(Physics);
    }

    /// <summary>The host that runs the frames now.</summary>
    public static EngineHost? Current { get; private set; }

    /// <summary>The most physics steps one frame may run; the rest of the owed time is dropped so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>The longest real frame the clock accepts, in seconds.</summary>
    public double MaxFrameSeconds { get; set; } = 0.25;

    public bool QuitRequested { get; private set; }

    /// <summary>This host's physics world (stepped after every FixedUpdate).</summary>
    public PhysicsWorld Physics { get; }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    internal Runtime Runtime { get; }

    public void AddSystem(IEngineSystem system) => _systems.Add(system);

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
        Runtime.Current = Runtime;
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
        if (Current == this)
        {
            Current = null;
        }

        if (Runtime.Current == Runtime)
        {
            Runtime.Current = null;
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
