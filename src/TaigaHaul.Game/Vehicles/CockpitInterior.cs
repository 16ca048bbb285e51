using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// The view from the driver's seat: while shown, the body is drawn without its glass (seen from inside, a window
/// is a wall) and the cab's inside — dashboard, wheel, pillars, door panels — is switched on.
/// </summary>
public sealed class CockpitInterior : Behaviour
{
    public MeshFilter? body;
    public Mesh? exterior;
    public Mesh? seenFromInside;
    public SceneObject? interior;

    public bool Shown { get; private set; }

    public void Show(bool on)
    {
        Shown = on;
        if (body is not null && exterior is not null && seenFromInside is not null)
        {
            body.Mesh = on ? seenFromInside : exterior;
        }

        interior?.SetActive(on);
    }
}
