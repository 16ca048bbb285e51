using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// Counts exceptions caught inside physics steps by where they happened and their type. The first of a kind is
/// logged with its stack trace; after that only a running count at 10, 100, 1,000 … so a fault that repeats
/// every step cannot flood the log.
/// </summary>
internal sealed class StepFaults
{
    private readonly Dictionary<(string Where, Type Kind), long> _counts = [];

    /// <summary>All faults caught so far.</summary>
    public long Total { get; private set; }

    public void Report(string where, Exception e)
    {
        Total++;
        var key = (where, e.GetType());
        _counts.TryGetValue(key, out long n);
        _counts[key] = ++n;
        if (n == 1)
        {
            Log.Exception(e, where + " failed; the rest of the physics step went on");
        }
        else if (PhysicsWorld.IsPowerOfTen(n))
        {
            Log.Error(where + " has failed " + n + " times (" + e.GetType().Name + ": " + e.Message + ")");
        }
    }

    public long Count(string where) => _counts.Where(kv => kv.Key.Where == where).Sum(kv => kv.Value);
}
