using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera. Spatial sources are heard from the most recently enabled listener.</summary>
public sealed class AudioListener : Behaviour
{
    // The running engine's list.
    private static List<AudioListener> s_active => HostState<List<AudioListener>>.Current;

    /// <summary>The listener sources are heard from, or null (then spatial sources play as 2D).</summary>
    public static AudioListener? Main
    {
        get
        {
            s_active.RemoveAll(static l => l._runtime != Runtime.Current || l.IsDestroyed);
            return s_active.Count > 0 ? s_active[^1] : null;
        }
    }

    private Runtime? _runtime;

    protected internal override void OnEnable()
    {
        _runtime = Runtime.Current;
        s_active.Add(this);
    }

    protected internal override void OnDisable() => s_active.Remove(this);
}
