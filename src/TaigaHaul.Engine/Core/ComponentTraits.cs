/*
 * Reflects over a component type to find which of Component's virtual methods it overrides, and
 * keeps the answers as flags. Component.Attach passes its runtime type to Of; the first request
 * for a type runs Build, and later ones reuse the cached instance. LifecycleMethods applies a
 * similar test but yields the methods themselves and caches nothing.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace TaigaHaul.Engine.Core;

/// <summary>Which lifecycle methods a component type overrides, found once per type so the loop skips empty calls.</summary>
internal sealed class ComponentTraits
{
    /// <summary>
    /// One instance serves all components of a type, which works because the flags are fixed once
    /// Build returns.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ComponentTraits> s_cache = new();

    /// <summary>
    /// All flags false: what a component holds until Attach replaces it.
    /// </summary>
    public static readonly ComponentTraits None = new();

    public bool HasAwake { get; private init; }

    public bool HasOnEnable { get; private init; }

    public bool HasStart { get; private init; }

    public bool HasFixedUpdate { get; private init; }

    public bool HasUpdate { get; private init; }

    public bool HasLateUpdate { get; private init; }

    public bool HasOnDisable { get; private init; }

    public bool HasOnDestroy { get; private init; }

    /// <summary>
    /// One override among enter, stay and exit is enough to set this.
    /// </summary>
    public bool HasTriggerCallbacks { get; private init; }

    public bool HasCollisionCallbacks { get; private init; }

    /// <summary>Overrides OnCollisionStay (physics builds stay contacts only for such listeners).</summary>
    public bool HasCollisionStay { get; private init; }

    /// <summary>
    /// Threads racing on a new type may both run Build, but GetOrAdd keeps one result and both
    /// would be equal.
    /// </summary>
    public static ComponentTraits Of(Type type) => s_cache.GetOrAdd(type, Build);

    /// <summary>The lifecycle and callback methods a component type declares over the base's, with bodies to compile.</summary>
    public static IEnumerable<MethodInfo> LifecycleMethods(Type type)
    {
        // An open generic type has no concrete method bodies until its type arguments are known.
        if (type.ContainsGenericParameters)
        {
            yield break;
        }

        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // GetBaseDefinition follows an override back to where its virtual slot was declared,
            // so ToString overrides and methods hidden with "new" drop out, while CopySettingsTo
            // and the IsEnabledSelf getter count.
            if (!m.IsAbstract && !m.ContainsGenericParameters && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                yield return m;
            }
        }
    }

    private static ComponentTraits Build(Type type)
    {
        bool Overrides(string name)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Inherited overrides count: if A overrides Update and B derives from A without
                // its own, B's lookup finds the method declared by A. An empty override counts
                // too.
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                {
                    return true;
                }
            }

            return false;
        }

        return new ComponentTraits
        {
            HasAwake = Overrides(nameof(Component.Awake)),
            HasOnEnable = Overrides(nameof(Component.OnEnable)),
            HasStart = Overrides(nameof(Component.Start)),
            HasFixedUpdate = Overrides(nameof(Component.FixedUpdate)),
            HasUpdate = Overrides(nameof(Component.Update)),
            HasLateUpdate = Overrides(nameof(Component.LateUpdate)),
            HasOnDisable = Overrides(nameof(Component.OnDisable)),
            HasOnDestroy = Overrides(nameof(Component.OnDestroy)),
            HasTriggerCallbacks = Overrides(nameof(Component.OnTriggerEnter)) || Overrides(nameof(Component.OnTriggerStay)) || Overrides(nameof(Component.OnTriggerExit)),
            HasCollisionCallbacks = Overrides(nameof(Component.OnCollisionEnter)) || Overrides(nameof(Component.OnCollisionStay)) || Overrides(nameof(Component.OnCollisionExit)),
            HasCollisionStay = Overrides(nameof(Component.OnCollisionStay)),
        };
    }
}
