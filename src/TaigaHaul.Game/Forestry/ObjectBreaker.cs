using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// A volume that knocks a standing tree down when its trunk comes inside (a heavy vehicle's bumper, a falling
/// tree): the whole tree becomes one heavy body that falls, releases the winch, cracks, and after five seconds lies
/// where it fell as scenery without collision. Felled logs (they have a body) are left alone.
/// </summary>
public sealed class ObjectBreaker : Behaviour
{
    public const string COLLIDERTAG = WorldTags.Tree;

    /// <summary>The winch's close button, pressed for the player when a tree comes down.</summary>
    public Button? winchButtonClose;

    /// <summary>
    /// The layer a knocked trunk moves to: standing trunks sit on the scenery layer, which does not meet the ground,
    /// and a falling tree must land on it.
    /// </summary>
    public int fallenLayer = WorldLayers.Default;

    protected override void OnTriggerEnter(Collider other)
    {
        var tree = other.SceneObject;
        if (!tree.CompareTag(COLLIDERTAG) || tree.GetComponent<Rigidbody>() is not null || IsPartOf(tree))
        {
            return;
        }

        var collider = tree.GetComponent<Collider>() ?? other;
        collider.Enabled = true;
        tree.Layer = fallenLayer;

        // Crown, marks and rope zone go with the trunk, so the whole tree falls as one.
        if (tree.Transform.Parent is { } place)
        {
            foreach (var part in place.Children.ToArray())
            {
                if (part != tree.Transform)
                {
                    part.SetParent(tree.Transform, true);
                }
            }
        }

        var body = tree.AddComponent<Rigidbody>();
        body.Mass = 2000f;
        winchButtonClose?.OnClick.Invoke();
        GameManager.instance?.treeBreak?.Play();
        StartRoutine(LeaveLying(body, collider));
    }

    /// <summary>A tree's own breaker sits inside its trunk from the start: it knocks down the others, never its own tree.</summary>
    private bool IsPartOf(SceneObject tree) => Transform.IsChildOf(tree.Transform.Parent ?? tree.Transform);

    private static IEnumerator LeaveLying(Rigidbody body, Collider collider)
    {
        yield return new WaitForSeconds(5f);
        SceneObject.Destroy(body);
        SceneObject.Destroy(collider);
    }
}
