using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>
/// A value animated over time with an easing curve: fades, moves, scales and colour changes of UI objects, or any
/// setter. Tweens advance at the start of each frame (by the UI system) on scaled game time, or on real time when
/// <see cref="SetUnscaled"/> is on so they run while the game is paused. A tween whose owner is destroyed stops silently.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _begin;
    private Action? _onComplete;
    private bool _begun;

    private Tween(Component? owner, float duration, Action<float> apply, Action? begin)
    {
        Owner = owner;
        Duration = Math.Max(0f, float.IsFinite(duration) ? duration : 0f);
        _apply = apply;
        _begin = begin;
        s_active.Add(this);
    }

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount => s_active.Count;

    // The running engine's tweens.
    private static List<Tween> s_active => HostState<List<Tween>>.Current;

    public Component? Owner { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public bool Unscaled { get; private set; }

    /// <summary>Seconds advanced so far, delay included.</summary>
    public float Elapsed { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Fades a graphic's colour alpha to <paramref name="to"/>.</summary>
    public static Tween Fade(Graphic graphic, float to, float duration)
    {
        float from = 0f;
        return new Tween(graphic, duration, t => graphic.Color = graphic.Color with { A = MathUtil.LerpUnclamped(from, to, t) }, () => from = graphic.Color.A);
    }

    public static Tween Fade(CanvasGroup group, float to, float duration)
    {
        float from = 0f;
        return new Tween(group, duration, t => group.Alpha = MathUtil.LerpUnclamped(from, to, t), () => from = group.Alpha);
    }

    public static Tween ColorTo(Graphic graphic, Color to, float duration)
    {
        var from = Color.White;
        return new Tween(graphic, duration, t => graphic.Color = Color.FromVector4(Vector4.Lerp(from.ToVector4(), to.ToVector4(), t)), () => from = graphic.Color);
    }

    /// <summary>Moves a rect's anchored position.</summary>
    public static Tween Move(RectTransform rect, Vector2 to, float duration)
    {
        var from = Vector2.Zero;
        return new Tween(rect, duration, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t), () => from = rect.AnchoredPosition);
    }

    public static Tween Scale(RectTransform rect, Vector2 to, float duration)
    {
        var from = Vector2.One;
        return new Tween(rect, duration, t => rect.Scale = Vector2.Lerp(from, to, t), () => from = rect.Scale);
    }

    /// <summary>Animates any number; <paramref name="owner"/>, when given, ends the tween with it.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(owner, duration, t => setter(MathUtil.LerpUnclamped(from, to, t)), null);
    }

    /// <summary>Calls <paramref name="action"/> once after the given seconds.</summary>
    public static Tween After(float seconds, Action action, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new Tween(owner, 0f, _ => { }, null).SetDelay(seconds).OnComplete(action);
    }

    /// <summary>Stops every tween owned by <paramref name="owner"/>; returns how many.</summary>
    public static int KillAll(Component owner)
    {
        int n = 0;
        foreach (var t in s_active.ToArray())
        {
            if (ReferenceEquals(t.Owner, owner))
            {
                t.Kill();
                n++;
            }
        }

        return n;
    }

    /// <summary>Stops every tween (a new host, or between tests).</summary>
    public static void KillEverything()
    {
        foreach (var t in s_active)
        {
            t.IsActive = false;
        }

        s_active.Clear();
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
        return this;
    }

    /// <summary>Run on real time, unaffected by pausing (end screens, pause menus).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        IsActive = false;
        s_active.Remove(this);
    }

    internal static void TickAll(float scaledDt, float unscaledDt)
    {
        if (s_active.Count == 0)
        {
            return;
        }

        foreach (var t in s_active.ToArray())
        {
            if (t.IsActive)
            {
                t.Tick(t.Unscaled ? unscaledDt : scaledDt);
            }
        }
    }

    private void Tick(float dt)
    {
        if (Owner is not null && Owner.IsDestroyed)
        {
            IsActive = false;
            s_active.Remove(this);
            return;
        }

        Elapsed += dt;
        if (Elapsed < Delay)
        {
            return;
        }

        try
        {
            if (!_begun)
            {
                _begun = true;
                _begin?.Invoke();
            }

            float t = Duration <= 0f ? 1f : Math.Min(1f, (Elapsed - Delay) / Duration);
            if (t >= 1f)
            {
                Finish();
                return;
            }

            _apply(Easing.Evaluate(Ease, t));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween");
            IsActive = false;
            s_active.Remove(this);
        }
    }

    private void Finish()
    {
        if (!_begun)
        {
            _begun = true;
            _begin?.Invoke();
        }

        IsActive = false;
        s_active.Remove(this);
        _apply(Easing.Evaluate(Ease, 1f));
        IsComplete = true;
        if (Owner is null || !Owner.IsDestroyed)
        {
            try
            {
                _onComplete?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Tween completion");
            }
        }
    }
}
