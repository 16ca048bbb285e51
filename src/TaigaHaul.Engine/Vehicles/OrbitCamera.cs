using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>Orbits a target at a distance; the mouse or the right stick turns it.</summary>
public class OrbitCamera : Behaviour
{
    public Transform? target;

    public float distance = 10f;
}
