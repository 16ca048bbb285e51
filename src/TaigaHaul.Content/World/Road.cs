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

    /// <summary>Catmull-Rom smoothing of the control points, then even spacing of at most <paramref name="step"/> metres.</summary>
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
    /// Catmull-Rom as a Hermite curve whose end tangents are held to the segment's own length: beside a much longer
    /// neighbour (a rounded corner running onto a straight) the plain tangent ran past the corner and folded the
    /// road back on itself. Wherever the tangents are within that length it is the plain curve.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float chord = Vector2.Distance(p1, p2);
        Vector2 m1 = Limit((p2 - p0) * 0.5f, chord), m2 = Limit((p3 - p1) * 0.5f, chord);
        float t2 = t * t, t3 = t2 * t;
        return (((2f * t3) - (3f * t2) + 1f) * p1) + ((t3 - (2f * t2) + t) * m1) + (((-2f * t3) + (3f * t2)) * p2) + ((t3 - t2) * m2);

        static Vector2 Limit(Vector2 v, float length)
        {
            float l = v.Length();
            return l > length && l > 0f ? v * (length / l) : v;
        }
    }
}
