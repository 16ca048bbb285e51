using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>Where a ray or sweep met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; set; }

    /// <summary>Surface normal at the hit, pointing back towards the ray. Zero when the ray started inside.</summary>
    public Vector3 Normal { get; set; }

    /// <summary>Metres from the ray origin (for sweeps: how far the shape travelled).</summary>
    public float Distance { get; set; }

    public Collider? Collider { get; set; }

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Transform? Transform => Collider is { } c && Component.IsAlive(c) ? c.Transform : null;

    public override readonly string ToString() => Collider is null ? "no hit" : Collider + " at " + Point + " (" + Distance + " m)";
}
