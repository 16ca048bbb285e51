using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.AI;

/// <summary>
/// Keeps traffic around the player's vehicle from a fixed pool of cars: spawns a free car at a spawn point at least
/// 120 m away no more often than every <see cref="spawnTime"/> seconds, hides it while it settles, and retires cars
/// that fall too far behind or too far above or below.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    public const float MinSpawnDistance = 120f;
    public const float CityRadius = 150f;
    public const float HighwayRadius = 250f;
    public const float CullFactor = 1.2f;
    public const float CullHeight = 10f;
    public const float ClosestIgnored = 40f;
    public const int RecordedPoints = 9;

    // A car spawned onto another would hold it (and be held) for good: such a point waits for the next pick.
    private const float OccupiedRadius = 9f;
    private const float UnhideStep = 0.15f;
    private const int UnhideSteps = 10;

    // The game's singleton: class-level, so it lives for the process like the controller's.
    public static TrafficManager? instance;

    /// <summary>The pooled traffic cars; inactive means free.</summary>
    public SceneObject[] carPool = [];

    /// <summary>Minimum time between two spawns.</summary>
    public float spawnTime = 3f;

    /// <summary>Its radius is the traffic radius around the player; only the radius is read.</summary>
    public SphereCollider? trafficCollider;

    /// <summary>Number of active pool cars.</summary>
    public int activeCount;

    /// <summary>Spawn points; each carries a <see cref="Waypoint"/> whose first successor is the first node driven to.</summary>
    [NoClone]
    public List<SceneObject> lastSP = [];

    public bool inCity = true;

    /// <summary>The vehicle current when the manager started; it stays the reference after a vehicle change.</summary>
    [NoClone]
    public Transform? player;

    private SceneObject? _lastSP;
    private float _spawnTimer = 2f;
    private CarAI?[] _ai = [];
    private int[] _spawnStamp = [];

    /// <summary>The traffic radius now: the collider's, or the city radius without one.</summary>
    public float TrafficRadius => trafficCollider?.Radius ?? CityRadius;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        CachePool();
        player = GameManager.instance?.playerTransform;
        if (player is null)
        {
            Log.Warning("TrafficManager: no player vehicle, no traffic");
        }
    }

    /// <summary>Each pool car's follower; built again if the pool is replaced.</summary>
    private void CachePool()
    {
        _ai = new CarAI?[carPool.Length];
        _spawnStamp = new int[carPool.Length];
        for (int i = 0; i < carPool.Length; i++)
        {
            _ai[i] = carPool[i]?.GetComponent<CarAI>();
            if (carPool[i] is null || _ai[i] is null)
            {
                Log.Warning("TrafficManager: pool car " + i + " is missing or has no CarAI");
            }
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        _spawnTimer -= Time.DeltaTime;
        if (player is null)
        {
            return;
        }

        if (_ai.Length != carPool.Length)
        {
            CachePool();
        }

        // Counted afresh: a car that ends its walk at a dead end switches itself off and frees its slot.
        activeCount = 0;
        foreach (var car in carPool)
        {
            if (car is { ActiveSelf: true })
            {
                activeCount++;
            }
        }

        if (activeCount < carPool.Length && lastSP.Count > 0 && _spawnTimer < 0f)
        {
            SpawnCar(lastSP[Rng.Shared.Range(0, lastSP.Count - 1)]);
        }

        Vector3 p = player.Position;
        foreach (var car in carPool)
        {
            if (car is { ActiveSelf: true } && MathF.Abs(car.Transform.Position.Y - p.Y) > CullHeight)
            {
                car.SetActive(false);
                activeCount--;
            }
        }

        if (activeCount > 0)
        {
            float limit = CullFactor * TrafficRadius;
            foreach (var car in carPool)
            {
                if (car is { ActiveSelf: true } && Vector3.DistanceSquared(car.Transform.Position, p) > limit * limit)
                {
                    car.SetActive(false);
                    activeCount--;
                }
            }
        }
    }

    /// <summary>Places a free car 2 m above the point; refused (silently, false) when none is free, the timer runs, the point is within 120 m of the player or another car stands on it.</summary>
    public bool SpawnCar(SceneObject? spawnPoint)
    {
        if (spawnPoint is null || player is null || activeCount >= carPool.Length || _spawnTimer > 0f)
        {
            return false;
        }

        if (_ai.Length != carPool.Length)
        {
            CachePool();
        }

        Vector3 at = spawnPoint.Transform.Position;
        if (Vector3.Distance(at, player.Position) < MinSpawnDistance)
        {
            return false;
        }

        int free = -1;
        for (int i = 0; i < carPool.Length; i++)
        {
            var car = carPool[i];
            if (car is null)
            {
                continue;
            }

            if (car.ActiveSelf)
            {
                if (Vector3.DistanceSquared(car.Transform.Position, at) < OccupiedRadius * OccupiedRadius)
                {
                    return false;
                }
            }
            else if (free < 0 && _ai[i] is not null)
            {
                free = i;
            }
        }

        if (free < 0)
        {
            return false;
        }

        var chosen = carPool[free];
        var ai = _ai[free]!;
        chosen.Transform.SetPositionAndRotation(at + new Vector3(0f, 2f, 0f), spawnPoint.Transform.Rotation);
        var next = spawnPoint.GetComponent<Waypoint>()?.possibleNodes;
        ai.curNode = next is { Length: > 0 } ? next[0] : null;
        ai.preNode = null;
        HideCar(chosen);
        chosen.SetActive(true);
        StartRoutine(UnhideCar(chosen, free, ++_spawnStamp[free]));
        ai.UpdateSpeeds(inCity);
        activeCount++;
        _spawnTimer = spawnTime;
        return true;
    }

    /// <summary>Records a spawn point (the oldest goes when more than nine are kept) and tries to spawn there.</summary>
    public void AddCar(SceneObject spawnPoint)
    {
        lastSP.Add(spawnPoint);
        if (lastSP.Count > RecordedPoints)
        {
            lastSP.RemoveAt(0);
        }

        SpawnCar(spawnPoint);
    }

    /// <summary>The nearest recorded spawn point more than 40 m from the player that was not returned last time; the manager's own object when none qualifies.</summary>
    public SceneObject FindClosestSP()
    {
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        Vector3 p = player?.Position ?? Transform.Position;
        foreach (var sp in lastSP)
        {
            if (sp is null || sp == _lastSP)
            {
                continue;
            }

            float d = Vector3.Distance(sp.Transform.Position, p);
            if (d > ClosestIgnored && d < bestD)
            {
                bestD = d;
                best = sp;
            }
        }

        _lastSP = best ?? SceneObject;
        return _lastSP;
    }

    /// <summary>City mode for the manager and every pool car; the traffic radius becomes 150 m in the city, 250 m outside.</summary>
    public void UpdateSpeeds(bool inCityNow)
    {
        inCity = inCityNow;
        if (_ai.Length != carPool.Length)
        {
            CachePool();
        }

        foreach (var ai in _ai)
        {
            ai?.UpdateSpeeds(inCityNow);
        }

        if (trafficCollider is not null)
        {
            trafficCollider.Radius = inCityNow ? CityRadius : HighwayRadius;
        }
    }

    public void HideCar(SceneObject car) => SetRenderers(car, false);

    public void RemoveCar(SceneObject car)
    {
        if (car is { ActiveSelf: true })
        {
            car.SetActive(false);
            activeCount--;
        }
    }

    public void ClearTraffic()
    {
        foreach (var car in carPool)
        {
            car?.SetActive(false);
        }

        activeCount = 0;
    }

    private static void SetRenderers(SceneObject car, bool on)
    {
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.Enabled = on;
        }
    }

    private IEnumerator UnhideCar(SceneObject car, int slot, int stamp)
    {
        for (int i = 0; i < UnhideSteps; i++)
        {
            yield return new WaitForSeconds(UnhideStep);
        }

        // A car retired and spawned again meanwhile has its own wait running.
        if (_spawnStamp[slot] == stamp)
        {
            SetRenderers(car, true);
        }
    }
}
