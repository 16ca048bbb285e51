using System.Numerics;

namespace TaigaHaul.Content.World;

/// <summary>A road centreline on the ground plane (x, z), densified so segments are at most a few metres long.</summary>
public sealed class Road
{
    public Road(string name, RoadKind kind, float width, IReadOnlyList<Vector2> points, bool closed = false)
    {
        Name = name;
        Kind = kind;
        Width = width;
        Closed = closed;
        Points = Densify(points, closed, kind == RoadKind.Street ? 1000f : 6f);
    }

    public string Name { get; }

    public RoadKind Kind { get; }

    /// <summary>Full paved width in metres.</summary>
    public float Width { get; }

    public bool Closed { get; }

    public IReadOnlyList<Vector2> Points { get; }

    public int SegmentCount => Closed ? Points.Count : Points.Count - 1;

    public (Vector2 A, Vector2 B) Segment(int i) => (Points[i], Points[(i + 1) % Points.Count]);

    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 0; i < SegmentCount; i++)
            {
                var (a, b) = Segment(i);
                sum += Vector2.Distance(a, b);
            }

            return sum;
        }
    }

    /// <summary>Centripetal Catmull-Rom smoothing of the control points, then even spacing of at most <paramref name="step"/> metres.</summary>
    private static Vector2[] Densify(IReadOnlyList<Vector2> ctrl, bool closed, float step)
    {
        if (ctrl.Count < 2)
        {
            return [.. ctrl];
        }

        var result = new List<Vector2>();
        int n = ctrl.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 p0 = ctrl[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            Vector2 p1 = ctrl[i];
            Vector2 p2 = ctrl[(i + 1) % n];
            Vector2 p3 = ctrl[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(p1, p2) / step));
            for (int k = 0; k < pieces; k++)
            {
                float t = k / (float)pieces;
                result.Add(step >= 1000f ? Vector2.Lerp(p1, p2, t) : CatmullRom(p0, p1, p2, p3, t));
            }
        }

        if (!closed)
        {
            result.Add(ctrl[n - 1]);
        }

        return [.. result];
    }

    /// <summary>
    /// Centripetal Catmull-Rom: the knots are spaced by the square root of each chord, so a short segment beside a
    /// long one (a rounded corner onto a straight) bends through its points instead of running past and folding
    /// back. With equal chords it is the plain uniform curve.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t0 = 0f;
        float t1 = t0 + Knot(p0, p1);
        float t2 = t1 + Knot(p1, p2);
        float t3 = t2 + Knot(p2, p3);
        float u = t1 + ((t2 - t1) * t);
        Vector2 a1 = Mix(p0, p1, t0, t1, u), a2 = Mix(p1, p2, t1, t2, u), a3 = Mix(p2, p3, t2, t3, u);
        Vector2 b1 = Mix(a1, a2, t0, t2, u), b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);

        // An open road's end repeats its point: a zero chord still gets a tiny knot, and mixing a point with itself is that point.
        static float Knot(Vector2 a, Vector2 b) => MathF.Max(MathF.Sqrt(Vector2.Distance(a, b)), 1e-3f);

        static Vector2 Mix(Vector2 a, Vector2 b, float ta, float tb, float u) => (((tb - u) * a) + ((u - ta) * b)) / (tb - ta);
    }
}
