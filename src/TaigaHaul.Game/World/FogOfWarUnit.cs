using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.World;

/// <summary>
/// Something that explores: clears the fog around itself once per refresh period, its phase drawn at random so
/// units spread their work over frames. A disabled unit (on a parked vehicle) clears nothing.
/// </summary>
public sealed class FogOfWarUnit : Behaviour
{
    public float radius = 5f;
    public LayerMask lineOfSightMask = LayerMask.None;

    private float _nextUpdate;
    private Transform? _transform;

    protected override void Start()
    {
        _transform = Transform;
        if (FogOfWar.current is { } fog)
        {
            _nextUpdate = Rng.Shared.Range(0f, fog.updateFrequency);
        }
    }

    protected override void Update()
    {
        _nextUpdate -= Time.DeltaTime;
        if (_nextUpdate > 0f || FogOfWar.current is not { } fog)
        {
            return;
        }

        _nextUpdate = fog.updateFrequency;
        fog.Unfog((_transform ?? Transform).Position, radius, lineOfSightMask);
    }
}
