using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Tasks;

/// <summary>A marker that hides itself while the player stands in it.</summary>
public sealed class PlayerCloseToTarget : Behaviour
{
    private MeshRenderer? _mesh;

    protected override void Start() => _mesh = GetComponent<MeshRenderer>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == "Player" && _mesh is not null)
        {
            _mesh.Enabled = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == "Player" && _mesh is not null)
        {
            _mesh.Enabled = true;
        }
    }
}
