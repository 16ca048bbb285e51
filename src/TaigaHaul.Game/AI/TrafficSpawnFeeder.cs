using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.AI;

/// <summary>
/// Hands the traffic manager the spawn points where a new car would live: once a second the nearest point of the
/// map's set that lies between the spawn distance and the retirement distance and is not recorded yet.
/// </summary>
public sealed class TrafficSpawnFeeder : Behaviour
{
    /// <summary>Every traffic spawn point of the map.</summary>
    public SceneObject[] spawnPoints = [];

    public float period = 1f;

    private float _wait;

    protected override void Update()
    {
        _wait -= Time.DeltaTime;
        if (_wait > 0f || TrafficManager.instance is not { player: { } player } traffic)
        {
            return;
        }

        _wait = period;
        Vector3 p = player.Position;
        float max = TrafficManager.CullFactor * traffic.TrafficRadius;
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var sp in spawnPoints)
        {
            if (sp is null || traffic.lastSP.Contains(sp))
            {
                continue;
            }

            float d = Vector3.Distance(sp.Transform.Position, p);
            if (d >= TrafficManager.MinSpawnDistance && d < max && MathF.Abs(sp.Transform.Position.Y - p.Y) < TrafficManager.CullHeight && d < bestD)
            {
                bestD = d;
                best = sp;
            }
        }

        if (best is not null)
        {
            traffic.AddCar(best);
        }
    }
}
