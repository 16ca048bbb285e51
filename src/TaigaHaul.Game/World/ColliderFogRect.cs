namespace TaigaHaul.Game.World;

/// <summary>An obstacle's footprint in cells: the bottom-left cell and the size; all bounds inclusive.</summary>
public sealed class ColliderFogRect
{
    public ColliderFogRect(Vector2i position, Vector2i size)
    {
        this.position = position;
        this.size = size;
    }

    public Vector2i position { get; set; }

    public Vector2i size { get; set; }

    public int xMin => position.x;

    public int yMin => position.y;

    public int xMax => position.x + size.x;

    public int yMax => position.y + size.y;

    public bool Contains(int x, int y) => x >= xMin && x <= xMax && y >= yMin && y <= yMax;

    public bool Contains(ColliderFogRect other) =>
        other.xMin >= xMin && other.xMax <= xMax && other.yMin >= yMin && other.yMax <= yMax;

    /// <summary>
    /// Grows the rectangle away from the unit at cell <paramref name="c"/> to the edge of its circle of radius
    /// <paramref name="r"/>, so it covers what the obstacle may shadow: a side beyond the unit moves to the circle's edge.
    /// </summary>
    public void ExtendToCircleEdge(Vector2i c, int r)
    {
        int x0 = xMin, x1 = xMax, y0 = yMin, y1 = yMax;
        if (x0 < c.x)
        {
            x0 = c.x - r;
        }

        if (c.x < x1)
        {
            x1 = c.x + r;
        }

        if (y0 < c.y)
        {
            y0 = c.y - r;
        }

        if (c.y < y1)
        {
            y1 = c.y + r;
        }

        position = new Vector2i(x0, y0);
        size = new Vector2i(x1 - x0, y1 - y0);
    }

    public override string ToString() => "[" + xMin + ".." + xMax + "] x [" + yMin + ".." + yMax + "]";
}
