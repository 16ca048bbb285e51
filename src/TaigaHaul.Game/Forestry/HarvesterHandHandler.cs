using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// The harvester head: watches its jaws, lights the saw when every jaw holds a trunk, saws the trunk the first jaw
/// holds into a free log that hangs from the head, counts it once as a felled tree, and drops it when a jaw lets go.
/// </summary>
public sealed class HarvesterHandHandler : Behaviour
{
    /// <summary>All jaws; the first is the reference jaw, whose tree is gripped and under which a log hangs.</summary>
    public HarvesterHand[]? hands;

    /// <summary>The body of the log held now, or none.</summary>
    public Rigidbody? treeRigidbody;

    public Button? buttonSaw;

    /// <summary>Where released logs are put.</summary>
    public SceneObject? treesContainer;

    /// <summary>The saw was pressed within the last half second.</summary>
    public bool buttonSawClicked;

    /// <summary>
    /// The layer a sawn trunk moves to: standing trunks sit on the scenery layer, which does not meet the ground,
    /// and a log must lie on it.
    /// </summary>
    public int felledLayer = WorldLayers.Default;

    private HarvesterHand[] _subscribed = [];

    public void ChangeTreeState()
    {
        if (hands is not { Length: > 0 } || hands[0] is null)
        {
            Log.Error("No harvester hands was determined");
            return;
        }

        int holding = 0;
        foreach (var hand in hands)
        {
            if (hand is { treeCaptured: true })
            {
                holding++;
            }
        }

        if (holding < hands.Length)
        {
            if (treeRigidbody is { } held && IsAlive(held))
            {
                held.IsKinematic = false;
                held.UseGravity = true;
                held.AngularDrag = 1f;
                held.Transform.SetParent(treesContainer?.Transform, true);
            }

            treeRigidbody = null;
            SetSaw(false);
            return;
        }

        treeRigidbody = GetTreeRigidbody();
        var reference = hands[0];
        if (reference.tree is { } gripped && SceneObject.IsAlive(gripped) && gripped.Name.Contains("Log", StringComparison.Ordinal))
        {
            SetSaw(true);
        }

        if (treeRigidbody is null)
        {
            return;
        }

        var trunk = treeRigidbody.SceneObject;
        if (trunk.Name.Contains("Log", StringComparison.Ordinal))
        {
            if (buttonSawClicked)
            {
                if (trunk.Transform.Parent is { } standing)
                {
                    foreach (var part in standing.Children)
                    {
                        if (!part.SceneObject.CompareTag(WorldTags.Tree))
                        {
                            part.SceneObject.SetActive(false);
                        }
                    }
                }

                buttonSawClicked = false;
            }

            trunk.Transform.SetParent(reference.Transform, true);
            trunk.Name = WorldTags.Cargo;
            GameManager.instance?.taskController?.IncrementItem(ItemType.TreeChoped, 1);
            return;
        }

        trunk.Transform.SetParent(reference.Transform, true);
    }

    /// <summary>Bound to the saw button.</summary>
    public void ButtonSawClicked()
    {
        buttonSawClicked = true;
        ChangeTreeState();
        Invoke(ButtonClickInactive, 0.5f);
    }

    public void ButtonClickInactive() => buttonSawClicked = false;

    /// <summary>The gripped tree's body, made ready to hang from the head; a standing trunk gets one only from the saw.</summary>
    public Rigidbody? GetTreeRigidbody()
    {
        var tree = hands is { Length: > 0 } && hands[0] is { } h && SceneObject.IsAlive(h.tree) ? h.tree : null;
        treeRigidbody = tree?.GetComponent<Rigidbody>();
        if (treeRigidbody is null && buttonSawClicked && tree is not null)
        {
            AudioManager.instance?.PlaySawClip();
            if (tree.GetComponent<MeshRenderer>() is { } mesh)
            {
                mesh.Enabled = true;
            }

            tree.Layer = felledLayer;
            treeRigidbody = tree.AddComponent<Rigidbody>();
        }

        if (treeRigidbody is null)
        {
            return null;
        }

        treeRigidbody.IsKinematic = false;
        treeRigidbody.UseGravity = false;
        treeRigidbody.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        treeRigidbody.Interpolation = RigidbodyInterpolation.Extrapolate;
        treeRigidbody.AngularDrag = 7f;
        treeRigidbody.Mass = 50f;
        treeRigidbody.SceneObject.SetActive(true);
        return treeRigidbody;
    }

    /// <summary>Plays the log-fall sound; for UI or animation bindings.</summary>
    public void SoundFall() => AudioManager.instance?.PlayLogFallClip();

    protected override void Start()
    {
        if (hands is null)
        {
            return;
        }

        _subscribed = [.. hands.Where(x => x is not null)];
        foreach (var hand in _subscribed)
        {
            hand.HandStateChanged += ChangeTreeState;
        }
    }

    /// <summary>
    /// A held log hangs in the head without gravity and moves only with it: what a contact gives it is taken off
    /// again, or a nudge from the ground would carry it out of the jaws for good.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (treeRigidbody is { } held && IsAlive(held) && !held.UseGravity)
        {
            held.Velocity = System.Numerics.Vector3.Zero;
            held.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var hand in _subscribed)
        {
            hand.HandStateChanged -= ChangeTreeState;
        }

        _subscribed = [];
    }

    private void SetSaw(bool on)
    {
        if (buttonSaw is not null)
        {
            buttonSaw.Interactable = on;
        }
    }
}
