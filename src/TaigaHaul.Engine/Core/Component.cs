using System.Numerics;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// A piece of behaviour or data attached to one scene object. Lifecycle methods are called by the engine
/// only when a subclass overrides them.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the component exists and has not been destroyed (the game's "is it still there" test).</summary>
    public static bool IsAlive(Component? c) => c is not null && !c.IsDestroyed;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool EnabledCalled { get; set; }

    internal ComponentTraits Traits { get; private set; } = ComponentTraits.None;

    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    /// <summary>True when this component takes part in the lifecycle (behaviours: their enabled flag).</summary>
    public virtual bool IsEnabledSelf => true;

    public bool IsActiveAndEnabled => _sceneObject is not null && !IsDestroyed && _sceneObject.ActiveInHierarchy && IsEnabledSelf;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => SceneObject.TryGetComponent(out component!);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        SceneObject.SendMessage(methodName, argument, requireReceiver);

    public override string ToString() => _sceneObject is null ? GetType().Name : _sceneObject.Name + " (" + GetType().Name + ")";

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        Traits = ComponentTraits.Of(GetType());
    }

    /// <summary>Called once, the first time the object is active (before OnEnable).</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes enabled and its object active in the hierarchy.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Called once before the first FixedUpdate or Update.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Called every physics step (0.02 s of game time) before the world steps.</summary>
    protected internal virtual void FixedUpdate()
    {
    }

    /// <summary>Called every frame after the physics steps.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Called every frame after Update and due routines.</summary>
    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>Called when the component is disabled, its object deactivated, or before it is destroyed.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Called when the component or its object is destroyed (or its scene unloaded).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Called on every live component when the game exits, by any path.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Engine hook: the clone of this component has been created; copy state the reflective copy does not reach.</summary>
    protected internal virtual void CopySettingsTo(Component clone, Func<object?, object?> remap)
    {
    }

    protected static Vector3 V(float x, float y, float z) => new(x, y, z);
}
