using System.Reflection;
using System.Runtime.CompilerServices;

namespace TaigaHaul.Engine.Core;

/// <summary>The running engine's scene state: the active scene, the one being built, the objects kept across loads.</summary>
internal sealed class SceneRuntime(Runtime runtime)
{
    private SceneManager.SceneEntry? _pending;
    private SceneLoadOperation? _pendingOp;
    private IEnumerator<float>? _stages;
    private SceneLoadOperation? _stagedOp;
    private bool _byFrames;
    private Queue<MethodInfo>? _warmUp;

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; } = new("DontDestroyOnLoad", -1) { IsAwake = true };

    public Scene? Active { get; private set; }

    public Scene? Building { get; private set; }

    /// <summary>Where new root objects go.</summary>
    public Scene? BuildTarget => Building ?? Active;

    public bool IsLoading => _pending is not null || _stages is not null;

    public SceneLoadOperation RequestLoad(SceneManager.SceneEntry entry)
    {
        _pending = entry;
        _pendingOp = new SceneLoadOperation { SceneName = entry.Name };
        return _pendingOp;
    }

    public void KeepAcrossLoads(SceneObject root)
    {
        if (root.Transform.Parent is not null)
        {
            return;
        }

        root.Scene?.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
        root.SurvivesLoad = true;
    }

    /// <summary>End of frame: starts a requested load or runs the next stage of one in progress.</summary>
    public void ProcessEndOfFrame()
    {
        if (_pending is not null)
        {
            var entry = _pending;
            var op = _pendingOp!;
            _pending = null;
            _pendingOp = null;
            BeginLoad(entry, op, byFrames: true);
        }
        else if (_stages is not null)
        {
            ContinueLoad();
        }
    }

    /// <summary>Loads a scene to completion now (host start-up and tests).</summary>
    public void LoadNow(SceneManager.SceneEntry entry)
    {
        _pending = null;
        BeginLoad(entry, new SceneLoadOperation { SceneName = entry.Name }, byFrames: false);
        while (_stages is not null)
        {
            ContinueLoad();
        }
    }

    private void BeginLoad(SceneManager.SceneEntry entry, SceneLoadOperation op, bool byFrames)
    {
        _byFrames = byFrames;
        _warmUp = null;
        if (_stages is not null)
        {
            // A load requested while another builds replaces it.
            _stages.Dispose();
            _stages = null;
        }

        if (Building is not null)
        {
            runtime.DestroySceneNow(Building);
            Building = null;
        }

        if (Active is not null)
        {
            runtime.DestroySceneNow(Active);
            Active.IsLoaded = false;
        }

        var scene = new Scene(entry.Name, entry.BuildIndex);
        Active = scene;
        Building = scene;
        _stagedOp = op;
        try
        {
            _stages = entry.Build(scene).GetEnumerator();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Building scene " + entry.Name);
            _stages = null;
        }

        ContinueLoad();
    }

    private void ContinueLoad()
    {
        bool more = false;
        try
        {
            more = _stages?.MoveNext() ?? false;
            if (more && _stagedOp is not null)
            {
                _stagedOp.Progress = Math.Clamp(_stages!.Current, 0f, 0.99f);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Building scene " + Building?.Name);
            more = false;
        }

        if (more)
        {
            return;
        }

        if (_byFrames && Building is { } built && WarmUp(built))
        {
            return;
        }

        _stages?.Dispose();
        _stages = null;
        Scene scene = Building!;
        Building = null;
        Log.Info("Scene loaded: " + scene.Name);
        runtime.AwakenScene(scene);
        if (_stagedOp is not null)
        {
            _stagedOp.Progress = 1f;
            _stagedOp.IsDone = true;
            _stagedOp = null;
        }

        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>
    /// Before a scene loaded frame by frame wakes: its components' lifecycle methods are compiled a batch a frame, so
    /// the wake and the first frame of play do not wait for the JIT compiling hundreds of them at once. True while
    /// there is more to compile.
    /// </summary>
    private bool WarmUp(Scene scene)
    {
        if (_warmUp is null)
        {
            _warmUp = new Queue<MethodInfo>();
            var seen = new HashSet<Type>();
            foreach (var o in runtime.LiveObjects())
            {
                if (o.Scene != scene)
                {
                    continue;
                }

                foreach (var c in o.Components)
                {
                    if (seen.Add(c.GetType()))
                    {
                        foreach (var m in ComponentTraits.LifecycleMethods(c.GetType()))
                        {
                            _warmUp.Enqueue(m);
                        }
                    }
                }
            }
        }

        for (int i = 0; i < MethodsWarmedPerFrame && _warmUp.Count > 0; i++)
        {
            var m = _warmUp.Dequeue();
            try
            {
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException)
            {
                // A method the runtime cannot compile ahead is compiled at its first call, as before.
            }
        }

        return _warmUp.Count > 0;
    }

    private const int MethodsWarmedPerFrame = 40;
}
