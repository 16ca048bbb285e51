using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Game.Shared;

/// <summary>
/// Turns a trigger's per-collider entries and exits into one arrival and one departure per vehicle. A vehicle is
/// the topmost object of an unbroken chain of parents carrying the tag (the vehicle root, with its hull, tank,
/// crane parts and trailers under it); the walking player is its own one. The first of its colliders to enter is
/// the arrival, the last to leave the departure, however many cross the edge in one physics step.
/// </summary>
/// <remarks>
/// A behaviour that is switched off hears no exits, so the owner calls <see cref="Clear"/> from its OnDisable;
/// <see cref="PlayerTrigger"/> does that for the "Player" volumes.
/// </remarks>
public sealed class TriggerArrivals
{
    private readonly Dictionary<Collider, Entry> _colliders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, int> _inside = new(ReferenceEqualityComparer.Instance);

    public TriggerArrivals(string tag) => Tag = tag;

    /// <summary>The tag the counted colliders' objects carry.</summary>
    public string Tag { get; }

    /// <summary>Whether any vehicle is inside.</summary>
    public bool Any => _inside.Count > 0;

    /// <summary>The vehicle a collider belongs to: the topmost of its object's parents that still carries the tag.</summary>
    public static SceneObject VehicleOf(Collider collider)
    {
        var o = collider.SceneObject;
        string tag = o.Tag;
        while (o.Transform.Parent is { } parent && parent.SceneObject.Tag == tag)
        {
            o = parent.SceneObject;
        }

        return o;
    }

    /// <summary>Counts an entering collider; true when it is the first of its vehicle, which is then <paramref name="vehicle"/>.</summary>
    public bool Enter(Collider other, out SceneObject vehicle)
    {
        vehicle = null!;
        if (other.SceneObject.Tag != Tag)
        {
            return false;
        }

        // A collider seen again (a second trigger collider on the same object) only deepens its count.
        if (_colliders.TryGetValue(other, out var known))
        {
            _colliders[other] = known with { Count = known.Count + 1 };
            return false;
        }

        vehicle = VehicleOf(other);
        _colliders[other] = new Entry(vehicle, 1);
        int n = _inside.TryGetValue(vehicle, out int c) ? c + 1 : 1;
        _inside[vehicle] = n;
        return n == 1;
    }

    /// <summary>Counts a leaving collider; true when it was the last of its vehicle inside. Exits of unseen entries are ignored.</summary>
    public bool Exit(Collider other, out SceneObject vehicle)
    {
        vehicle = null!;

        // Matched by the collider rather than its tag, which may have changed while it was inside.
        if (!_colliders.TryGetValue(other, out var known))
        {
            return false;
        }

        if (known.Count > 1)
        {
            _colliders[other] = known with { Count = known.Count - 1 };
            return false;
        }

        _colliders.Remove(other);
        vehicle = known.Vehicle;
        int n = _inside[vehicle] - 1;
        if (n > 0)
        {
            _inside[vehicle] = n;
            return false;
        }

        _inside.Remove(vehicle);
        return true;
    }

    /// <summary>Forgets everything inside (the owner was switched off and will hear fresh entries when it is back).</summary>
    public void Clear()
    {
        _colliders.Clear();
        _inside.Clear();
    }

    private readonly record struct Entry(SceneObject Vehicle, int Count);
}
