using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Cargo;

/// <summary>
/// A cart's load volume: each distinct log ("Tree" or "Cargo") that comes in counts one <see cref="ItemType.LogInCart"/>
/// with a thud; a "Tree" log that goes out again counts one less, a "Cargo" one stays counted. Switched off, the
/// volume takes its listed logs with it.
/// </summary>
public sealed class LogsLoadTrigger : Behaviour
{
    public const float FallVolume = 0.1f;

    public AudioClip? fallSound;

    /// <summary>The logs counted into this cart.</summary>
    public List<SceneObject> logsInCart = [];

    /// <summary>The thud's own source, added to this object when the volume starts.</summary>
    public AudioSource? source;

    protected override void Start() => source = SceneObject.AddComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        var log = other.SceneObject;
        if (!(log.CompareTag(WorldTags.Tree) || log.CompareTag(WorldTags.Cargo)) || logsInCart.Contains(log))
        {
            return;
        }

        source?.PlayOneShot(fallSound, FallVolume);
        logsInCart.Add(log);
        GameManager.instance?.taskController?.IncrementItem(ItemType.LogInCart, 1);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // A log switched off or destroyed inside the volume did not leave the cart.
        if (!CargoRules.LeftUnderItsOwnSteam(other) || !other.SceneObject.CompareTag(WorldTags.Tree) || !logsInCart.Remove(other.SceneObject))
        {
            return;
        }

        GameManager.instance?.taskController?.IncrementItem(ItemType.LogInCart, -1);
    }

    protected override void OnDisable()
    {
        foreach (var log in logsInCart)
        {
            if (SceneObject.IsAlive(log))
            {
                SceneObject.Destroy(log);
            }
        }
    }
}
