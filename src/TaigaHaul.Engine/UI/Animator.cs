/*
 * Turns an AnimatorState into tweens. Play kills the previous batch, then schedules one tween per
 * usable track, one delayed message per event and a final callback at the state's Length. Each
 * track tween runs 0 to 1 and Apply blends the property from its start value to To. The batch is
 * held in _running, so Stop, OnDisable or another Play can kill it, leaving properties at the
 * values last written.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// Plays named states (a screen sliding in, a banner flashing) as small tweens. Runs on real time by default, since
/// UI screens animate while the game is paused. Playing a state stops the one before it where it stands.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<Tween> _running = [];
    private int _playId;

    [NoClone]
    public Dictionary<string, AnimatorState> States { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Read when Play schedules its tweens, so a change affects the next Play, not the state
    /// already running.
    /// </summary>
    public bool UnscaledTime { get; set; } = true;

    /// <summary>
    /// Stays set after the state finishes or is stopped; IsPlaying tells whether it is still
    /// running.
    /// </summary>
    [NoClone]
    public string? CurrentState { get; private set; }

    [NoClone]
    public bool IsPlaying { get; private set; }

    /// <summary>Raised with the state's name when it has played to its end.</summary>
    public event Action<string>? StateFinished;

    /// <summary>
    /// Names are case-sensitive, and adding an existing name replaces that state.
    /// </summary>
    public AnimatorState AddState(string name)
    {
        var s = new AnimatorState(name);
        States[name] = s;
        return s;
    }

    /// <summary>Plays the state from its start; an unknown name is logged and changes nothing.</summary>
    public void Play(string state)
    {
        if (!States.TryGetValue(state, out var s))
        {
            Log.Warning("Animator on " + Name + ": no state named '" + state + "'");
            return;
        }

        StopRunning();
        int id = ++_playId;
        CurrentState = state;
        IsPlaying = true;
        foreach (var track in s.Tracks)
        {
            // A skipped track still counts towards the state's Length, so the finish time does not
            // change.
            if (track.Target is null || track.Target.IsDestroyed)
            {
                continue;
            }

            var tr = track;
            // The lambda captures this variable, not its value, so the assignment under
            // FromCurrent below still reaches the tween. That reading is taken now, before any
            // delay.
            Vector4 from = tr.From;
            var tween = Tween.Value(0f, 1f, tr.Duration, t => Apply(tr, from, t), this)
                .SetDelay(tr.Delay).SetEase(tr.Ease).SetUnscaled(UnscaledTime);
            if (tr.FromCurrent)
            {
                from = Read(tr);
            }
            else if (tr.Delay <= 0f)
            {
                // Shows the start value at once. A delayed track is left alone here, so its
                // property keeps its present value for now.
                Apply(tr, from, 0f);
            }

            _running.Add(tween);
        }

        foreach (var ev in s.Events)
        {
            string method = ev.Method;
            _running.Add(Tween.After(ev.Time, () => SceneObject.SendMessage(method, null, requireReceiver: false), this).SetUnscaled(UnscaledTime));
        }

        _running.Add(Tween.After(s.Length, () => Finished(id, state), this).SetUnscaled(UnscaledTime));
    }

    public void Stop()
    {
        StopRunning();
        IsPlaying = false;
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
        var a = (Animator)clone;
        a.States = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var (name, s) in States)
        {
            var copy = new AnimatorState(name);
            foreach (var t in s.Tracks)
            {
                // Remapping points the track at the clone's counterpart object; a result that is
                // not a Component becomes null, and Play skips that track.
                copy.Tracks.Add(t.CopyFor(remap(t.Target) as Component));
            }

            copy.Events.AddRange(s.Events);
            a.States[name] = copy;
        }
    }

    private static Vector4 Read(AnimatorTrack t) => (t.Property, t.Target) switch
    {
        (AnimatedProperty.Alpha, Graphic g) => new Vector4(g.Color.A, 0, 0, 0),
        (AnimatedProperty.Alpha, CanvasGroup c) => new Vector4(c.Alpha, 0, 0, 0),
        (AnimatedProperty.Color, Graphic g) => g.Color.ToVector4(),
        (AnimatedProperty.AnchoredPosition, RectTransform r) => new Vector4(r.AnchoredPosition, 0, 0),
        (AnimatedProperty.Scale, RectTransform r) => new Vector4(r.Scale, 0, 0),
        _ => t.From,
    };

    /// <summary>
    /// Lerp does not clamp k, so an overshooting ease passes To: from 0 to 100, k = 1.1 writes 110.
    /// A property and target that do not match write nothing.
    /// </summary>
    private static void Apply(AnimatorTrack t, Vector4 from, float k)
    {
        var v = Vector4.Lerp(from, t.To, k);
        switch (t.Property, t.Target)
        {
            case (AnimatedProperty.Alpha, Graphic g):
                g.Color = g.Color with { A = v.X };
                break;
            case (AnimatedProperty.Alpha, CanvasGroup c):
                c.Alpha = v.X;
                break;
            case (AnimatedProperty.Color, Graphic g):
                g.Color = Color.FromVector4(v);
                break;
            case (AnimatedProperty.AnchoredPosition, RectTransform r):
                r.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case (AnimatedProperty.Scale, RectTransform r):
                r.Scale = new Vector2(v.X, v.Y);
                break;
        }
    }

    private void Finished(int id, string state)
    {
        // A callback from an earlier Play must not end the newer state.
        if (id != _playId)
        {
            return;
        }

        // Cleared before the event so that a handler may call Play and keep its IsPlaying = true.
        IsPlaying = false;
        StateFinished?.Invoke(state);
    }

    private void StopRunning()
    {
        foreach (var t in _running)
        {
            t.Kill();
        }

        _running.Clear();
    }
}
