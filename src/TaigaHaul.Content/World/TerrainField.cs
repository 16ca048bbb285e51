using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.World;

/// <summary>
/// The map's ground as a function: height and ground type at any (x, z). Natural relief (rolling hills, the
/// snowy ridge in the north, rim mountains, the lake bowl, the river channel) is shaped first; the town and
/// station pads and every road are then levelled into it. Deterministic, so tests and the scene agree.
/// </summary>
public sealed class TerrainField
{
    private const float BucketSize = 48f;
    private const float RoadShoulder = 10f;

    /// <summary>
    /// How far past its edge a street's level holds fully: a metre plus one terrain cell, so every terrain triangle
    /// under the paving has all its corners on the street's level and none pokes through it or bumps the wheels
    /// where a street runs across a hillside (the one from town down to the highway). The bank beyond keeps its
    /// width. Highways and tracks keep their metre: their banks are map features vehicles are tuned against.
    /// </summary>
    private const float StreetFlatMargin = 1f + TerrainBuilder.CellSize;
    private readonly List<(Road Road, int Segment)>[,] _buckets;
    private readonly int _bucketCount;
    private readonly List<(Vector2 Center, float Radius, float Height)> _pads = [];
    private readonly Dictionary<Road, float[]> _roadHeights = [];

    public TerrainField()
    {
        _bucketCount = (int)MathF.Ceiling(MapLayout.Size / BucketSize) + 1;
        _buckets = new List<(Road, int)>[_bucketCount, _bucketCount];
        foreach (var road in MapLayout.Roads)
        {
            IndexRoad(road);
            _roadHeights[road] = SmoothRoadHeights(road);
        }

        AddPad(MapLayout.FuelStation, 26f);
        AddPad(MapLayout.Market, 34f);
        foreach (var p in MapLayout.RescuePoints)
        {
            AddPad(p, 12f);
        }

        foreach (var p in MapLayout.TaskGivers)
        {
            AddPad(p, 9f);
        }

        foreach (var p in MapLayout.EvacuationZones)
        {
            AddPad(p, 18f);
        }
    }

    public static TerrainField Shared { get; } = new();

    /// <summary>Ground height in metres at (x, z).</summary>
    public float HeightAt(float x, float z)
    {
        float h = NaturalHeight(x, z);
        var p = new Vector2(x, z);

        // Town: one flat terrace with a soft edge.
        float townMask = RectMask(p, MapLayout.TownCenter, MapLayout.TownHalfSize + new Vector2(8f), 35f);
        h = MathUtil.LerpUnclamped(h, MapLayout.TownHeight, townMask);

        foreach (var (c, r, ph) in _pads)
        {
            float d = Vector2.Distance(p, c);
            if (d < r + 20f)
            {
                h = MathUtil.LerpUnclamped(h, ph, SmoothStep(r + 20f, r, d));
            }
        }

        if (RoadLevel(p, out float roadH, out float w))
        {
            h = MathUtil.LerpUnclamped(h, roadH, w);
        }

        return h;
    }

    /// <summary>
    /// The level the roads give the ground here and how strongly. Where roads meet, their levels blend by how near
    /// each is, so a junction of roads built at different heights is a ramp, not a step.
    /// </summary>
    private bool RoadLevel(Vector2 p, out float height, out float weight)
    {
        height = 0f;
        weight = 0f;
        var (bx, bz) = Bucket(p);
        var list = _buckets[bx, bz];
        if (list is null)
        {
            return false;
        }

        float sum = 0f, weights = 0f;
        Road? current = null;
        float best = float.PositiveInfinity, bestH = 0f;

        // A bucket lists each road's segments together: take each road's nearest segment once.
        for (int k = 0; k <= list.Count; k++)
        {
            var r = k < list.Count ? list[k].Road : null;
            if (!ReferenceEquals(r, current))
            {
                if (current is not null)
                {
                    float half = current.Width * 0.5f;
                    float flat = current.Kind == RoadKind.Street ? StreetFlatMargin : 1f;
                    float w = SmoothStep(half + flat + RoadShoulder - 1f, half + flat, best);
                    sum += w * bestH;
                    weights += w;
                    weight = MathF.Max(weight, w);
                }

                current = r;
                best = float.PositiveInfinity;
            }

            if (r is null)
            {
                break;
            }

            var (a, b) = r.Segment(list[k].Segment);
            float d = DistanceToSegment(p, a, b, out float t);
            if (d < best)
            {
                best = d;
                float[] hs = _roadHeights.TryGetValue(r, out var arr) ? arr : [];
                bestH = hs.Length > 0 ? MathUtil.LerpUnclamped(hs[list[k].Segment], hs[(list[k].Segment + 1) % hs.Length], t) : NaturalHeightWithTown(p);
            }
        }

        if (weights <= 0f)
        {
            return false;
        }

        height = sum / weights;
        return true;
    }

    public float HeightAt(Vector2 p) => HeightAt(p.X, p.Y);

    /// <summary>World position on the ground at (x, z), raised by <paramref name="lift"/>.</summary>
    public Vector3 GroundPoint(Vector2 p, float lift = 0f) => new(p.X, HeightAt(p) + lift, p.Y);

    /// <summary>Approximate slope (rise over run) at a point.</summary>
    public float SlopeAt(float x, float z)
    {
        const float e = 2f;
        float dx = HeightAt(x + e, z) - HeightAt(x - e, z);
        float dz = HeightAt(x, z + e) - HeightAt(x, z - e);
        return MathF.Sqrt((dx * dx) + (dz * dz)) / (2f * e);
    }

    public GroundType GroundAt(float x, float z)
    {
        var p = new Vector2(x, z);
        if (NearestRoad(p, out var road, out float dist, out _) && dist <= (road!.Width * 0.5f) + 0.5f)
        {
            return road.Kind == RoadKind.DirtTrack ? GroundType.Dirt : GroundType.Asphalt;
        }

        float h = HeightAt(x, z);
        if (DistanceToRiver(p) < (MapLayout.River.Width * 0.5f) + 2f)
        {
            return GroundType.Riverbed;
        }

        float lakeD = Vector2.Distance(p, MapLayout.LakeCenter);
        if (lakeD < MapLayout.LakeRadius + 10f)
        {
            return lakeD < MapLayout.LakeRadius - 4f ? GroundType.Riverbed : GroundType.Sand;
        }

        foreach (var m in MapLayout.MudPatches)
        {
            if (Vector2.Distance(p, m.Position) < m.Radius)
            {
                return GroundType.Mud;
            }
        }

        float snowLine = 52f + (Perlin.Noise(x / 60f, z / 60f) * 14f);
        if (h > snowLine)
        {
            return GroundType.Snow;
        }

        if (SlopeAt(x, z) > 0.75f)
        {
            return GroundType.Rock;
        }

        foreach (var s in MapLayout.ForestStands)
        {
            if (Vector2.Distance(p, s.Center) < s.Radius + 12f)
            {
                return GroundType.ForestFloor;
            }
        }

        return GroundType.Grass;
    }

    /// <summary>Distance from the ground point to the nearest road's centreline; infinity when none is near.</summary>
    public float DistanceToRoad(Vector2 p, out RoadKind kind)
    {
        if (NearestRoad(p, out var road, out float dist, out _))
        {
            kind = road!.Kind;
            return dist;
        }

        kind = RoadKind.DirtTrack;
        return float.PositiveInfinity;
    }

    public static float DistanceToRiver(Vector2 p)
    {
        var path = MapLayout.River.Path;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            best = MathF.Min(best, DistanceToSegment(p, path[i], path[i + 1], out _));
        }

        return best;
    }

    /// <summary>Relief before anything is levelled into it.</summary>
    public static float NaturalHeight(float x, float z)
    {
        float hills = (Fbm(x / 260f, z / 260f, 3) - 0.5f) * 34f;
        float bumps = (Perlin.Noise((x / 55f) + 31.7f, (z / 55f) + 12.3f) - 0.5f) * 5f;
        float h = 8f + hills + bumps;

        // The snowy ridge across the north.
        float ridge = SmoothStep(330f, 560f, z) * (62f + (Perlin.Noise(x / 140f, 7.1f) * 45f));
        h += ridge;

        // Rim mountains keep the player on the map.
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        h += SmoothStep(MapLayout.Half - 90f, MapLayout.Half, edge) * 55f;

        // Lake bowl.
        float lakeD = Vector2.Distance(new Vector2(x, z), MapLayout.LakeCenter);
        h = MathUtil.LerpUnclamped(h, MapLayout.LakeFloor, SmoothStep(MapLayout.LakeRadius + 45f, MapLayout.LakeRadius - 15f, lakeD));

        // River channel: carved a few metres under its banks.
        float riverD = DistanceToRiver(new Vector2(x, z));
        float halfW = MapLayout.River.Width * 0.5f;
        if (riverD < halfW + 25f)
        {
            float bed = MathF.Min(h, RiverBedHeight(z));
            h = MathUtil.LerpUnclamped(h, bed, SmoothStep(halfW + 25f, halfW - 2f, riverD));
        }

        return h;
    }

    /// <summary>The river's water surface height at a given z (it falls from the ridge to the lake).</summary>
    public static float RiverLevel(float z) => RiverBedHeight(z) + 1.6f;

    private static float RiverBedHeight(float z) => MathUtil.Lerp(MapLayout.LakeLevel - 2.5f, 30f, MathUtil.InverseLerp(-300f, 640f, z)) - 2f;

    private static float Fbm(float x, float y, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Perlin.Noise(x, y) * amp;
            norm += amp;
            x = (x * 2.03f) + 17.1f;
            y = (y * 2.03f) + 9.7f;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - (2f * t));
    }

    private static float RectMask(Vector2 p, Vector2 center, Vector2 halfSize, float falloff)
    {
        Vector2 d = Vector2.Abs(p - center) - halfSize;
        float outside = new Vector2(MathF.Max(d.X, 0f), MathF.Max(d.Y, 0f)).Length();
        return SmoothStep(falloff, 0f, outside);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b, out float t)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 < 1e-6f ? 0f : MathUtil.Clamp01(Vector2.Dot(p - a, ab) / len2);
        return Vector2.Distance(p, a + (ab * t));
    }

    private void AddPad(MapPlace place, float radius) => _pads.Add((place.Position, radius, NaturalHeightWithTown(place.Position)));

    private static float NaturalHeightWithTown(Vector2 p) =>
        MapLayout.InTown(p) ? MapLayout.TownHeight : MathF.Max(NaturalHeight(p.X, p.Y), MapLayout.LakeLevel + 1.5f);

    /// <summary>Road surface heights per centreline point: natural ground smoothed along the road, never under water.</summary>
    private float[] SmoothRoadHeights(Road road)
    {
        int n = road.Points.Count;
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 p = road.Points[i];
            float h = NaturalHeightWithTown(p);

            // Keep roads above the river: a causeway where they cross it.
            if (DistanceToRiver(p) < 30f)
            {
                h = MathF.Max(h, RiverLevel(p.Y) + 1.2f);
            }

            raw[i] = h;
        }

        var smooth = new float[n];
        const int window = 4;
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            int count = 0;
            for (int k = -window; k <= window; k++)
            {
                int j = i + k;
                if (road.Closed)
                {
                    j = ((j % n) + n) % n;
                }
                else if (j < 0 || j >= n)
                {
                    continue;
                }

                sum += raw[j];
                count++;
            }

            smooth[i] = sum / count;
        }

        return smooth;
    }

    private void IndexRoad(Road road)
    {
        float reach = (road.Width * 0.5f) + RoadShoulder + (road.Kind == RoadKind.Street ? StreetFlatMargin - 1f : 0f);
        for (int i = 0; i < road.SegmentCount; i++)
        {
            var (a, b) = road.Segment(i);
            Vector2 min = Vector2.Min(a, b) - new Vector2(reach);
            Vector2 max = Vector2.Max(a, b) + new Vector2(reach);
            var (x0, z0) = Bucket(min);
            var (x1, z1) = Bucket(max);
            for (int bx = x0; bx <= x1; bx++)
            {
                for (int bz = z0; bz <= z1; bz++)
                {
                    (_buckets[bx, bz] ??= []).Add((road, i));
                }
            }
        }
    }

    private (int X, int Z) Bucket(Vector2 p) =>
        (Math.Clamp((int)((p.X + MapLayout.Half) / BucketSize), 0, _bucketCount - 1),
         Math.Clamp((int)((p.Y + MapLayout.Half) / BucketSize), 0, _bucketCount - 1));

    /// <summary>The road whose paved influence is strongest here: nearest edge, ties to the wider road.</summary>
    private bool NearestRoad(Vector2 p, out Road? road, out float distance, out float height)
    {
        road = null;
        distance = float.PositiveInfinity;
        height = 0f;
        var (bx, bz) = Bucket(p);
        var list = _buckets[bx, bz];
        if (list is null)
        {
            return false;
        }

        float bestEdge = float.PositiveInfinity;
        foreach (var (r, i) in list)
        {
            var (a, b) = r.Segment(i);
            float d = DistanceToSegment(p, a, b, out float t);
            float edge = d - (r.Width * 0.5f);
            if (edge < bestEdge && d < (r.Width * 0.5f) + RoadShoulder)
            {
                bestEdge = edge;
                road = r;
                distance = d;
                float[] hs = _roadHeights.TryGetValue(r, out var arr) ? arr : [];
                if (hs.Length > 0)
                {
                    float h0 = hs[i], h1 = hs[(i + 1) % hs.Length];
                    height = MathUtil.LerpUnclamped(h0, h1, t);
                }
                else
                {
                    height = NaturalHeightWithTown(p);
                }
            }
        }

        return road is not null;
    }
}
