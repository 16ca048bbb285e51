/*
 * Both public calls pass through one setter that flips the image's Enabled flag rather than
 * calling SetActive on a scene object.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>Shows or hides the on-screen steering wheel image.</summary>
public sealed class HideSteeringWheel : Behaviour
{
    public Image? steeringWheelImage;

    public void SetActive() => SetShown(true);

    public void SetInactive() => SetShown(false);

    private void SetShown(bool on)
    {
        // With no image assigned, the call does nothing.
        if (steeringWheelImage is not null)
        {
            steeringWheelImage.Enabled = on;
        }
    }
}
