/*
 * Turns the map's road centrelines into two waypoint graphs, one for cars and one for walkers.
 * Polyline samples a road into points, with extra ones on and around crossings; the builders shift
 * these sideways, make a Waypoint object of each and store its successors in possibleNodes. For
 * traffic the order matters: Link writes the lane order, ConnectCrossings appends turns, and
 * CloseDeadEnds then acts only on lanes whose last node still has no successor. The two lanes of a
 * road must stay next to each other in the chain list, since later steps pair them by index.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// The path graphs of traffic and pedestrians. Traffic drives on the right: one chain of nodes per lane, both
/// lanes of the highway loop and of every town street, with turns into the crossing streets' lanes and a U-turn
/// at every dead end, so no node is left without a successor. Pedestrians walk the town's pavements.
/// </summary>
public static class TrafficGraphBuilder
{
    /// <summary>
    /// Default gap between nodes along a road; the pavements pass 16 to Polyline instead.
    /// Crossings, stop points and road ends break the even spacing.
    /// </summary>
    public const float NodeSpacing = 28f;
    /// <summary>
    /// Longest turn link. Where two streets cross at right angles, a car at the stop point 9 before
    /// the crossing has the right-turn lane's next stop point about 9.6 away and the far lane's
    /// crossing node about 11.4 away, so a much smaller reach loses turns.
    /// </summary>
    public const float CrossingReach = 15f;

    /// <summary>How far before a street crossing traffic waits at a red light.</summary>
    public const float StopLine = 9f;

    /// <summary>
    /// Nodes leaves the spawn points out. Traffic spawns carry a Waypoint that leads to a node,
    /// while pedestrian spawns are bare positions, and only BuildTraffic fills Crossings.
    /// </summary>
    public sealed record Graph(SceneObject Root, List<SceneObject> Nodes, List<SceneObject> SpawnPoints)
    {
        /// <summary>The street crossings with traffic lights: the approach nodes of each road.</summary>
        public List<TrafficCrossing> Crossings { get; init; } = [];
    }

    /// <summary>A crossing with lights: the nodes where traffic on either road waits while the light is red.</summary>
    public sealed record TrafficCrossing(Vector2 Point, List<Waypoint> RoadA, List<Waypoint> RoadB);

    public static Graph BuildTraffic(TerrainField field, Transform? parent)
    {
        var root = new SceneObject("Traffic", parent);
        var chains = new List<List<(SceneObject Node, Vector2 Dir)>>();
        foreach (var road in MapLayout.Roads.Where(r => r.Kind != RoadKind.DirtTrack))
        {
            var line = Polyline(road);
            float offset = road.Kind == RoadKind.Highway ? 3f : 2.2f;
            // Forward comes first, so a road's lanes take an even index and the odd one after it.
            foreach (bool forward in new[] { true, false })
            {
                var pts = forward ? line : Enumerable.Reverse(line).ToList();
                var chain = new List<(SceneObject, Vector2)>();
                for (int i = 0; i < pts.Count; i++)
                {
                    Vector2 dir = LaneDir(pts, i, road.Closed);
                    // Heading (0, 1) gives right (1, 0). The reversed lane has the opposite
                    // heading, so the same positive offset puts it on the other side of the
                    // centreline.
                    Vector2 right = new(dir.Y, -dir.X);
                    Vector2 p = pts[i] + (right * offset);
                    var node = new SceneObject(road.Name + (forward ? " A" : " B") + " " + i, root.Transform);
                    node.Transform.Position = field.GroundPoint(p, 0.3f);
                    // Yaw counts from the plane's Y axis (world Z), hence X before Y in Atan2:
                    // heading (0, 1) is 0 degrees and (1, 0) is 90.
                    node.Transform.Rotation = SceneKit.Yaw(MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI);
                    node.AddComponent<Waypoint>();
                    chain.Add((node, dir));
                }

                Link(chain, road.Closed);
                chains.Add(chain);
            }
        }

        ConnectCrossings(chains, CrossingReach);
        for (int c = 0; c < chains.Count; c += 2)
        {
            CloseDeadEnds(chains[c], chains[c + 1]);
            CloseDeadEnds(chains[c + 1], chains[c]);
        }

        var nodes = chains.SelectMany(ch => ch.Select(n => n.Node)).ToList();
        var spawns = new List<SceneObject>();
        int k = 0;
        foreach (var chain in chains)
        {
            // About six spawns on a long lane, never closer than three nodes: 30 nodes give a step
            // of 5 and spawns at 2, 7, 12, 17, 22 and 27. A lane of fewer than four nodes gets
            // none.
            int every = Math.Max(3, chain.Count / 6);
            for (int i = 2; i < chain.Count - 1; i += every)
            {
                var (node, _) = chain[i];
                var sp = new SceneObject("TrafficSpawn " + k++, root.Transform);
                sp.Transform.Position = node.Transform.Position;
                sp.Transform.Rotation = chain[i - 1].Node.Transform.Rotation;
                var data = sp.AddComponent<Waypoint>();
                data.spawnPoint = true;
                // The spawn leads into the lane at the node it sits on, but no lane node leads
                // back to it.
                data.possibleNodes = [node];
                spawns.Add(sp);
            }
        }

        var crossings = FindCrossings(chains);
        // Besides building the posts, this sets trafficLight on the waypoints gathered in
        // crossings.
        TrafficLightBuilder.Build(field, root.Transform, crossings);
        return new Graph(root, nodes, spawns) { Crossings = crossings };
    }

    /// <summary>Lane nodes just before each street crossing, heading into it, grouped by the road they are on.</summary>
    private static List<TrafficCrossing> FindCrossings(List<List<(SceneObject Node, Vector2 Dir)>> chains)
    {
        var result = new List<TrafficCrossing>();
        foreach (var c in RoadMeshBuilder.StreetCrossings())
        {
            var a = new List<Waypoint>();
            var b = new List<Waypoint>();
            foreach (var chain in chains)
            {
                foreach (var (node, dir) in chain)
                {
                    var p = node.Transform.Position;
                    Vector2 to = c - new Vector2(p.X, p.Z);
                    float d = to.Length();
                    // Keeps nodes 6 to 12 from the crossing whose heading points at it within
                    // about 37 degrees. A stop point 9 before it in a lane offset by 2.2 has d =
                    // 9.2 and a dot product of 0.97, while one past the crossing scores negative.
                    // The lower limit is tested first, so d is not zero in the division.
                    if (d < StopLine - 3f || d > StopLine + 3f || Vector2.Dot(to / d, dir) < 0.8f)
                    {
                        continue;
                    }

                    var w = node.GetComponent<Waypoint>()!;
                    // The grouping below must agree with TrafficLightBuilder, which treats
                    // headings along X as road A when it colours the lamps. An exact diagonal goes
                    // to b.
                    w.trafficNode = true;
                    (MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? a : b).Add(w);
                }
            }

            // A crossing without approach nodes is dropped and so gets no lights.
            if (a.Count + b.Count > 0)
            {
                result.Add(new TrafficCrossing(c, a, b));
            }
        }

        return result;
    }

    /// <summary>Pavement nodes on both sides of every town street, tagged "Node", walkable both ways.</summary>
    public static Graph BuildPedestrians(TerrainField field, Transform? parent)
    {
        var root = new SceneObject("Pedestrians", parent);
        var chains = new List<List<(SceneObject Node, Vector2 Dir)>>();
        foreach (var road in MapLayout.Roads.Where(r => r.Kind == RoadKind.Street))
        {
            var line = Polyline(road, 16f).Where(MapLayout.InTown).ToList();
            if (line.Count < 2)
            {
                continue;
            }

            // Right is added before left; the code that joins the street's ends relies on this
            // when it takes the last two chains.
            foreach (float side in new[] { 1f, -1f })
            {
                var chain = new List<(SceneObject, Vector2)>();
                for (int i = 0; i < line.Count; i++)
                {
                    Vector2 dir = LaneDir(line, i, false);
                    Vector2 right = new(dir.Y, -dir.X);
                    // Half the road plus 2.4 beyond its edge: a street 8 wide puts walkers 6.4
                    // from the centreline.
                    Vector2 p = line[i] + (right * side * ((road.Width * 0.5f) + 2.4f));
                    var node = new SceneObject(road.Name + (side > 0 ? " R" : " L") + " " + i, root.Transform) { Tag = WorldTags.Node };
                    node.Transform.Position = field.GroundPoint(p, 0.2f);
                    node.AddComponent<Waypoint>();
                    chain.Add((node, dir));
                }

                // Both ways along the pavement.
                for (int i = 0; i < chain.Count; i++)
                {
                    var next = new List<SceneObject>();
                    if (i + 1 < chain.Count)
                    {
                        next.Add(chain[i + 1].Item1);
                    }

                    if (i > 0)
                    {
                        next.Add(chain[i - 1].Item1);
                    }

                    chain[i].Item1.GetComponent<Waypoint>()!.possibleNodes = [.. next];
                }

                chains.Add(chain);
            }

            // At both ends of the street the walk crosses to the other pavement instead of ending there.
            var sideR = chains[^2];
            var sideL = chains[^1];
            // Both sides come from the same line, so their first nodes face each other, and so do
            // their last. Each is added to the other, which lets walkers cross either way.
            foreach (var (x, y) in new[] { (sideR[0].Item1, sideL[0].Item1), (sideR[^1].Item1, sideL[^1].Item1) })
            {
                var wx = x.GetComponent<Waypoint>()!;
                var wy = y.GetComponent<Waypoint>()!;
                wx.possibleNodes = [.. wx.possibleNodes, y];
                wy.possibleNodes = [.. wy.possibleNodes, x];
            }
        }

        // Street corners: step across to the other street's pavement.
        var all = chains.SelectMany(c => c.Select(n => n.Node)).ToList();
        foreach (var n in all)
        {
            var data = n.GetComponent<Waypoint>()!;
            // Distance and exclusions are symmetric, so both nodes of a pair gain the link.
            // SameChain keeps walkers from skipping nodes along their own pavement. The query is
            // lazy and runs in the spread below, before possibleNodes is replaced.
            var extra = all.Where(m => m != n && !data.possibleNodes.Contains(m) && Vector3.Distance(m.Transform.Position, n.Transform.Position) < 9f && !SameChain(chains, n, m));
            data.possibleNodes = [.. data.possibleNodes, .. extra];
        }

        // Now and then a walker stops to look around.
        for (int i = 3; i < all.Count; i += 7)
        {
            all[i].GetComponent<Waypoint>()!.actionNode = true;
        }

        var spawns = new List<SceneObject>();
        for (int i = 0; i < all.Count; i += 5)
        {
            var sp = new SceneObject("PedestrianSpawn " + spawns.Count, root.Transform);
            sp.Transform.Position = all[i].Transform.Position + new Vector3(0f, 0.5f, 0f);
            spawns.Add(sp);
        }

        return new Graph(root, all, spawns);
    }

    /// <summary>Every node has at least one successor and every successor belongs to the graph.</summary>
    public static List<string> FindDanglingNodes(IReadOnlyCollection<SceneObject> nodes)
    {
        // An empty result means the graph is sound. Pass the graph's Nodes: a successor missing
        // from the given collection is reported, once for each link to it.
        var set = new HashSet<SceneObject>(nodes);
        var faults = new List<string>();
        foreach (var n in nodes)
        {
            var data = n.GetComponent<Waypoint>();
            if (data is null || data.possibleNodes.Length == 0)
            {
                faults.Add(n.Name + " has no successor");
                continue;
            }

            foreach (var s in data.possibleNodes)
            {
                if (s is null || !set.Contains(s))
                {
                    faults.Add(n.Name + " leads out of the graph");
                }
            }
        }

        return faults;
    }

    private static bool SameChain(List<List<(SceneObject Node, Vector2 Dir)>> chains, SceneObject a, SceneObject b) =>
        chains.Any(c => c.Any(x => x.Node == a) && c.Any(x => x.Node == b));

    /// <summary>The road's centreline, split at crossings of other roads and spaced about <paramref name="spacing"/> apart.</summary>
    private static List<Vector2> Polyline(Road road, float spacing = NodeSpacing)
    {
        var result = new List<Vector2>();
        var cutPoints = new List<Vector2>();
        // Distance covered since the last node, carried from segment to segment. Starting at a
        // full spacing makes the first AddRun place a node at the road's start.
        float acc = spacing;
        for (int i = 0; i < road.SegmentCount; i++)
        {
            var (a, b) = road.Segment(i);
            var cuts = new List<float> { 0f };
            foreach (var other in MapLayout.Roads.Where(r => r != road && r.Kind != RoadKind.DirtTrack))
            {
                for (int j = 0; j < other.SegmentCount; j++)
                {
                    var (c, d) = other.Segment(j);
                    if (RoadMeshBuilder.SegmentIntersect(a, b, c, d, out var x))
                    {
                        // Cuts are fractions of the segment: a crossing 40 along a segment of 100
                        // is 0.4. The floor on the length avoids dividing by zero.
                        cuts.Add(Vector2.Distance(a, x) / MathF.Max(Vector2.Distance(a, b), 1e-3f));
                    }
                }
            }

            cuts.Sort();
            float len = Vector2.Distance(a, b);
            foreach (float t in cuts.Skip(1))
            {
                cutPoints.Add(Vector2.Lerp(a, b, t));
            }

            float prev = 0f;
            foreach (float t in cuts.Skip(1))
            {
                // Forces a node exactly onto the crossing, which WithStopLines later finds by
                // position, and restarts the spacing there.
                AddRun(result, a, b, prev, t, len, spacing, ref acc, forceEnd: true);
                prev = t;
            }

            // The stretch after the last cut gets no forced end, so its leftover distance counts
            // towards the next segment.
            AddRun(result, a, b, prev, 1f, len, spacing, ref acc, forceEnd: false);
        }

        if (!road.Closed)
        {
            var (_, end) = road.Segment(road.SegmentCount - 1);
            // Adds the end of an open road unless a node already lies near it, within 8.4 at the
            // default spacing.
            if (result.Count == 0 || Vector2.Distance(result[^1], end) > spacing * 0.3f)
            {
                result.Add(end);
            }
        }

        return WithStopLines(result, cutPoints, road.Closed);
    }

    /// <summary>A point <see cref="StopLine"/> before and after every crossing, where there is room, for traffic lights to hold cars at.</summary>
    private static List<Vector2> WithStopLines(List<Vector2> pts, List<Vector2> cuts, bool closed)
    {
        var result = new List<Vector2>(pts.Count + (cuts.Count * 2));
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = pts[i];
            // Polyline has put a point on each cut, so the tolerance only absorbs rounding.
            bool cut = cuts.Any(c => Vector2.Distance(c, p) < 0.5f);
            bool hasPrev = closed || i > 0;
            bool hasNext = closed || i + 1 < n;
            Vector2 prev = pts[(i - 1 + n) % n];
            Vector2 next = pts[(i + 1) % n];
            // Room means more than 15 to the neighbour, which leaves over 6 between the new point
            // and that neighbour. On open roads hasPrev and hasNext block the wrapped index at the
            // ends.
            if (cut && hasPrev && Vector2.Distance(prev, p) > StopLine + 6f)
            {
                result.Add(p + (Vector2.Normalize(prev - p) * StopLine));
            }

            result.Add(p);
            if (cut && hasNext && Vector2.Distance(next, p) > StopLine + 6f)
            {
                result.Add(p + (Vector2.Normalize(next - p) * StopLine));
            }
        }

        return result;
    }

    /// <summary>
    /// Places nodes on the part of segment a-b between fractions t0 and t1, and updates acc for the
    /// next run.
    /// </summary>
    private static void AddRun(List<Vector2> result, Vector2 a, Vector2 b, float t0, float t1, float len, float spacing, ref float acc, bool forceEnd)
    {
        float runLen = (t1 - t0) * len;
        if (acc >= spacing)
        {
            result.Add(Vector2.Lerp(a, b, t0));
            acc = 0f;
        }

        // With acc = 10, a run of 50 and spacing 28, two pieces fit, at 18 and 46, and acc becomes
        // 60 % 28 = 4. A zero-length segment yields no pieces, so the division by len is not
        // reached.
        int pieces = Math.Max(0, (int)MathF.Floor((acc + runLen) / spacing));
        for (int k = 1; k <= pieces; k++)
        {
            float d = (k * spacing) - acc;
            // A point this close to the run's end would crowd the forced end node.
            if (d < runLen - 1f)
            {
                result.Add(Vector2.Lerp(a, b, t0 + (d / len)));
            }
        }

        acc = (acc + runLen) % spacing;
        if (forceEnd)
        {
            result.Add(Vector2.Lerp(a, b, t1));
            acc = 0f;
        }
    }

    /// <summary>
    /// Direction from the previous to the next point, so a bend gets the average: (0, 0), (10, 0),
    /// (10, 10) gives (0.71, 0.71) in the middle. Closed roads wrap around; open ends use their
    /// single neighbour.
    /// </summary>
    private static Vector2 LaneDir(List<Vector2> pts, int i, bool closed)
    {
        int n = pts.Count;
        Vector2 a = closed ? pts[(i - 1 + n) % n] : pts[Math.Max(i - 1, 0)];
        Vector2 b = closed ? pts[(i + 1) % n] : pts[Math.Min(i + 1, n - 1)];
        Vector2 d = b - a;
        // Normalizing a zero vector would give NaN positions, so coinciding neighbours fall back
        // to +Y.
        return d.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>
    /// Replaces possibleNodes, so it must run before turns are added. The last node of an open lane
    /// is left untouched for the later steps.
    /// </summary>
    private static void Link(List<(SceneObject Node, Vector2 Dir)> chain, bool closed)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            int j = i + 1;
            if (j >= chain.Count)
            {
                if (!closed)
                {
                    continue;
                }

                j = 0;
            }

            chain[i].Node.GetComponent<Waypoint>()!.possibleNodes = [chain[j].Node];
        }
    }

    /// <summary>
    /// A node near another lane's node that heads roughly the same way or across may turn into it, when that node
    /// lies ahead in both lanes' directions: a turn never enters a lane against its flow.
    /// </summary>
    private static void ConnectCrossings(List<List<(SceneObject Node, Vector2 Dir)>> chains, float reach)
    {
        for (int a = 0; a < chains.Count; a++)
        {
            foreach (var (node, dir) in chains[a])
            {
                var data = node.GetComponent<Waypoint>()!;
                Vector3 p = node.Transform.Position;
                for (int b = 0; b < chains.Count; b++)
                {
                    // Flipping the lowest bit gives the partner lane (4 and 5 swap), so a car
                    // can't turn into its own road's opposite lane here.
                    if (b == a || (b ^ 1) == a)
                    {
                        continue;
                    }

                    foreach (var (other, odir) in chains[b])
                    {
                        Vector3 q = other.Transform.Position;
                        Vector2 to = new(q.X - p.X, q.Z - p.Z);
                        // Take a car at (2.2, -9) heading +Y. The node (9, -2.2) heading +X is 9.6
                        // away and scores 0.71 against both headings, so it is linked. The node
                        // (9, 2.2) heading -X scores -0.52 against its own heading and is refused.
                        // The minimum of 2 also keeps Normalize away from zero.
                        if (to.Length() < reach && to.Length() > 2f && Vector2.Dot(Vector2.Normalize(to), dir) > 0.1f && Vector2.Dot(odir, dir) > -0.3f && Vector2.Dot(Vector2.Normalize(to), odir) > 0.1f && !data.possibleNodes.Contains(other))
                        {
                            data.possibleNodes = [.. data.possibleNodes, other];
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// The opposite lane was built from the reversed line, so its first node lies beside this
    /// lane's last one and makes the U-turn. A lane end that already has a turn keeps it.
    /// </summary>
    private static void CloseDeadEnds(List<(SceneObject Node, Vector2 Dir)> lane, List<(SceneObject Node, Vector2 Dir)> opposite)
    {
        var last = lane[^1].Node.GetComponent<Waypoint>()!;
        if (last.possibleNodes.Length == 0 && opposite.Count > 0)
        {
            last.possibleNodes = [opposite[0].Node];
        }
    }
}
