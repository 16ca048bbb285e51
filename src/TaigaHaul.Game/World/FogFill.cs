using System.Numerics;

namespace TaigaHaul.Game.World;

/// <summary>One clearing call: the unit's cell, its radius in cells and the clamped range of cells to scan.</summary>
public readonly struct FogFill
{
    public FogFill(FogOfWar fogOfWar, Vector3 worldPosition, float worldRadius)
    {
        this.fogOfWar = fogOfWar;
        this.worldPosition = worldPosition;
        this.worldRadius = worldRadius;
        int res = fogOfWar.mapResolution;
        position = fogOfWar.WorldPositionToFogPosition(worldPosition);
        radius = (int)(worldRadius * res / fogOfWar.mapSize);
        radiusSqr = radius * radius;
        innerRadius = (int)((1f - fogOfWar.fogEdgeRadius) * radius);
        innerRadiusSqr = innerRadius * innerRadius;

        // The end is exclusive and clamped like the start, so the outermost rows and columns are never scanned.
        xStart = Math.Clamp(position.x - radius, 1, res - 1);
        xEnd = Math.Clamp(xStart + (2 * radius), 1, res - 1);
        yStart = Math.Clamp(position.y - radius, 1, res - 1);
        yEnd = Math.Clamp(yStart + (2 * radius), 1, res - 1);
    }

    public FogOfWar fogOfWar { get; }

    public Vector3 worldPosition { get; }

    public float worldRadius { get; }

    public Vector2i position { get; }

    public int radius { get; }

    public int radiusSqr { get; }

    public int innerRadius { get; }

    public int innerRadiusSqr { get; }

    public int xStart { get; }

    public int xEnd { get; }

    public int yStart { get; }

    public int yEnd { get; }
}
