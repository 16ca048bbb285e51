using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.AI;

/// <summary>
/// The lights of one crossing: the two groups of approach nodes take turns at green, and the lamps' mesh shows
/// which. Followers reaching a node while it is red pause there.
/// </summary>
public sealed class TrafficLight : Behaviour
{
    /// <summary>Approach nodes of the first road, green first.</summary>
    public Waypoint[] groupA = [];

    public Waypoint[] groupB = [];

    /// <summary>Seconds each group keeps its green.</summary>
    public float greenTime = 12f;

    /// <summary>The lamps' looks: the first group green, the second green.</summary>
    public Mesh? lampsA;

    public Mesh? lampsB;

    public MeshFilter? lamps;

    /// <summary>Seconds into the cycle at start, so neighbouring crossings do not switch together.</summary>
    public float offset;

    private float _clock;
    private int _phase = -1;

    protected override void Start() => _clock = offset;

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        int phase = (int)(_clock / MathF.Max(0.5f, greenTime)) % 2;
        if (phase == _phase)
        {
            return;
        }

        _phase = phase;
        foreach (var w in groupA)
        {
            w.redLight = phase != 0;
        }

        foreach (var w in groupB)
        {
            w.redLight = phase == 0;
        }

        if (lamps is not null)
        {
            lamps.Mesh = phase == 0 ? lampsA : lampsB;
        }
    }
}
