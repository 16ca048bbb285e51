using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.AI;

/// <summary>
/// A pedestrian's walk: steps through its stride poses as fast as its follower walks, and stands in the idle pose
/// while it waits. One mesh swap per pose change, so a crowd costs one draw call per walker.
/// </summary>
public sealed class WalkCycle : Behaviour
{
    /// <summary>The stride poses, in walking order.</summary>
    public Mesh[] frames = [];

    public Mesh? idle;

    /// <summary>Metres walked per pose.</summary>
    public float stepLength = 0.45f;

    private MeshFilter? _filter;
    private CarAI? _walker;
    private float _phase;
    private int _shown = -2;

    protected override void Awake()
    {
        _filter = GetComponent<MeshFilter>();
        _walker = GetComponent<CarAI>();
    }

    protected override void Update()
    {
        if (_filter is null || frames.Length == 0)
        {
            return;
        }

        float speed = _walker?.speed ?? 0f;
        int pose;
        if (speed <= 0.05f)
        {
            pose = -1;
        }
        else
        {
            _phase += speed * Time.DeltaTime / MathF.Max(0.05f, stepLength);
            _phase %= frames.Length;
            pose = (int)_phase;
        }

        if (pose != _shown)
        {
            _shown = pose;
            _filter.Mesh = pose < 0 ? idle ?? frames[0] : frames[pose];
        }
    }
}
