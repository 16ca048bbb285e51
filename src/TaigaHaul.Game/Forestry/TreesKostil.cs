using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// Dresses a trees container when it starts: every child but the last gets a copy of the trunk template and of
/// the winch rope zone template, placed at the child with the world rotation (−90, 0, 0).
/// </summary>
public sealed class TreesKostil : Behaviour
{
    public SceneObject? treesContainer;
    public SceneObject? log;
    public SceneObject? treeRopeZone;

    protected override void Start()
    {
        Dress(log);
        Dress(treeRopeZone);
    }

    private void Dress(SceneObject? template)
    {
        if (template is null)
        {
            return;
        }

        var children = Transform.Children;
        int last = children.Count - 1;
        var upright = MathUtil.Euler(-90f, 0f, 0f);
        for (int i = 0; i < last; i++)
        {
            var child = children[i];
            var copy = SceneObject.Clone(template, child.Position, upright);
            copy.Name = template.Name;
            copy.Transform.SetParent(child, true);
        }
    }
}
