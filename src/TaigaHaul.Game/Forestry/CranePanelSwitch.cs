using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;

namespace TaigaHaul.Game.Forestry;

/// <summary>
/// Swaps the HUD between driving and crane work: the crane panel in place of the pedals and steering, and back.
/// The state is read from the panel itself, so the game controller switching groups off never leaves it stale.
/// </summary>
public sealed class CranePanelSwitch : Behaviour
{
    public SceneObject? cranePanel;
    public SceneObject? drivingPanel;

    public bool CraneShown => cranePanel is { ActiveSelf: true };

    public void Switch()
    {
        if (cranePanel is null)
        {
            Log.Warning("CranePanelSwitch on " + Name + ": no crane panel");
            return;
        }

        bool crane = !cranePanel.ActiveSelf;
        cranePanel.SetActive(crane);
        drivingPanel?.SetActive(!crane);
        Controls.CraneWork = crane;
    }

    /// <summary>The panel may also be shown or hidden by whoever switches the HUD groups.</summary>
    protected override void Update() => Controls.CraneWork = CraneShown;

    /// <summary>Leaving the vehicle (its HUD switched off) brings the driving controls back for the next one.</summary>
    protected override void OnDisable()
    {
        Controls.CraneWork = false;
        if (CraneShown)
        {
            cranePanel!.SetActive(false);
            drivingPanel?.SetActive(true);
        }
    }
}
