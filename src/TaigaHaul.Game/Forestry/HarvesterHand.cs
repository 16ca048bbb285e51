using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// One jaw of the harvester head: a trigger volume that notes a "Tree"-tagged collider inside it. Any tree leaving
/// clears the jaw, whichever tree it held; every change is reported.
/// </summary>
public sealed class HarvesterHand : Behaviour
{
    public bool treeCaptured;

    /// <summary>The "Tree"-tagged object last seen entering, or none.</summary>
    public SceneObject? tree;

    public event Action? HandStateChanged;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(WorldTags.Tree))
        {
            return;
        }

        treeCaptured = true;
        tree = other.SceneObject;
        HandStateChanged?.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(WorldTags.Tree))
        {
            return;
        }

        treeCaptured = false;
        tree = null;
        HandStateChanged?.Invoke();
    }
}
