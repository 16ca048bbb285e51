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
/// volume takes its listed logs with it. A truck's bed and its trailer's lie end to end, so a long log can reach
/// into both: it counts once, in the cart that saw it first, and passes to the other if it leaves the first for it.
/// </summary>
public sealed class LogsLoadTrigger : Behaviour, ICargoVolume
{
    public const float FallVolume = 0.1f;

    public AudioClip? fallSound;

    /// <summary>The logs counted into this cart.</summary>
    public List<SceneObject> logsInCart = [];

    /// <summary>The thud's own source, added to this object when the volume starts.</summary>
    public AudioSource? source;

    private readonly HashSet<Collider> _inside = [];

    public bool Holds(Collider log) => _inside.Contains(log);

    protected override void Start() => source = SceneObject.AddComponent<AudioSource>();

    protected override void OnTriggerEnter(Collider other)
    {
        var log = other.SceneObject;
        if (!(log.CompareTag(WorldTags.Tree) || log.CompareTag(WorldTags.Cargo)))
        {
            return;
        }

        _inside.Add(other);
        if (logsInCart.Contains(log) || CountedElsewhere(log))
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
        if (!_inside.Remove(other) || !CargoRules.LeftUnderItsOwnSteam(other) || !other.SceneObject.CompareTag(WorldTags.Tree) || !logsInCart.Remove(other.SceneObject))
        {
            return;
        }

        if (CargoRules.OtherHolding(this, other) is { } next)
        {
            next.logsInCart.Add(other.SceneObject);
            return;
        }

        GameManager.instance?.taskController?.IncrementItem(ItemType.LogInCart, -1);
    }

    protected override void OnDisable()
    {
        _inside.Clear();
        foreach (var log in logsInCart)
        {
            if (SceneObject.IsAlive(log))
            {
                SceneObject.Destroy(log);
            }
        }
    }

    private bool CountedElsewhere(SceneObject log)
    {
        foreach (var v in SceneObject.FindObjectsOfType<LogsLoadTrigger>())
        {
            if (!ReferenceEquals(v, this) && v.logsInCart.Contains(log))
            {
                return true;
            }
        }

        return false;
    }
}
