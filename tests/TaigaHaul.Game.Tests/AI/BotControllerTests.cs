/*
 * Checks how BotController picks spawn points, reads the ground there, takes walkers from a
 * MonoPull pool and gives them back. The constructor places the player and the GameManager that
 * names him; each test then lays Ground, builds the controller with Bots and calls Spawn itself or
 * lets the timer do it. The ground must exist before spawning, since a bot's set is chosen by the
 * layer found under its point. Results are read from objects_spawned, which holds the bots
 * currently out.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.AI;

public sealed class BotControllerTests : SceneTest
{
    private readonly SceneObject _player;

    public BotControllerTests()
    {
        WorldLayers.Setup();
        _player = TrafficFixture.Player(Vector3.Zero);
        var gmObj = new SceneObject("GameManager");
        // The object stays inactive and merely carries the player's transform, which is why the
        // static instance is assigned by hand.
        gmObj.SetActive(false);
        var gm = gmObj.AddComponent<GameManager>();
        gm.playerTransform = _player.Transform;
        GameManager.instance = gm;
    }

    /// <summary>Flat ground of the given layer, its top at height 0, centred on a point.</summary>
    private static void Ground(Vector3 center, float size, int layer)
    {
        var g = new SceneObject("Ground") { Layer = layer };
        g.Transform.Position = center + new Vector3(0f, -0.5f, 0f);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
    }

    /// <summary>
    /// Each kind becomes a child named after its key and holds two inactive objects: the template
    /// and one clone. Speed and back-tracking are set before cloning so that both copies carry
    /// them.
    /// </summary>
    private static MonoPull Pool(params string[] kinds)
    {
        var root = new SceneObject("Pool");
        var pull = root.AddComponent<MonoPull>();
        foreach (var kind in kinds)
        {
            var k = new SceneObject(kind, root.Transform);
            var template = TrafficFixture.Car(kind, new Vector3(0f, -100f, 0f), 0f, active: false).SceneObject;
            template.Tag = "Untagged";
            template.Transform.SetParent(k.Transform);
            template.GetComponent<CarAI>()!.citySpeed = 1.3f;
            template.GetComponent<CarAI>()!.dontBackTrack = true;
            SceneObject.Clone(template, k.Transform);
        }

        return pull;
    }

    /// <summary>A bot controller over terrain ground with eleven spawn points at the given places and walkable nodes beside them.</summary>
    private BotController Bots(IReadOnlyList<Vector3> spawnPoints, float respawn = 100f, int maxObjects = 10)
    {
        var nodes = new List<SceneObject>();
        foreach (var p in spawnPoints)
        {
            nodes.Add(new SceneObject("Node") { Tag = WorldTags.Node });
            nodes[^1].Transform.Position = p + new Vector3(0f, 0f, 3f);
        }

        for (int i = 0; i < nodes.Count; i++)
        {
            // The modulo closes the nodes into a loop in which each one links to its neighbours.
            // With 12 nodes, node 0 gets 1 and 11.
            nodes[i].AddComponent<Waypoint>().possibleNodes = [nodes[(i + 1) % nodes.Count], nodes[(i + nodes.Count - 1) % nodes.Count]];
        }

        var obj = new SceneObject("BotController");
        var bots = obj.AddComponent<BotController>();
        bots.pull = Pool("Walker A", "Walker B");
        bots.spawnNodePoints = [.. spawnPoints.Select((p, i) =>
        {
            var sp = new SceneObject("Spawn " + i);
            sp.Transform.Position = p;
            return sp;
        })];
        // Points count as usable between 30 and 80 m from the player. The removal distance is
        // given squared, so 100 * 100 stands for 100 m. The default respawn time of 100 s keeps
        // the timer from adding bots to tests that call Spawn directly.
        bots.min_spawn_radius = 30f;
        bots.max_spawn_radius = 80f;
        bots.destroy_radius_sqr = 100f * 100f;
        bots.max_objects = maxObjects;
        bots.respawn_cd = respawn;
        bots.layer_mask = WorldLayers.Mask(WorldLayers.Terrain, WorldLayers.Props);
        var sample = new SceneObject("Ground sample") { Layer = WorldLayers.Terrain };
        // The sample object only supplies a layer. Props ground is in the mask above but has no
        // set, so it can be hit and still yield no bot.
        bots.setOfBot = [new BotSet { objectWithAllowedLayer = sample, keys = ["Walker A", "Walker B"] }];
        RunFrames(1);
        return bots;
    }

    /// <summary>
    /// A step of 0.52 rad is just under 30°, so 12 points cover 6.24 of the circle's 6.28 rad
    /// without overlapping.
    /// </summary>
    private static List<Vector3> Ring(float radius, int count = 12) =>
        [.. Enumerable.Range(0, count).Select(i => new Vector3(MathF.Cos(i * 0.52f) * radius, 0.5f, MathF.Sin(i * 0.52f) * radius))];

    [Fact]
    public void SpawnPointsAllInsideTheInnerRing_AreHandedOutOneToTenThenZero()
    {
        Ground(Vector3.Zero, 400f, WorldLayers.Terrain);
        // The farthest point is at (22, 5), about 22.6 m away, so none reaches the inner radius of
        // 30. The picks then run through indices 1 to 10, 0 and 1 again; index 11, at x = 22, does
        // not come up.
        var points = Enumerable.Range(0, 12).Select(i => new Vector3(i * 2f, 0.5f, 5f)).ToList();
        var bots = Bots(points);
        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            bots.Spawn();
            xs.Add(bots.objects_spawned[^1].obj.Transform.Position.X);
            // Returned at once, because twelve spawns would otherwise run into the limit of ten
            // bots.
            bots.ReturnInPull(bots.objects_spawned[^1]);
        }

        // Each bot is placed on the ground under its point; the bot has walked no frame yet.
        Assert.Equal([2f, 4f, 6f, 8f, 10f, 12f, 14f, 16f, 18f, 20f, 0f, 2f], xs.Select(x => MathF.Round(x, 2)));
    }

    [Fact]
    public void GroundWithoutABotSet_IsDrawnAgainWithinTheBudget_AndNoSetAnywhereSpawnsNothing()
    {
        // West half terrain, east half props ground: every bot lands in the west.
        Ground(new Vector3(-100f, 0f, 0f), 200f, WorldLayers.Terrain);
        Ground(new Vector3(100f, 0f, 0f), 200f, WorldLayers.Props);
        var bots = Bots(Ring(55f));
        for (int i = 0; i < 8; i++)
        {
            bots.Spawn();
        }

        // The pool starts with two kinds of two objects each, so eight bots out at once also means
        // it grew on demand.
        Assert.Equal(8, bots.objects_spawned.Count);
        Assert.All(bots.objects_spawned, n => Assert.True(n.position.X < 0f, n.obj.Name + " at " + n.position));

        bots.Clear();
        bots.setOfBot[0].objectWithAllowedLayer!.Layer = WorldLayers.Dirt;
        // The sample's layer changed after the first set-up, so it has to be read again before
        // Spawn can see that Terrain no longer has a set.
        bots.Initialize();
        bots.Spawn();
        Assert.Empty(bots.objects_spawned);
    }

    [Theory]
    [InlineData(WorldLayers.Buildings)]
    [InlineData(WorldLayers.WaterVolume)]
    public void ABuildingOrWaterOverTheSpawnPoints_SpoilsTheSpawn(int layer)
    {
        Ground(Vector3.Zero, 400f, WorldLayers.Terrain);
        var bots = Bots(Ring(55f));
        var roof = new SceneObject("Over") { Layer = layer };
        roof.Transform.Position = new Vector3(0f, 20f, 0f);
        var c = roof.AddComponent<BoxCollider>();
        c.Size = new Vector3(300f, 2f, 300f);
        // Water is a trigger volume, so the check above a spawn point has to notice triggers as
        // well as solid roofs.
        c.IsTrigger = layer == WorldLayers.WaterVolume;
        bots.Spawn();
        Assert.Empty(bots.objects_spawned);
    }

    [Fact]
    public void ADontDestroyBotStaysOutHoweverFarThePlayerGoes_AndCountsTowardsTheMost()
    {
        Ground(Vector3.Zero, 3000f, WorldLayers.Terrain);
        var bots = Bots(Ring(55f), respawn: 1f, maxObjects: 2);
        RunUntil(() => bots.objects_spawned.Count == 2, 5);
        var kept = bots.objects_spawned[0];
        kept.npc.dontDestroy = true;
        int keptSpawns = 0;
        bots.OnSpawn += a => keptSpawns += a == kept.npc ? 1 : 0;
        // The kept bot is now far beyond the 100 m removal distance, so dontDestroy is what holds
        // it in the list.
        _player.Transform.Position = new Vector3(1000f, 0f, 0f);
        RunSeconds(6);
        Assert.Contains(kept, bots.objects_spawned);
        Assert.Equal(0, keptSpawns);
        Assert.True(kept.obj.ActiveSelf);
        Assert.InRange(bots.objects_spawned.Count, 1, 2);
        // The pool must not hand out the kept bot's object a second time while it is still in use.
        Assert.DoesNotContain(bots.objects_spawned, n => n != kept && n.obj == kept.obj);
    }

    [Fact]
    public void TheSecondObjectSpawnedIsNamedWithOne_AndAReusedObjectIsNamedAndAnnouncedOnce()
    {
        Ground(Vector3.Zero, 400f, WorldLayers.Terrain);
        var bots = Bots(Ring(55f));
        int inits = 0, spawns = 0;
        bots.OnInit += _ => inits++;
        bots.OnSpawn += _ => spawns++;
        bots.Spawn();
        bots.Spawn();
        Assert.EndsWith(" 0", bots.objects_spawned[0].obj.Name, StringComparison.Ordinal);
        Assert.EndsWith(" 1", bots.objects_spawned[1].obj.Name, StringComparison.Ordinal);

        var first = bots.objects_spawned[0].obj;
        string name = first.Name;
        bots.Clear();
        // The pool may offer other free objects first, so several spawns are allowed before the
        // first one has to reappear.
        for (int i = 0; i < 6 && !first.ActiveSelf; i++)
        {
            bots.Spawn();
        }

        Assert.True(first.ActiveSelf, "the pool hands the first object out again");
        Assert.Equal(name, first.Name);
        // OnInit fires once per object and OnSpawn on each use, so reuse leaves the name without a
        // second number and puts spawns ahead of inits.
        Assert.Equal(bots.all_inited_npc.Count, inits);
        Assert.True(spawns > inits);
    }

    [Fact]
    public void ABotThatEndsItsWalk_IsTakenBackIntoThePool()
    {
        Ground(Vector3.Zero, 400f, WorldLayers.Terrain);
        var bots = Bots(Ring(55f));
        bots.Spawn();
        var bot = bots.objects_spawned[0];
        // Having no current node is how a walk ends; the controller must notice this in its own
        // update and return the bot.
        bot.npc.curNode = null;
        RunFrames(2);
        Assert.False(bot.obj.ActiveSelf);
        Assert.Empty(bots.objects_spawned);
        // Single also fails if the object is missing from its kind's list or entered twice.
        Assert.False(bots.pull!.hash[bot.pull_key].Single(n => n.obj == bot.obj).active);
    }
}
