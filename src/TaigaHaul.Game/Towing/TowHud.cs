using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Towing;

/// <summary>The tow truck's HUD glue: the tow-mode switch lights while tow mode is on.</summary>
public sealed class TowHud : Behaviour
{
    public TowController? tow;
    public SceneObject? modeOn;
    public SceneObject? modeOff;

    protected override void Update()
    {
        bool on = (GameManager.instance?.playerCar?.Controller ?? tow?.Vehicle) is { towOn: true };
        if (modeOn is not null && modeOn.ActiveSelf != on)
        {
            modeOn.SetActive(on);
            modeOff?.SetActive(!on);
        }
    }
}
