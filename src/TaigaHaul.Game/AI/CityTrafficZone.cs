using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.AI;

/// <summary>
/// Switches the traffic to city mode while the traffic's reference vehicle is inside the town's area and to
/// highway mode outside it. An area test twice a second: a trigger volume the size of the town would touch
/// every piece of ground under it in each physics step.
/// </summary>
public sealed class CityTrafficZone : Behaviour
{
    /// <summary>The town's area on the ground plane: centre and half size, X and Z.</summary>
    public float centerX;

    public float centerZ;

    public float halfX = 100f;

    public float halfZ = 100f;

    public float period = 0.5f;

    private float _wait;
    private bool? _inside;

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0f || TrafficManager.instance is not { player: { } player } traffic)
        {
            return;
        }

        _wait = period;
        var p = player.Position;
        bool inside = MathF.Abs(p.X - centerX) <= halfX && MathF.Abs(p.Z - centerZ) <= halfZ;
        if (inside != _inside)
        {
            _inside = inside;
            traffic.UpdateSpeeds(inside);
        }
    }
}
