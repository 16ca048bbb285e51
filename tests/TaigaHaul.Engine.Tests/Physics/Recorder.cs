/*
 * Turns physics callbacks into plain text so that tests can compare what an object was told, and
 * in which order. Each callback appends one line to Events, and the tests read that list directly
 * or through Summary and Squeezed. Tests may also clear Events to look at a later stretch alone.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Tests.Physics;

/// <summary>Writes every trigger and collision callback it gets as "Enter:Other" lines.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Events { get; } = [];

    public List<Collision> Collisions { get; } = [];

    /// <summary>
    /// Runs inside the trigger enter callback, after its line has been recorded, so a test can
    /// change the world in the middle of a step.
    /// </summary>
    public Action<Collider>? OnEnter { get; set; }

    public string Summary(string kind) => string.Join(",", Events.Where(e => e.StartsWith(kind, StringComparison.Ordinal)));

    /// <summary>The events with runs of the same line squeezed to one, e.g. "TEnter:A TStay:A TExit:A".</summary>
    public string Squeezed()
    {
        // Only neighbouring lines are compared: A A B A becomes A B A, so a second enter after an
        // exit still shows.
        var list = new List<string>();
        foreach (var e in Events)
        {
            if (list.Count == 0 || list[^1] != e)
            {
                list.Add(e);
            }
        }

        return string.Join(" ", list);
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("TEnter:" + other.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Events.Add("TStay:" + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("TExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CEnter:" + collision.Collider!.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Events.Add("CStay:" + collision.Collider!.Name);

    protected internal override void OnCollisionExit(Collision collision) => Events.Add("CExit:" + collision.Collider!.Name);
}
