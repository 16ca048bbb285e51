using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>
/// Draws a forest stand's standing trees as one instanced set, at the pose each had when the stand was built. A
/// tree stops standing when its crown goes, its trunk gets a body or leaves it: from then on its trunk and crown
/// draw from their own transforms (so a tree knocked over is seen lying) and its instance is gone. The paint marks
/// of standing trees are a second instanced set: a mark is drawn while its object is active and its renderer on.
/// </summary>
public sealed class TreeStandRenderer : Behaviour
{
    private readonly List<Tree> _trees = [];
    private bool _dirty = true;

    public InstancedProps? props;

    /// <summary>The stand's tree marks, drawn together in one call rather than one call each.</summary>
    public InstancedProps? marks;

    public int DrawnCount => props?.Count ?? 0;

    /// <summary>
    /// Adds a tree drawn at <paramref name="pose"/> while it stands, with the switch of its paint mark (a renderer
    /// without a mesh of its own, or none) whose instance is drawn at <paramref name="markPose"/>.
    /// </summary>
    public void AddTree(TreeCrown crown, in Matrix4x4 pose, MeshRenderer? mark = null, Matrix4x4 markPose = default)
    {
        crown.stand = this;
        _trees.Add(new Tree { Crown = crown, Pose = pose, Standing = true, Mark = mark, MarkPose = markPose });
        _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>Brings the instances in line with the trees now (also done every frame when something changed).</summary>
    public void Refresh()
    {
        _dirty = false;
        foreach (var tree in _trees)
        {
            UpdateStanding(tree);
        }

        props?.ClearInstances();
        marks?.ClearInstances();
        foreach (var tree in _trees)
        {
            if (tree.Standing && SceneObject.IsAlive(tree.Crown.SceneObject) && tree.Crown.SceneObject.ActiveInHierarchy)
            {
                props?.Add(tree.Pose);
            }

            tree.MarkDrawn = MarkShows(tree);
            if (tree.MarkDrawn)
            {
                marks?.Add(tree.MarkPose);
            }
        }
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        if (!_dirty)
        {
            foreach (var tree in _trees)
            {
                if ((tree.Standing && !StandsNow(tree)) || tree.MarkDrawn != MarkShows(tree))
                {
                    _dirty = true;
                    break;
                }
            }
        }

        if (_dirty)
        {
            Refresh();
        }
    }

    /// <summary>A standing tree's mark shows while its object is active and its renderer on; a fallen tree's never.</summary>
    private static bool MarkShows(Tree tree) =>
        tree.Standing && tree.Mark is { } m && Component.IsAlive(m) && m.Enabled && m.SceneObject.ActiveInHierarchy;

    /// <summary>Standing: the trunk the set-up placed has no body and is still where it grew.</summary>
    private static bool StandsNow(Tree tree)
    {
        var place = tree.Crown.Transform.Parent;
        if (tree.Trunk is null && place is not null)
        {
            foreach (var child in place.Children)
            {
                if (child.SceneObject.CompareTag(WorldTags.Tree))
                {
                    tree.Trunk = child.SceneObject;
                    break;
                }
            }
        }

        if (tree.Trunk is not { } trunk)
        {
            return true;
        }

        return SceneObject.IsAlive(trunk) && trunk.Transform.Parent == place && trunk.GetComponent<Rigidbody>() is null;
    }

    private static void UpdateStanding(Tree tree)
    {
        if (!tree.Standing || StandsNow(tree))
        {
            return;
        }

        // Once down, a tree never stands again: its parts draw themselves wherever they go.
        tree.Standing = false;
        if (tree.Crown.GetComponent<MeshRenderer>() is { } needles)
        {
            needles.Enabled = true;
        }

        if (tree.Trunk is { } trunk && SceneObject.IsAlive(trunk) && trunk.GetComponent<MeshRenderer>() is { } bark)
        {
            bark.Enabled = true;
        }
    }

    private sealed class Tree
    {
        public required TreeCrown Crown;
        public Matrix4x4 Pose;
        public bool Standing;
        public SceneObject? Trunk;
        public MeshRenderer? Mark;
        public Matrix4x4 MarkPose;
        public bool MarkDrawn;
    }
}
