using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.World;

/// <summary>
/// Stands for a standing tree's needles, which its stand draws instanced: when the crown is switched off (the
/// tree was felled) the stand stops drawing the tree, and draws it again when the crown comes back.
/// </summary>
public sealed class TreeCrown : Behaviour
{
    public TreeStandRenderer? stand;

    protected override void OnEnable() => stand?.MarkDirty();

    protected override void OnDisable() => stand?.MarkDirty();
}
