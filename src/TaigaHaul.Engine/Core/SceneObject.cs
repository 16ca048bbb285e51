using System.Collections.Concurrent;
using System.Reflection;

namespace TaigaHaul.Engine.Core;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// </summary>
public sealed class SceneObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_messageCache = new();
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object in the active scene (or the scene being built), at the root.</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Runtime? rt = Runtime.Current;
        Scene = parent?.SceneObject.Scene ?? rt?.Scenes.BuildTarget;
        CreationIndex = rt?.NextCreationIndex() ?? 0;
        rt?.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            Scene?.AddRoot(this);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            int layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0 to 31.");
            if (layer != _layer)
            {
                _layer = layer;
                ChangeCounters.Current.Layers++;
            }
        }
    }

    /// <summary>Bumped whenever any object changes layer (physics then re-checks every trigger).</summary>
    internal static int LayerVersion => ChangeCounters.Current.Layers;

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? o) => o is not null && !o.IsDestroyed;

    internal long CreationIndex { get; }

    internal bool DestroyQueued { get; set; }

    internal bool SurvivesLoad { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Switches the object on or off; behaviours below get OnEnable/OnDisable as their effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        Runtime.Current?.RefreshActivation(this);
        if (Runtime.Current is null)
        {
            RecomputeActiveFlags();
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance made by the caller (engine components with constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one Transform.");
        }

        component.Attach(this);
        _components.Add(component);
        Runtime.Current?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>This object or the nearest ancestor with a component of the type.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchy)
            {
                list.AddRange(t.SceneObject.GetComponents<T>());
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Calls the public method of that name on every behaviour of this object, with the argument when the method takes one.
    /// A missing receiver is logged as an error only when <paramref name="requireReceiver"/> is set.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = true)
    {
        bool received = false;
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            MethodInfo? m = s_messageCache.GetOrAdd((c.GetType(), methodName), static key => FindMessageMethod(key.Item1, key.Item2));
            if (m is null)
            {
                continue;
            }

            received = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, "SendMessage " + methodName + " on " + Name);
            }
            catch (ArgumentException e)
            {
                Log.Error("SendMessage " + methodName + " on " + Name + ": wrong argument (" + e.Message + ")");
            }
        }

        if (!received && requireReceiver)
        {
            Log.Error("SendMessage " + methodName + " has no receiver on " + Name);
        }
    }

    public override string ToString() => Name;

    /// <summary>Finds an active object by exact name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Runtime.Current?.FindByName(name);

    /// <summary>Finds the first active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current?.FindByTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => Runtime.Current?.FindAllByTag(tag) ?? [];

    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => Runtime.Current?.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => Runtime.Current?.FindObjectsOfType<T>(includeInactive) ?? [];

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is not null)
        {
            Runtime.Current?.QueueDestroy(obj, delay);
        }
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component is null)
        {
            return;
        }

        if (component is Transform)
        {
            Log.Error("A Transform cannot be destroyed on its own; destroy its object.");
            return;
        }

        Runtime.Current?.QueueDestroy(component, delay);
    }

    /// <summary>Deep-copies an object tree with its components' settings; references inside the tree point into the copy.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null) => Cloner.Clone(original, parent, null, null);

    public static SceneObject Clone(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation);

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Runtime.Current?.Scenes.KeepAcrossLoads(obj.Transform.Root.SceneObject);

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.MoveToScene(scene);
        }
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Runtime.Current is { } rt)
        {
            rt.RefreshActivationAfterReparent(this, wasActive);
        }
        else
        {
            RecomputeActiveFlags();
        }
    }

    /// <summary>Recomputes ActiveInHierarchy for this subtree; returns nothing, callers diff before and after.</summary>
    internal void RecomputeActiveFlags()
    {
        ActiveInHierarchy = _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        foreach (var c in Transform.Children)
        {
            c.SceneObject.RecomputeActiveFlags();
        }
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    private static MethodInfo? FindMessageMethod(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name == name && m.GetParameters().Length <= 1)
            {
                return m;
            }
        }

        return null;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }
}
