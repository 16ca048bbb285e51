using System.Collections;
using System.Globalization;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.AI;

/// <summary>
/// Keeps the player's surroundings populated with pedestrian bots from the object pool: one spawn at a random
/// spawn point in a ring around the player every <see cref="respawn_cd"/> seconds, with the kinds of bot the ground
/// under the point allows, and each bot given back once it is far away.
/// </summary>
public sealed class BotController : Behaviour
{
    private const int SpawnBudget = 100;
    private const float ProbeDepth = 1500f;
    private const float ProbeLift = 50f;
    private const float ProbeSpan = 150f;
    private const float PointLift = 3f;
    private const int FallbackLast = 10;
    private const int WaterMask = 1 << WorldLayers.WaterVolume;
    private const int BuildingsMask = 1 << WorldLayers.Buildings;

    public event Action<CarAI>? OnDeath;

    public event Action<CarAI>? OnInit;

    public event Action<CarAI>? OnSpawn;

    public event Action<CarAI>? OnEated;

    /// <summary>Every object tagged "Node": the path nodes the bots walk.</summary>
    [NoClone]
    public SceneObject[] nodes = [];

    /// <summary>The candidate spawn points; at least 11.</summary>
    public SceneObject[] spawnNodePoints = [];

    public float max_spawn_radius = 90f;

    public float min_spawn_radius = 35f;

    /// <summary>Bots farther than its square root from the player are given back.</summary>
    public float destroy_radius_sqr = 120f * 120f;

    public int max_objects = 16;

    public float respawn_cd = 1.5f;

    /// <summary>Layers the ground probe may hit.</summary>
    public int layer_mask = Layers.DefaultRaycastLayers;

    public BotSet[] setOfBot = [];

    public MonoPull? pull;

    [NoClone]
    public List<NPCNode> objects_spawned = [];

    [NoClone]
    public List<NPCNode> all_inited_npc = [];

    [NoClone]
    public Transform? player;

    [NoClone]
    public BotSet? currentBotSet;

    [NoClone]
    public Dictionary<int, BotSet> botSetDictionary = [];

    [NoClone]
    public Vector3 tempVector;

    [NoClone]
    public float distance = 1000f;

    [NoClone]
    public Vector3 posNode;

    [NoClone]
    public int k;

    private readonly List<RaycastHit> _hits = [];

    /// <summary>A pooled bot that has been out at least once.</summary>
    public sealed class NPCNode
    {
        public NPCNode(SceneObject obj, string pull_key, CarAI npc)
        {
            this.obj = obj;
            this.pull_key = pull_key;
            this.npc = npc;
        }

        public SceneObject obj;

        public string pull_key;

        public bool inited;

        public CarAI npc;

        public CarAI NPC => npc;

        public Vector3 position => obj.Transform.Position;
    }

    protected override void Start() => Initialize();

    protected override void OnDestroy()
    {
        foreach (var n in all_inited_npc)
        {
            n.npc.OnDestroy -= OnNPCDestroy;
            n.npc.OnDetached -= OnNPCDie;
            n.npc.OnAttached -= OnNPCEaten;
        }
    }

    /// <summary>Sets up the pool, the node set and the bot sets and starts a spawn routine (each call starts one more).</summary>
    public void Initialize()
    {
        if (pull is not null)
        {
            pull.Init();
        }
        else
        {
            Log.Warning("BotController: no object pool, no pedestrians");
        }

        nodes = SceneObject.FindObjectsWithTag(WorldTags.Node);
        objects_spawned = [];
        all_inited_npc = [];
        player = GameManager.instance?.playerTransform;
        StartRoutine(cr_SpawnCD());
        botSetDictionary = [];
        foreach (var set in setOfBot)
        {
            if (set?.objectWithAllowedLayer is not { } sample)
            {
                Log.Warning("BotController: a bot set has no sample object");
                continue;
            }

            if (!botSetDictionary.TryAdd(sample.Layer, set))
            {
                Log.Warning("BotController: two bot sets for layer " + sample.Layer + "; the first is used");
            }
        }
    }

    /// <summary>Places one bot at a random spawn position, if one is found.</summary>
    public void Spawn()
    {
        if (pull is null || !GetRndSpawnPosition(out Vector3 position) || currentBotSet is not { keys.Length: > 0 } set)
        {
            return;
        }

        string key = set.keys[Rng.Shared.Range(0, set.keys.Length - 1)];
        var obj = pull.Pop(key);
        if (obj is null)
        {
            return;
        }

        var agent = obj.GetComponent<CarAI>();
        if (agent is null)
        {
            Log.Warning("BotController: '" + obj.Name + "' of kind '" + key + "' has no CarAI");
            pull.Return(obj, key);
            return;
        }

        obj.Transform.Position = position;
        NPCNode? node = null;
        foreach (var n in all_inited_npc)
        {
            if (n.obj == obj)
            {
                node = n;
                break;
            }
        }

        if (node is null)
        {
            node = new NPCNode(obj, key, agent);
            obj.Name = obj.Name + " " + all_inited_npc.Count.ToString(CultureInfo.InvariantCulture);
            all_inited_npc.Add(node);
            agent.OnDestroy += OnNPCDestroy;
            agent.OnDetached += OnNPCDie;
            agent.OnAttached += OnNPCEaten;
            node.inited = true;
            OnInit?.Invoke(agent);
        }

        objects_spawned.Add(node);
        agent.Init();
        OnSpawn?.Invoke(agent);
    }

    public void ReturnInPull(NPCNode node)
    {
        node.npc.playerCloseToCar = false;
        pull?.Return(node.obj, node.pull_key);
        objects_spawned.Remove(node);
    }

    public void Clear()
    {
        for (int i = objects_spawned.Count - 1; i >= 0; i--)
        {
            var node = objects_spawned[i];
            node.npc.playerCloseToCar = false;
            pull?.Return(node.obj, node.pull_key);
        }

        objects_spawned.Clear();
    }

    public List<CarAI> GetSpawnedObjects() => [.. objects_spawned.Select(n => n.npc)];

    public void OnNPCEaten(CarAI agent)
    {
        var node = FindOut(agent);
        if (node is not null)
        {
            ReturnInPull(node);
            OnEated?.Invoke(agent);
        }
    }

    public void OnNPCDestroy(CarAI agent)
    {
        if (FindOut(agent) is { } node)
        {
            ReturnInPull(node);
        }
    }

    public void OnNPCDie(CarAI agent) => OnDeath?.Invoke(agent);

    private NPCNode? FindOut(CarAI agent)
    {
        foreach (var n in objects_spawned)
        {
            if (n.npc == agent || n.obj == agent.SceneObject)
            {
                return n;
            }
        }

        return null;
    }

    private IEnumerator cr_SpawnCD()
    {
        var wait = new WaitForSeconds(MathF.Max(0.05f, respawn_cd));
        while (true)
        {
            yield return wait;
            if (player is not null)
            {
                Vector3 p = player.Position;
                for (int i = objects_spawned.Count - 1; i >= 0; i--)
                {
                    var n = objects_spawned[i];
                    if (Vector3.DistanceSquared(n.position, p) > destroy_radius_sqr && !n.npc.dontDestroy)
                    {
                        ReturnInPull(n);
                    }
                }
            }

            if (objects_spawned.Count < max_objects)
            {
                Spawn();
            }
        }
    }

    /// <summary>
    /// A point in the spawn ring taken to the nearest spawn point and probed: the ground under it must carry a bot
    /// set, and no building or water may stand over or under it. 100 draws in all; a probe that saw a building or
    /// water spoils the whole search.
    /// </summary>
    private bool GetRndSpawnPosition(out Vector3 result)
    {
        result = default;
        if (player is null || spawnNodePoints.Length == 0)
        {
            return false;
        }

        int budget = SpawnBudget;
        bool failed = false;
        var rng = Rng.Shared;
        while (true)
        {
            Vector2 point;
            do
            {
                if (budget-- <= 0)
                {
                    return false;
                }

                float r = MathF.Sqrt(rng.Value) * max_spawn_radius;
                float a = rng.Value * MathF.PI * 2f;
                point = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
            }
            while (point.Length() <= min_spawn_radius);

            tempVector = new Vector3(point.X, 0f, point.Y);
            Vector3 spawnPoint = GetClosedNode(tempVector + player.Position) + new Vector3(0f, PointLift, 0f);
            bool ground = Physics.Raycast(spawnPoint, -Vector3.UnitY, out var first, ProbeDepth, layer_mask, QueryTriggerInteraction.Ignore);
            Vector3 high = spawnPoint + new Vector3(0f, ProbeLift, 0f);
            if (Physics.RaycastNonAlloc(high, -Vector3.UnitY, _hits, ProbeSpan, WaterMask, QueryTriggerInteraction.Collide) > 0)
            {
                failed = true;
            }

            if (Physics.RaycastNonAlloc(high, -Vector3.UnitY, _hits, ProbeSpan, BuildingsMask, QueryTriggerInteraction.Collide) > 0)
            {
                failed = true;
            }

            if (ground && first.Collider is { } c && botSetDictionary.TryGetValue(c.SceneObject.Layer, out var set))
            {
                currentBotSet = set;
                result = first.Point;
                return !failed;
            }
        }
    }

    /// <summary>The spawn point nearest the candidate; when that one is inside the inner ring, spawn points 1 to 10 and 0 in turn instead.</summary>
    private Vector3 GetClosedNode(Vector3 candidate)
    {
        distance = 1000f;
        foreach (var sp in spawnNodePoints)
        {
            if (sp is null)
            {
                continue;
            }

            float d = Vector3.Distance(sp.Transform.Position, candidate);
            if (d < distance)
            {
                distance = d;
                posNode = sp.Transform.Position;
            }
        }

        if (player is not null && Vector3.Distance(posNode, player.Position) < min_spawn_radius)
        {
            k = k + 1 > FallbackLast ? 0 : k + 1;
            var fallback = spawnNodePoints[k % spawnNodePoints.Length];
            return fallback is null ? posNode : fallback.Transform.Position;
        }

        return posNode;
    }
}
