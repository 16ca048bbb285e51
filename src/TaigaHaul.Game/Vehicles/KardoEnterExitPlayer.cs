using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// On the walking player: looks ahead for a vehicle in reach, shows the get-in button while there is one, and
/// sends "Act" to the vehicle once the button has been clicked. A click with nothing in reach waits for the first
/// vehicle that comes into reach.
/// </summary>
public sealed class KardoEnterExitPlayer : Behaviour
{
    /// <summary>Reach of the look-ahead ray, metres.</summary>
    public float maxRayDistance = 2f;

    /// <summary>The HUD's get-in button.</summary>
    public Button? getInButton;

    /// <summary>A vehicle is in reach; the get-in button shows exactly while it is.</summary>
    public bool showGui;

    /// <summary>The last ray hit.</summary>
    public RaycastHit hit;

    /// <summary>A get-in request, pending until a vehicle is in reach.</summary>
    public bool canAct;

    /// <summary>The ray's direction in the walker's frame: forward, tilted up.</summary>
    public Vector3 raycastDirection;

    /// <summary>
    /// Where the ray starts in the walker's frame: the body's centre, as the walker's origin is at its feet and a ray
    /// from there would pass under a truck's hull.
    /// </summary>
    public Vector3 rayOrigin = new(0f, 0.9f, 0f);

    protected override void Start()
    {
        raycastDirection = new Vector3(0f, 0.5f, 1f);
        if (getInButton is not null)
        {
            getInButton.OnClick.AddListener(RequestGetIn);
        }
        else
        {
            Log.Error("KardoEnterExitPlayer: no get-in button");
        }
    }

    protected override void OnDestroy() => getInButton?.OnClick.RemoveListener(RequestGetIn);

    protected override void Update()
    {
        Vector3 direction = Vector3.Transform(raycastDirection, Transform.Rotation);
        Vector3 origin = Transform.TransformPoint(rayOrigin);

        // Triggers are looked through: a load volume or a station zone must not hide the vehicle behind it.
        if (Physics.Raycast(origin, direction, out hit, maxRayDistance, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && hit.Collider is { } collider && collider.SceneObject.GetComponent<VehicleController>() is not null)
        {
            showGui = true;
            if (canAct)
            {
                collider.Transform.Root.SceneObject.SendMessage("Act", SceneObject, requireReceiver: false);
                canAct = false;
            }
        }
        else
        {
            showGui = false;
        }
    }

    protected override void LateUpdate() => ShowButton(showGui);

    // Aboard, the walker is switched off and its button with it.
    protected override void OnDisable()
    {
        showGui = false;
        ShowButton(false);
    }

    private void ShowButton(bool on)
    {
        if (getInButton is not null && Component.IsAlive(getInButton) && getInButton.SceneObject.ActiveSelf != on)
        {
            getInButton.SceneObject.SetActive(on);
        }
    }

    private void RequestGetIn() => canAct = true;
}
