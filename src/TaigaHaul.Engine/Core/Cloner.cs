/*
 * Copies a scene object tree in two passes. CopyTree first builds the objects and components,
 * recording each original and its copy in a map; only then does Clone copy settings, so a
 * reference can be re-pointed even when its target was built later than its holder. The copy stays
 * inactive until its settings and pose are in place. Reflection results are cached per type and
 * shared by later clones.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace TaigaHaul.Engine.Core;

/// <summary>Marks a public field or property that a clone must not copy (runtime state exposed for tools).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NoCloneAttribute : Attribute
{
}

/// <summary>
/// Deep copy of an object tree. A component's settings are its public fields and its public read-write
/// properties; references to objects and components inside the copied tree are re-pointed into the copy,
/// arrays and lists of them are copied, and everything else (meshes, clips, materials) is shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>
    /// Rotation is used only together with a position. With neither, a copy under a parent keeps
    /// the original's local pose relative to that parent.
    /// </summary>
    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Keys compare by reference, so two originals that call themselves equal still get
        // separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        SceneObject copy = CopyTree(original, parent, map, pairs);

        // Unlike Remap, this maps a single reference and does not look inside arrays or lists; a
        // value without an entry comes back unchanged.
        Func<object?, object?> remap = v => v is not null && map.TryGetValue(v, out var m) ? m : v;
        foreach (var (source, target) in pairs)
        {
            CopySettings(source, target, map);
            source.CopySettingsTo(target, remap);
        }

        if (position is { } p)
        {
            copy.Transform.SetPositionAndRotation(p, rotation ?? original.Transform.Rotation);
        }
        else if (parent is null)
        {
            // CopyTree copied the local pose, which loses the old parent's share. An original at
            // local x 1 under a plain parent at x 10 would land at 1 instead of 11.
            copy.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        }

        // Wake the copy only when it is fully built, as a loaded scene would be.
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        dst.SetActive(false);
        map[src] = dst;
        // The Transform comes with the new object, so it is mapped here and skipped in the
        // component loop.
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.Components)
        {
            // Destroyed components get no map entry, so references to them keep pointing at the
            // original.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            Component made;
            try
            {
                made = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                Log.Error("Clone: " + c.GetType().Name + " has no parameterless constructor; skipped on " + src.Name);
                continue;
            }

            // Enabled is declared on Behaviour, where MembersOf stops, so it is carried over here,
            // before the component joins the object.
            if (made is Behaviour mb && c is Behaviour cb)
            {
                mb.Enabled = cb.Enabled;
            }

            dst.AddComponent(made);
            map[c] = made;
            pairs.Add((c, made));
        }

        foreach (var child in src.Transform.Children)
        {
            // The child's own active flag is restored while the root above it is still inactive.
            CopyTree(child.SceneObject, dst.Transform, map, pairs).SetActive(child.SceneObject.ActiveSelf);
        }

        return dst;
    }

    private static void CopySettings(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var m in MembersOf(src.GetType()))
        {
            try
            {
                switch (m)
                {
                    case FieldInfo f:
                        f.SetValue(dst, Remap(f.GetValue(src), map));
                        break;
                    case PropertyInfo p:
                        p.SetValue(dst, Remap(p.GetValue(src), map));
                        break;
                }
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or InvalidOperationException)
            {
                // A failing getter or setter costs only its own member; the rest are still copied.
                // Reflection wraps what an accessor throws, hence the inner exception's message.
                Log.Warning("Clone: could not copy " + src.GetType().Name + "." + m.Name + ": " + (e.InnerException ?? e).Message);
            }
        }
    }

    /// <summary>
    /// Recurses through arrays and lists. Other values fall to the default case, so a dictionary is
    /// shared with the original, and references held inside a struct are not re-pointed.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            // An array holding one component from the tree and one from outside becomes a new
            // array with the copied component and the same outside one.
            case Array arr when IsReferenceElement(arr.GetType().GetElementType()!):
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++)
                    {
                        copy.SetValue(Remap(arr.GetValue(i), map), i);
                    }

                    return copy;
                }

            case Array arr:
                // A shallow copy: numbers become independent, while elements such as meshes stay
                // shared.
                return arr.Clone();
            // Matches List<T> itself, not classes derived from it, which are shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(Remap(item, map));
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    /// <summary>
    /// object arrays are included because their elements may be scene objects or components.
    /// </summary>
    private static bool IsReferenceElement(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    private static MemberInfo[] MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        // Walks from the concrete type upwards, taking only members declared at each level, and
        // stops before the engine's base classes so their state is not copied as settings.
        for (Type? k = t; k is not null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && f.GetCustomAttribute<NoCloneAttribute>() is null)
                {
                    list.Add(f);
                }
            }

            foreach (var p in k.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // CanWrite is also true for a private setter, so the setter's visibility is
                // checked separately. Indexers are left out because they need arguments.
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && p.GetCustomAttribute<NoCloneAttribute>() is null)
                {
                    list.Add(p);
                }
            }
        }

        return [.. list];
    });
}
