using System.Numerics;
using TaigaHaul.Content.World;

namespace TaigaHaul.Content.Tests.World;

public sealed class RoadSurfaceTests
{
    /// <summary>
    /// The paving is a ribbon draped on the terrain at its corners, a little over it; between the corners the
    /// terrain must not rise through the ribbon (it would show through it, and be a bump under the wheels). Checked
    /// every metre along the road and every half metre across it, away from junctions, where roads blend by design.
    /// The streets (the one from town down to the highway runs across a hillside) and the dirt tracks of the south.
    /// </summary>
    [Theory]
    [InlineData("StreetToHighway")]
    [InlineData("StreetEW1")]
    [InlineData("TrackSouth")]
    [InlineData("TrackNorth")]
    public void TerrainStaysUnderThePaving(string name)
    {
        var field = TerrainField.Shared;
        var hf = TerrainBuilder.CreateHeightfield(field);
        var worst = new List<string>();
        var perRoad = new Dictionary<string, (int Count, float Max, Vector2 At)>();
        int failures = 0, checkedPoints = 0;
        foreach (var road in MapLayout.Roads.Where(r => r.Name == name))
        {
            float half = road.Width * 0.5f;

            // The ribbon's lift over its corners, less a centimetre the depth test needs to tell them apart.
            float allowed = (road.Kind switch { RoadKind.Highway => 0.16f, RoadKind.Street => 0.2f, _ => 0.12f }) - 0.01f;
            for (int s = 0; s < road.SegmentCount; s++)
            {
                var (a, b) = road.Segment(s);
                float len = Vector2.Distance(a, b);
                if (len < 0.1f)
                {
                    continue;
                }

                // Streets are laid in pieces of at most 6 m, the others one piece a segment.
                int pieces = road.Kind == RoadKind.Street ? Math.Max(1, (int)MathF.Ceiling(len / 6f)) : 1;
                var dir = Vector2.Normalize(b - a);
                var side = new Vector2(dir.Y, -dir.X);
                for (int k = 0; k < pieces; k++)
                {
                    Vector2 p0 = Vector2.Lerp(a, b, k / (float)pieces), p1 = Vector2.Lerp(a, b, (k + 1) / (float)pieces);
                    float l0 = H(p0 - (side * half)), r0 = H(p0 + (side * half)), r1 = H(p1 + (side * half)), l1 = H(p1 - (side * half));
                    float plen = Vector2.Distance(p0, p1);
                    for (float along = 0.5f; along < plen; along += 1f)
                    {
                        for (float across = -half + 0.25f; across < half; across += 0.5f)
                        {
                            var q = p0 + (dir * along) + (side * across);
                            if (NearAnotherRoad(road, q))
                            {
                                continue;
                            }

                            float u = (across + half) / road.Width, v = along / plen;
                            float ribbon = u >= v ? l0 + (u * (r0 - l0)) + (v * (r1 - r0)) : l0 + (v * (l1 - l0)) + (u * (r1 - l1));
                            float above = H(q) - ribbon;
                            checkedPoints++;
                            if (above > allowed)
                            {
                                failures++;
                                var prev = perRoad.GetValueOrDefault(road.Name);
                                perRoad[road.Name] = (prev.Count + 1, MathF.Max(prev.Max, above), above > prev.Max ? q : prev.At);
                                if (worst.Count < 8)
                                {
                                    worst.Add(road.Name + " at (" + q.X.ToString("F0") + ", " + q.Y.ToString("F0") + "): " + above.ToString("F2") + " m over");
                                }
                            }
                        }
                    }
                }
            }
        }

        Assert.True(checkedPoints > 1000, "checked " + checkedPoints + " points");
        Assert.True(failures == 0, failures + " of " + checkedPoints + " points of terrain over the paving: " + string.Join(", ", perRoad.Select(r => r.Key + " " + r.Value.Count + " (up to " + r.Value.Max.ToString("F2") + " m at " + r.Value.At.X.ToString("F0") + ", " + r.Value.At.Y.ToString("F0") + ")")) + "; first: " + string.Join("; ", worst));

        float H(Vector2 p) => hf.SampleHeight(p.X, p.Y);
    }

    /// <summary>A smoothed centreline bends gently: where a short segment met a long one it used to run past the corner and fold back on itself.</summary>
    [Fact]
    public void NoCentrelineFoldsBack()
    {
        var folds = new List<string>();
        foreach (var road in MapLayout.Roads)
        {
            for (int s = 0; s + 1 < road.SegmentCount || (road.Closed && s < road.SegmentCount); s++)
            {
                var (a, b) = road.Segment(s);
                var (_, c) = road.Segment((s + 1) % road.SegmentCount);
                if (Vector2.Distance(a, b) < 0.01f || Vector2.Distance(b, c) < 0.01f)
                {
                    continue;
                }

                float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(b - a), Vector2.Normalize(c - b)), -1f, 1f)) * 180f / MathF.PI;
                if (turn > 90f && folds.Count < 8)
                {
                    folds.Add(road.Name + " turns " + turn.ToString("F0") + " deg at (" + b.X.ToString("F0") + ", " + b.Y.ToString("F0") + ")");
                }
            }
        }

        Assert.True(folds.Count == 0, string.Join("; ", folds));
    }

    private static bool NearAnotherRoad(Road road, Vector2 q)
    {
        foreach (var other in MapLayout.Roads)
        {
            if (ReferenceEquals(other, road))
            {
                continue;
            }

            for (int s = 0; s < other.SegmentCount; s++)
            {
                var (a, b) = other.Segment(s);
                var ab = b - a;
                float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(q, a + (ab * t)) < (other.Width * 0.5f) + 20f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}
