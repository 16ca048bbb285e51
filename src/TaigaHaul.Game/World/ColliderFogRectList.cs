namespace TaigaHaul.Game.World;

/// <summary>The obstacle rectangles of one clearing call, with the grid they belong to.</summary>
public sealed class ColliderFogRectList : List<ColliderFogRect>
{
    public ColliderFogRectList(FogOfWar fogOfWar) => this.fogOfWar = fogOfWar;

    public FogOfWar fogOfWar { get; }

    public void ExtendToCircleEdge(Vector2i c, int r)
    {
        foreach (var rect in this)
        {
            rect.ExtendToCircleEdge(c, r);
        }
    }

    /// <summary>Removes every rectangle lying wholly inside another one (of two equal ones, one stays).</summary>
    public void Optimise()
    {
        for (int i = Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < Count; j++)
            {
                if (j != i && this[j].Contains(this[i]))
                {
                    RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>True when a cell lies in one of the rectangles.</summary>
    public bool Covers(int x, int y)
    {
        foreach (var rect in this)
        {
            if (rect.Contains(x, y))
            {
                return true;
            }
        }

        return false;
    }
}
