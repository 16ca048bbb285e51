using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// The paint mark on a fellable tree: seen only while the player drives the harvester, and gone for good once a jaw
/// of the head ("hand" in its name) has reached it.
/// </summary>
public sealed class HighlightTree : Behaviour
{
    public MeshRenderer? mesh;

    private GameManager? _game;

    /// <summary>Set while the mark is off only because the player drives something else, so it comes back with the harvester.</summary>
    private bool _hiddenForVehicle;

    protected override void OnEnable() => mesh = GetComponent<MeshRenderer>();

    protected override void Start()
    {
        // The player may change vehicles during a level (getting out and into another one), so the mark follows.
        _game = GameManager.instance;
        if (_game is not null)
        {
            _game.PlayerCarChanged += FollowPlayerCar;
        }

        FollowPlayerCar();
    }

    protected override void OnDestroy()
    {
        if (_game is not null)
        {
            _game.PlayerCarChanged -= FollowPlayerCar;
            _game = null;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (mesh is not null && other.SceneObject.Name.Contains("hand", StringComparison.Ordinal))
        {
            mesh.Enabled = false;
        }
    }

    private void FollowPlayerCar()
    {
        bool harvester = GameManager.instance?.playerCar is { } car && Component.IsAlive(car) && car.type == CarType.TimberHarvester;
        if (!harvester && SceneObject.ActiveSelf)
        {
            _hiddenForVehicle = true;
            SceneObject.SetActive(false);
        }
        else if (harvester && _hiddenForVehicle)
        {
            // Only a mark this component hid comes back: one switched off with its sawn tree stays off.
            _hiddenForVehicle = false;
            SceneObject.SetActive(true);
        }
    }
}
