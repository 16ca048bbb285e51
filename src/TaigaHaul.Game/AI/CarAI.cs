using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.AI;

/// <summary>
/// Kinematic waypoint follower of traffic cars and pedestrians: turns towards its node and moves straight ahead,
/// picks a random successor at each node, pauses at action nodes and red lights, and stops for the player and
/// for traffic in its trigger volume or on its obstacle ray.
/// </summary>
public sealed class CarAI : Behaviour
{
    private const float ReachDistance = 3f;
    private const float ResumeDelay = 2f;
    private const int PickTries = 10;

    // A car held only by other traffic for this long looks for a ring of cars all waiting on each other.
    private const float DeadlockCheckAfter = 2.5f;
    private const float RightOfWaySeconds = 5f;
    private const float StillDistance = 0.5f;
    private const int DeadlockChainLimit = 8;

    private static int s_order;

    /// <summary>Raised when the follower ends its own walk (no node, or a dead end) and switches itself off.</summary>
    public new event Action<CarAI>? OnDestroy;

    private Action<CarAI>? _onDetached;
    private Action<CarAI>? _onAttached;

    /// <summary>Offered to the pedestrian pool for scene events that take a follower out; nothing in the follower raises it.</summary>
    public event Action<CarAI>? OnDetached
    {
        add => _onDetached += value;
        remove => _onDetached -= value;
    }

    /// <summary>Offered to the pedestrian pool for scene events that take a follower out; nothing in the follower raises it.</summary>
    public event Action<CarAI>? OnAttached
    {
        add => _onAttached += value;
        remove => _onAttached -= value;
    }

    /// <summary>Current forward speed, units per second.</summary>
    public float speed = 0.04f;

    public float citySpeed = 8f;

    public float highWaySpeed = 14f;

    /// <summary>The cruise speed in force.</summary>
    public float defSpeed;

    /// <summary>Turning rate factor.</summary>
    public float damping = 6f;

    public bool inCity = true;

    [NoClone]
    public SceneObject? curNode;

    [NoClone]
    public SceneObject? preNode;

    [NoClone]
    public SceneObject? newNode;

    [NoClone]
    public SceneObject[] possibleNodes = [];

    /// <summary>Pause at action nodes.</summary>
    public bool doesActions;

    /// <summary>Never pick the node just left.</summary>
    public bool dontBackTrack;

    /// <summary>The pedestrian pool never takes this one back for distance.</summary>
    public bool dontDestroy;

    /// <summary>A resume timer is running.</summary>
    [NoClone]
    public bool waitForMove;

    /// <summary>Something solid tagged "Player" or "TrafficCar" is inside the trigger volume.</summary>
    [NoClone]
    public bool playerCloseToCar;

    /// <summary>The walk animation, cached by <see cref="Init"/>.</summary>
    public WalkCycle? anim;

    /// <summary>The body collider, switched off for the first second after <see cref="Init"/>.</summary>
    public BoxCollider? carCollider;

    /// <summary>The scene's pedestrian pool, found when the follower is created.</summary>
    [NoClone]
    public BotController? Bots;

    public Vector3 oneZ = new(0f, 0f, 1f);

    /// <summary>Layers the obstacle ray looks at; only "Player" and "TrafficCar" hits count, so layers without them can be left out.</summary>
    public int obstacleMask = Layers.DefaultRaycastLayers;

    /// <summary>Height of the obstacle ray above the follower's origin, so it meets bodies that ride high.</summary>
    public float rayHeight;

    public float rayLength = 10f;

    /// <summary>The ray's turn to the right of the heading, degrees.</summary>
    public float rayAngle = 20f;

    private readonly List<Collider> _inside = [];
    private readonly List<RaycastHit> _hits = [];
    private Transform _transform = null!;
    private CarAI? _rayBlocker;
    private Vector3 _stillAt;
    private float _stillFor;
    private float _rightOfWay;
    private int _order;

    /// <summary>Another follower that holds this one up now (in the trigger volume or on the ray), null when none or when the player does.</summary>
    public CarAI? BlockingCar { get; private set; }

    protected override void Awake()
    {
        _transform = Transform;
        _order = ++s_order;
        Bots = SceneObject.FindObjectOfType<BotController>();
        defSpeed = defSpeed == 0f ? citySpeed : defSpeed;
    }

    protected override void OnDisable()
    {
        // Routines stop with the object: a resume timer that never ends would keep a reused follower standing.
        waitForMove = false;
        playerCloseToCar = false;
        _inside.Clear();
        _rayBlocker = null;
        BlockingCar = null;
        _stillFor = 0f;
        _rightOfWay = 0f;
    }

    /// <summary>Start-up of a pooled pedestrian: walk from the nearest node at city speed, body collider back after 1 s.</summary>
    public void Init()
    {
        curNode = FindStartNode();
        preNode = null;
        anim = GetComponentInChildren<WalkCycle>();
        inCity = true;
        defSpeed = speed = citySpeed;
        carCollider ??= FindBodyCollider();
        if (carCollider is not null)
        {
            carCollider.Enabled = false;
            Invoke(SetBox, 1f);
        }
    }

    /// <summary>The node of the pool's node set nearest to this follower, or its own object when the set is empty.</summary>
    public SceneObject FindStartNode()
    {
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        Vector3 p = Transform.Position;
        foreach (var n in Bots?.nodes ?? [])
        {
            if (!SceneObject.IsAlive(n))
            {
                continue;
            }

            float d = Vector3.DistanceSquared(n.Transform.Position, p);
            if (d < bestD)
            {
                bestD = d;
                best = n;
            }
        }

        return best ?? SceneObject;
    }

    public void UpdateSpeeds(bool inCityNow)
    {
        inCity = inCityNow;
        defSpeed = speed = inCity ? citySpeed : highWaySpeed;
    }

    public void SetBox()
    {
        if (carCollider is not null)
        {
            carCollider.Enabled = true;
        }
    }

    /// <summary>Sets the speed to 0 when a hit is not this follower, not a trigger and tagged "Player" or "TrafficCar".</summary>
    public void FindObstacle(List<RaycastHit> hits, SceneObject obstacle)
    {
        CarAI? firstCar = null;
        bool player = false;
        foreach (var h in hits)
        {
            if (h.Collider is not { } c || c.IsTrigger || c.SceneObject == obstacle || c.AttachedRigidbody?.SceneObject == obstacle)
            {
                continue;
            }

            if (c.SceneObject.Tag is not (WorldTags.Player or WorldTags.TrafficCar))
            {
                continue;
            }

            var car = CarOf(c);
            if (car is not null && _rightOfWay > 0f)
            {
                continue;
            }

            speed = 0f;
            player |= car is null;
            firstCar ??= car;
        }

        _rayBlocker = player ? null : firstCar;
    }

    /// <summary>A random successor of the current node; null (and the walk ended) at a dead end or when every try was the node just left.</summary>
    public SceneObject? FindNewNode()
    {
        possibleNodes = curNode?.GetComponent<Waypoint>()?.possibleNodes ?? [];
        if (possibleNodes.Length == 0)
        {
            EndWalk();
            return null;
        }

        SceneObject? pick = null;
        var rng = Rng.Shared;
        for (int i = 0; i < PickTries; i++)
        {
            var candidate = possibleNodes[rng.Range(0, possibleNodes.Length - 1)];
            if (dontBackTrack && candidate == preNode)
            {
                continue;
            }

            pick = candidate;
            break;
        }

        preNode = curNode;
        return pick;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _rightOfWay = MathF.Max(0f, _rightOfWay - dt);
        Vector3 pos = _transform.Position;
        if (Vector3.DistanceSquared(pos, _stillAt) > StillDistance * StillDistance)
        {
            _stillAt = pos;
            _stillFor = 0f;
            BlockingCar = null;
        }
        else
        {
            _stillFor += dt;
        }

        if (playerCloseToCar && HeldNow())
        {
            speed = 0f;
            BreakDeadlock();
            return;
        }

        if (speed != defSpeed && !waitForMove)
        {
            StartRoutine(MoveCar());
        }

        Quaternion rot = _transform.Rotation;
        Vector3 forward = Vector3.Transform(oneZ, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, rayAngle * MathUtil.Deg2Rad));
        Physics.RaycastNonAlloc(pos + forward + (up * rayHeight), dir, _hits, rayLength, obstacleMask, QueryTriggerInteraction.Ignore);
        FindObstacle(_hits, SceneObject);
        if (speed == 0f && _rayBlocker is not null)
        {
            BlockingCar = _rayBlocker;
            BreakDeadlock();
        }

        if (curNode is null || !SceneObject.IsAlive(curNode))
        {
            EndWalk();
            return;
        }

        Vector3 to = curNode.Transform.Position - pos;
        if (to.LengthSquared() > 1e-8f)
        {
            rot = MathUtil.Slerp(rot, MathUtil.LookRotation(to), dt * damping);
            _transform.Rotation = rot;
        }

        if (to.Length() > ReachDistance)
        {
            _transform.Position = pos + (Vector3.Transform(oneZ, rot) * (speed * dt));
            return;
        }

        var node = curNode.GetComponent<Waypoint>();
        if (doesActions && node is { actionNode: true })
        {
            StartRoutine(DoAction());
        }

        if (node is { trafficNode: true, redLight: true })
        {
            StartRoutine(DoAction());
        }

        curNode = FindNewNode();
        newNode = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other) || _inside.Contains(other))
        {
            return;
        }

        _inside.Add(other);
        playerCloseToCar = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_inside.Remove(other))
        {
            playerCloseToCar = _inside.Count > 0;
        }
    }

    private static bool Counts(Collider other) =>
        !other.IsTrigger && other.SceneObject.Tag is WorldTags.Player or WorldTags.TrafficCar;

    private static CarAI? CarOf(Collider c) =>
        c.AttachedRigidbody?.SceneObject.GetComponent<CarAI>() ?? c.SceneObject.GetComponent<CarAI>();

    /// <summary>Whether the trigger volume holds this follower now; false when only traffic it has the right of way over is inside.</summary>
    private bool HeldNow()
    {
        if (_inside.Count == 0)
        {
            // Set from outside (a pooled bot is handed back with the flag cleared; tests set it directly).
            return true;
        }

        CarAI? first = null;
        bool held = false;
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            var c = _inside[i];
            if (!Component.IsAlive(c) || !c.IsActiveAndEnabled)
            {
                _inside.RemoveAt(i);
                continue;
            }

            var car = CarOf(c);
            if (car is null)
            {
                // The player (or a parked vehicle): wait for as long as it stays.
                BlockingCar = null;
                _stillFor = 0f;
                return true;
            }

            if (_rightOfWay <= 0f)
            {
                held = true;
                first = car;
            }
        }

        playerCloseToCar = _inside.Count > 0;
        if (first is not null)
        {
            BlockingCar = first;
        }

        return held;
    }

    /// <summary>
    /// Followers that wait on each other in a ring (two cars nose to nose at a turn, say) would wait forever: once
    /// one has stood still a while, the one of the ring that entered the scene first takes the right of way over
    /// the others for a few seconds. A wait for the player is no ring and is left alone.
    /// </summary>
    private void BreakDeadlock()
    {
        if (BlockingCar is null || _stillFor < DeadlockCheckAfter)
        {
            return;
        }

        int lowest = _order;
        var car = BlockingCar;
        for (int hop = 0; hop < DeadlockChainLimit && car is not null; hop++)
        {
            if (car == this)
            {
                if (lowest == _order)
                {
                    _rightOfWay = RightOfWaySeconds;
                    _stillFor = 0f;
                }

                return;
            }

            lowest = Math.Min(lowest, car._order);
            car = car.BlockingCar;
        }
    }

    private BoxCollider? FindBodyCollider()
    {
        foreach (var c in GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (!c.IsTrigger)
            {
                return c;
            }
        }

        return null;
    }

    private void EndWalk()
    {
        SceneObject.SetActive(false);
        OnDestroy?.Invoke(this);
    }

    private IEnumerator MoveCar()
    {
        waitForMove = true;
        yield return new WaitForSeconds(ResumeDelay);
        waitForMove = false;
        speed = defSpeed;
    }

    private IEnumerator DoAction()
    {
        speed = 0f;
        yield return new WaitForSeconds(Rng.Shared.Range(3, 11));
        speed = 2f;
    }
}
