using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Tasks;

/// <summary>A marker that hides itself while the player stands in it.</summary>
public sealed class PlayerCloseToTarget : PlayerTrigger
{
    private MeshRenderer[]? _mesh;

    protected override void Start() => _mesh = FindMesh();

    protected override void OnPlayerEnter(SceneObject vehicle) => Show(false);

    protected override void OnPlayerExit(SceneObject vehicle) => Show(true);

    // Switched off, it hears no exit: shown again, and hidden again by a fresh arrival once it is back.
    protected override void OnDisable()
    {
        base.OnDisable();
        Show(true);
    }

    // The object's own mesh; a zone whose marker is drawn by its children hides those instead.
    private MeshRenderer[] FindMesh() =>
        GetComponent<MeshRenderer>() is { } own ? [own] : GetComponentsInChildren<MeshRenderer>(includeInactive: true);

    private void Show(bool on)
    {
        // An arrival can come before Start when the zone is switched on around the vehicle.
        foreach (var m in _mesh ??= FindMesh())
        {
            m.Enabled = on;
        }
    }
}
