using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;

namespace TaigaHaul.Game.Control;

/// <summary>The HUD's driver controls: headlights, low gear and the differential lock of the player's vehicle.</summary>
public sealed partial class GameManager
{
    public HeadLights? playerHeadLights;

    /// <summary>Steps the player's headlights and shows the matching button look; nothing without headlights.</summary>
    public void ChangeLight()
    {
        if (playerHeadLights is null || !Component.IsAlive(playerHeadLights))
        {
            return;
        }

        ShowSprite(playerHeadLights.ChangeLight());
    }

    /// <summary>Shows the light button's look for <paramref name="ls"/> and hides the other two.</summary>
    public void ShowSprite(LightStates ls)
    {
        lightOff?.SetActive(false);
        lightNear?.SetActive(false);
        lightFar?.SetActive(false);
        switch (ls)
        {
            case LightStates.OFF:
                lightOff?.SetActive(true);
                break;
            case LightStates.NEAR:
                lightNear?.SetActive(true);
                break;
            case LightStates.FAR:
                lightFar?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Toggles low gear on the vehicle at <see cref="playerTransform"/>: on doubles the torque, halves the top speed,
    /// takes the gearbox off automatic and (unless reversing) into first; off undoes exactly that.
    /// </summary>
    public void LowGear()
    {
        var controller = playerTransform?.GetComponent<VehicleController>();
        if (controller is null)
        {
            Log.Warning("LowGear: the player's vehicle has no controller");
            return;
        }

        lowOnButton?.SetActive(!lowGear);
        lowOffButton?.SetActive(lowGear);

        if (lowGear)
        {
            controller.automaticGear = true;
            controller.engineTorque *= 0.5f;
            controller.maxspeed *= 2f;
            lowGear = false;
        }
        else
        {
            if (!controller.reverseGear)
            {
                controller.currentGear = 0;
            }

            controller.automaticGear = false;
            controller.engineTorque *= 2f;
            controller.maxspeed *= 0.5f;
            lowGear = true;
        }
    }

    /// <summary>Toggles the differential lock of the vehicle at <see cref="playerTransform"/>; locked, the gearbox stays in its gear.</summary>
    public void DiffLock()
    {
        var controller = playerTransform?.GetComponent<VehicleController>();
        if (controller is null)
        {
            Log.Warning("DiffLock: the player's vehicle has no controller");
            return;
        }

        diffLockOnButton?.SetActive(!diffLock);
        diffLockOffButton?.SetActive(diffLock);

        bool locked = !diffLock;
        controller.automaticGear = !locked;
        controller.diffLock = locked;
        diffLock = locked;
    }
}
