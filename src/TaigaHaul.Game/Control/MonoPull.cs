using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Pool of scene objects grouped by kind. Each direct child of the pool's object is a kind named after it; the
/// kind's first child is the template and the rest are the pooled objects. Grows by cloning the template and
/// never shrinks. Shared by the floating texts ("Popup") and the pedestrian bots.
/// </summary>
public sealed class MonoPull : Behaviour
{
    /// <summary>The pool that ran <see cref="Init"/> most recently.</summary>
    public static MonoPull? Instance;

    /// <summary>The objects of each kind, in pool order.</summary>
    [NoClone]
    public Dictionary<string, List<PullNode>> hash = new(StringComparer.Ordinal);

    /// <summary>The template of each kind.</summary>
    [NoClone]
    public Dictionary<string, SceneObject> aux = new(StringComparer.Ordinal);

    // Kinds in the order Init added them; Return(obj) searches in this order.
    private List<string> _kinds = [];

    /// <summary>One pooled object and whether it is handed out.</summary>
    public sealed class PullNode
    {
        public PullNode(SceneObject obj, bool active)
        {
            this.obj = obj;
            this.active = active;
        }

        public SceneObject obj;
        public bool active;
    }

    /// <summary>
    /// Rebuilds both maps from the children and registers this pool as <see cref="Instance"/>; every object is
    /// free afterwards. A kind without a template or a second kind of the same name is logged and stops Init,
    /// leaving the pool (and <see cref="Instance"/>) as they were.
    /// </summary>
    public void Init()
    {
        var newHash = new Dictionary<string, List<PullNode>>(StringComparer.Ordinal);
        var newAux = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var newKinds = new List<string>();
        foreach (Transform kind in Transform.Children)
        {
            string name = kind.SceneObject.Name;
            if (newHash.ContainsKey(name))
            {
                Log.Error("MonoPull on " + Name + ": two kinds are named '" + name + "'; pool not initialised");
                return;
            }

            if (kind.ChildCount == 0)
            {
                Log.Error("MonoPull on " + Name + ": kind '" + name + "' has no template; pool not initialised");
                return;
            }

            var nodes = new List<PullNode>(kind.ChildCount - 1);
            for (int i = 1; i < kind.ChildCount; i++)
            {
                nodes.Add(new PullNode(kind.GetChild(i).SceneObject, false));
            }

            newHash[name] = nodes;
            newAux[name] = kind.GetChild(0).SceneObject;
            newKinds.Add(name);
        }

        Instance = this;
        hash = newHash;
        aux = newAux;
        _kinds = newKinds;
    }

    /// <summary>Hands out a free object of the kind and switches it on, cloning the template when all are out; null (logged) for an unknown kind.</summary>
    public SceneObject? Pop(string kind)
    {
        if (!hash.TryGetValue(kind, out var nodes))
        {
            Log.Error("MonoPull on " + Name + ": no kind '" + kind + "' to pop");
            return null;
        }

        PullNode? node = null;
        foreach (var n in nodes)
        {
            // A pooled object destroyed behind the pool's back cannot be handed out again.
            if (!n.active && SceneObject.IsAlive(n.obj))
            {
                node = n;
                break;
            }
        }

        node ??= Extend(kind);
        if (node is null)
        {
            return null;
        }

        node.active = true;
        node.obj.SetActive(true);
        return node.obj;
    }

    /// <summary>Adds one clone of the kind's template, free, under the kind object; null (logged) for an unknown kind or a lost template.</summary>
    public PullNode? Extend(string kind)
    {
        if (!hash.TryGetValue(kind, out var nodes) || !aux.TryGetValue(kind, out var template))
        {
            Log.Error("MonoPull on " + Name + ": no kind '" + kind + "' to extend");
            return null;
        }

        if (!SceneObject.IsAlive(template))
        {
            Log.Error("MonoPull on " + Name + ": the template of '" + kind + "' is gone");
            return null;
        }

        var t = template.Transform;
        var clone = SceneObject.Clone(template, t.Position, t.Rotation);
        clone.Transform.SetParent(t.Parent, worldPositionStays: true);
        var node = new PullNode(clone, false);
        nodes.Add(node);
        return node;
    }

    /// <summary>Takes an object back under its kind and switches it off; an unknown kind or an object not of that kind is logged and changes nothing.</summary>
    public void Return(SceneObject? obj, string kind)
    {
        if (!hash.TryGetValue(kind, out var nodes))
        {
            Log.Error("MonoPull on " + Name + ": no kind '" + kind + "' to return " + Describe(obj) + " to");
            return;
        }

        var node = Find(nodes, obj);
        if (node is null)
        {
            Log.Error("MonoPull on " + Name + ": " + Describe(obj) + " is not in kind '" + kind + "'");
            return;
        }

        node.active = false;
        node.obj.SetActive(false);
    }

    /// <summary>Takes an object back under the first kind (in Init order) that holds it; an object of no kind is logged and changes nothing.</summary>
    public void Return(SceneObject? obj)
    {
        foreach (string kind in _kinds)
        {
            if (Find(hash[kind], obj) is not null)
            {
                Return(obj, kind);
                return;
            }
        }

        Log.Error("MonoPull on " + Name + ": " + Describe(obj) + " belongs to no kind");
    }

    private static PullNode? Find(List<PullNode> nodes, SceneObject? obj)
    {
        if (obj is null)
        {
            return null;
        }

        foreach (var n in nodes)
        {
            if (ReferenceEquals(n.obj, obj))
            {
                return n;
            }
        }

        return null;
    }

    private static string Describe(SceneObject? obj) => obj is null ? "no object" : "'" + obj.Name + "'";
}
