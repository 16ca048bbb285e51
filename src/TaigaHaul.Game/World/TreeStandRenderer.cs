using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.World;

/// <summary>
/// Draws a forest stand's standing trees as one instanced set: every tree whose crown is active, at the pose it
/// had when the stand was built. Rebuilt only when a crown is switched on or off.
/// </summary>
public sealed class TreeStandRenderer : Behaviour
{
    private readonly List<(TreeCrown Crown, Matrix4x4 Pose)> _trees = [];
    private bool _dirty = true;

    public InstancedProps? props;

    public int DrawnCount => props?.Count ?? 0;

    public void AddTree(TreeCrown crown, in Matrix4x4 pose)
    {
        crown.stand = this;
        _trees.Add((crown, pose));
        _dirty = true;
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>Brings the instances in line with the crowns now (also done every frame when something changed).</summary>
    public void Refresh()
    {
        _dirty = false;
        if (props is null)
        {
            return;
        }

        props.ClearInstances();
        foreach (var (crown, pose) in _trees)
        {
            if (SceneObject.IsAlive(crown.SceneObject) && crown.SceneObject.ActiveInHierarchy)
            {
                props.Add(pose);
            }
        }
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        if (_dirty)
        {
            Refresh();
        }
    }
}
