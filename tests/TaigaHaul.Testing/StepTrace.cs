using System.Globalization;
using System.Numerics;
using System.Text;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Testing;

/// <summary>
/// A fingerprint of every body's pose and motion at each physics step of one world, taken twice a step: as the
/// solver starts (after our sync, joints, impulses and wheel probes) and as it ends. Two plays of the same scene
/// with the same input must give the same trace; <see cref="FirstDifference"/> names the first step and the bodies
/// where two traces part, and whether the step's input or the solver's answer differed.
/// </summary>
public sealed class StepTrace : IDisposable
{
    private readonly PhysicsWorld _world;
    private readonly Action<string>? _before;
    private readonly List<Step> _steps = [];
    private readonly Dictionary<Rigidbody, string> _names = new(ReferenceEqualityComparer.Instance);
    private string[] _lastNames = [];
    private ulong[]? _pre;
    private ulong[]? _wheels;

    public StepTrace(PhysicsWorld world)
    {
        _world = world;
        _before = world.BeforeStage;
        world.BeforeStage = OnStage;
    }

    public int Count => _steps.Count;

    public void Dispose()
    {
        if (_world.BeforeStage == OnStage)
        {
            _world.BeforeStage = _before;
        }
    }

    /// <summary>Null if the traces agree over the shorter one's steps; otherwise where they first part and how.</summary>
    public static string? FirstDifference(StepTrace a, StepTrace b)
    {
        int n = Math.Min(a._steps.Count, b._steps.Count);
        for (int i = 0; i < n; i++)
        {
            var (x, y) = (a._steps[i], b._steps[i]);
            string? which = Differ(x, y, s => s.Pre, "going into the step")
                ?? Differ(x, y, s => s.Wheels, "in their wheels' ground probes and pedals (same poses going in)")
                ?? Differ(x, y, s => s.Post, "out of the solver (same state going in)");
            if (which is not null)
            {
                return "step " + (i + 1).ToString(CultureInfo.InvariantCulture) + " of " + n.ToString(CultureInfo.InvariantCulture) + ": " + which;
            }
        }

        return a._steps.Count == b._steps.Count ? null : "one trace has " + a._steps.Count + " steps, the other " + b._steps.Count;
    }

    /// <summary>The whole trace as text, one step a line (for comparing two processes' plays).</summary>
    public string Text()
    {
        var sb = new StringBuilder();
        foreach (var s in _steps)
        {
            sb.Append(s.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(s.Names.Length.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < s.Names.Length; i++)
            {
                sb.Append(' ').Append(s.Names[i]).Append('=').Append(s.Pre[i].ToString("x16", CultureInfo.InvariantCulture))
                    .Append('/').Append(s.Post[i].ToString("x16", CultureInfo.InvariantCulture));
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    private static string? Differ(Step x, Step y, Func<Step, ulong[]> part, string when)
    {
        if (!x.Names.AsSpan().SequenceEqual(y.Names))
        {
            return "the worlds hold different bodies (" + x.Names.Length + " and " + y.Names.Length + ")";
        }

        var (p, q) = (part(x), part(y));
        var bodies = Enumerable.Range(0, p.Length).Where(i => p[i] != q[i]).Select(i => x.Names[i]).ToList();
        if (bodies.Count == 0)
        {
            return null;
        }

        return bodies.Count + " bodies differ " + when + ": " + string.Join(", ", bodies.Take(6));
    }

    private void OnStage(string stage)
    {
        _before?.Invoke(stage);
        if (stage == "jitter step")
        {
            _pre = Fingerprints();
            _wheels = WheelFingerprints();
        }
        else if (stage == "bounds" && _pre is not null)
        {
            var names = Names();
            _steps.Add(new Step(TaigaHaul.Engine.Core.Time.FrameCount, names, _pre, _wheels!, Fingerprints()));
            _pre = null;
        }
    }

    private ulong[] Fingerprints()
    {
        var bodies = _world.Bodies;
        var result = new ulong[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            result[i] = PhysicsDigest.Of(bodies[i]);
        }

        return result;
    }

    /// <summary>Each body's wheels as the step starts: what their rays found and what drives them.</summary>
    private ulong[] WheelFingerprints()
    {
        var bodies = _world.Bodies;
        var result = new ulong[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            ulong h = 0;
            foreach (var w in bodies[i].Wheels)
            {
                h = PhysicsDigest.Mix(h, w.GetGroundHit(out var hit) ? hit.Point : new Vector3(float.NaN));
                h = PhysicsDigest.Mix(h, hit.Normal);
                h = PhysicsDigest.Mix(h, new Vector3(w.Compression, w.MotorTorque, w.BrakeTorque));
                h = PhysicsDigest.Mix(h, new Vector3(w.SteerAngle, w.Rpm, hit.Force));
            }

            result[i] = h;
        }

        return result;
    }

    private string[] Names()
    {
        var bodies = _world.Bodies;
        bool same = bodies.Count == _lastNames.Length;
        for (int i = 0; same && i < bodies.Count; i++)
        {
            same = ReferenceEquals(_lastNames[i], Name(bodies[i]));
        }

        return same ? _lastNames : _lastNames = [.. bodies.Select(Name)];
    }

    private string Name(Rigidbody body)
    {
        if (_names.TryGetValue(body, out var known))
        {
            return known;
        }

        var sb = new StringBuilder(body.Transform.Name);
        for (var p = body.Transform.Parent; p is not null; p = p.Parent)
        {
            sb.Insert(0, p.Name + "/");
        }

        return _names[body] = sb.Replace(' ', '_').ToString();
    }

    private sealed record Step(long Frame, string[] Names, ulong[] Pre, ulong[] Wheels, ulong[] Post);
}
