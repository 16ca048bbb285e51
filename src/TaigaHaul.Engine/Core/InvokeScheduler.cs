/*
 * Holds callbacks ordered by due time on the game clock; EngineHost.RunFrame runs the due ones
 * between Update and LateUpdate.
 */
namespace TaigaHaul.Engine.Core;

/// <summary>Delayed calls by game time. Never cancelled; a call whose behaviour is gone does nothing.</summary>
internal sealed class InvokeScheduler(Runtime runtime)
{
    /// <summary>
    /// PriorityQueue does not keep insertion order for equal priorities, so Seq makes calls with
    /// the same Due run in scheduling order.
    /// </summary>
    private readonly PriorityQueue<(Behaviour Owner, Action Method), (double Due, long Seq)> _queue = new();
    private long _seq;

    public int Count => _queue.Count;

    public void Schedule(Behaviour owner, Action method, float seconds) =>
        _queue.Enqueue((owner, method), (runtime.Clock.Time + Math.Max(0f, seconds), _seq++));

    public void RunDue()
    {
        double now = runtime.Clock.Time;
        // A zero-delay call scheduled by a running callback is due at now, so it runs in this same
        // pass.
        while (_queue.TryPeek(out var call, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            if (call.Owner.IsDestroyed)
            {
                continue;
            }

            try
            {
                call.Method();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Delayed call on " + call.Owner);
            }
        }
    }

    public void Clear() => _queue.Clear();
}
