/*
 * Drains the player's tank while driving and lets fuel and durability decide whether the engine
 * runs. The values live in PlayerData, and its change events lead back to the slider updates and
 * engine checks here. SetUpFuelAndDurability loads them from the vehicle record, subscribes the
 * handlers and starts the ConsumeFuel routine; UnsubscribeFuelAndDurability undoes the
 * subscriptions. The two button methods set up the refill and repair prompts, and RescueButton
 * moves the vehicle to a rescue point.
 */
using System.Collections;
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Storage;
using TaigaHaul.Game.Progress;

namespace TaigaHaul.Game.Control;

/// <summary>Fuel, durability, the engine rules they drive, the station buttons and the rescue.</summary>
public sealed partial class GameManager
{
    public const string OutOfFuelText = "YOU OUT OF FUEL\n CALL RESCUE";
    public const string BrokenText = "YOU BROKE\n CALL RESCUE";

    /// <summary>
    /// The thresholds are double while the ratios are float, and that settles the borders: 8f /
    /// 100f widens to about 0.079999998, so a durability of exactly 8 of 100 already counts as
    /// broken.
    /// </summary>
    private const double EmptyTankRatio = 0.02;
    private const double RescueFuelRatio = 0.06;
    private const double BrokenRatio = 0.08;
    /// <summary>
    /// Taken once per second of driving, so a tank of 100 reaches the 2 percent cut-off after about
    /// 980 seconds on the move.
    /// </summary>
    private const float FuelPerTick = 0.1f;
    /// <summary>
    /// Set only once the handlers are attached, so the unsubscribe step does nothing when setup
    /// stopped early for lack of a vehicle record.
    /// </summary>
    private bool _fuelHandlersSubscribed;

    /// <summary>Fuel over its maximum, in 32-bit as the thresholds expect (exactly 2 of 100 counts as below 0.02).</summary>
    public static float FuelRatio => PlayerData.Fuel / PlayerData.MaxFuel;

    public static float DurabilityRatio => PlayerData.Durability / PlayerData.MaxDurability;

    public void FuelGUIChange()
    {
        if (fuelSlider is not null)
        {
            fuelSlider.Value = PlayerData.Fuel / PlayerData.MaxFuel;
        }
    }

    public void DurabilityGUIChange()
    {
        if (breakingSlider is not null)
        {
            breakingSlider.Value = PlayerData.Durability / PlayerData.MaxDurability;
        }
    }

    /// <summary>
    /// Stops the engine on a nearly empty tank and starts it again once there is fuel, provided the
    /// vehicle is not broken. With durability at 50 of 100, going from 2 to 3 units of 100 restarts
    /// it; with durability at 5 it stays off until repaired.
    /// </summary>
    public void CheckForEmptyPetrolTank()
    {
        if (playerKardo is null)
        {
            return;
        }

        double fuel = FuelRatio;
        if (fuel < EmptyTankRatio)
        {
            // KillOrStartEngine serves for both directions, so the running state has to be tested
            // before each call. The test also limits the popup to the moment of stopping instead
            // of every later fuel change.
            if (playerKardo.engineRunning)
            {
                Log.Info("killEngine1");
                playerKardo.KillOrStartEngine();
                popupInfo?.Show(OutOfFuelText);
            }
        }
        else if (DurabilityRatio >= BrokenRatio && !playerKardo.engineRunning)
        {
            playerKardo.KillOrStartEngine();
        }
    }

    /// <summary>
    /// Mirror of CheckForEmptyPetrolTank: a repair restarts the engine only if the tank is above
    /// its own cut-off. The two conditions must stay paired, or one check would start an engine the
    /// other had just stopped.
    /// </summary>
    public void CheckIfCarBroken()
    {
        if (playerKardo is null)
        {
            return;
        }

        double durability = DurabilityRatio;
        if (durability < BrokenRatio)
        {
            if (playerKardo.engineRunning)
            {
                Log.Info("killEngine1");
                playerKardo.KillOrStartEngine();
                popupInfo?.Show(BrokenText);
            }
        }
        else if (FuelRatio >= EmptyTankRatio && !playerKardo.engineRunning)
        {
            playerKardo.KillOrStartEngine();
        }
    }

    /// <summary>Sets up the refill button group; when shown, a second click action hides it and saves.</summary>
    public void SetFuelInteractionButton(bool setActive, string text, Action? action, bool interactible, bool setActiveSubtext, int cost)
    {
        interactionSubTextGO?.SetActive(setActiveSubtext);
        interactionButtonGO?.SetActive(setActive);
        if (interactionButton is not null)
        {
            interactionButton.Interactable = interactible;
            // Clearing first keeps actions from earlier calls from piling up, which would run an
            // old refill along with the new one on a single click.
            interactionButton.OnClick.RemoveAllListeners();
            if (action is not null)
            {
                interactionButton.OnClick.AddListener(action);
            }
        }

        if (interactionButtonText is not null)
        {
            interactionButtonText.Content = text;
        }

        // The cost is only displayed; any payment has to happen inside the action.
        if (interactionCostText is not null)
        {
            interactionCostText.Content = cost.ToString(CultureInfo.InvariantCulture);
        }

        if (setActive)
        {
            interactionButton?.OnClick.AddListener(() =>
            {
                interactionButtonGO?.SetActive(false);
                PlayerData.instance?.SaveData();
            });
        }
    }

    /// <summary>
    /// Works like SetFuelInteractionButton on the repair group, but has no cost label to fill.
    /// </summary>
    public void SetRepairInteractionButton(bool setActive, string text, Action? action, bool interactible, bool setActiveSubtext)
    {
        interactionRepairSubTextGO?.SetActive(setActiveSubtext);
        interactionRepairButtonGO?.SetActive(setActive);
        if (interactionRepairButton is not null)
        {
            interactionRepairButton.Interactable = interactible;
            interactionRepairButton.OnClick.RemoveAllListeners();
            if (action is not null)
            {
                interactionRepairButton.OnClick.AddListener(action);
            }
        }

        if (interactionRepairButtonText is not null)
        {
            interactionRepairButtonText.Content = text;
        }

        if (setActive)
        {
            interactionRepairButton?.OnClick.AddListener(() =>
            {
                interactionRepairButtonGO?.SetActive(false);
                PlayerData.instance?.SaveData();
            });
        }
    }

    /// <summary>Fills every type's fuel preference the first time free ride runs.</summary>
    public void FirstFillFuelAll()
    {
        foreach (var car in cars)
        {
            if (!Prefs.HasKey(PlayerData.FirstFillKey))
            {
                Prefs.SetFloat(PlayerData.FuelKey(car.type), 100f);
            }
        }

        // Written after the loop because the loop tests this same key: setting it inside would
        // leave every vehicle after the first unfilled.
        Prefs.SetInt(PlayerData.FirstFillKey, 1);
    }

    /// <summary>Moves the player's vehicle to a rescue point: the tank point when nearly empty, the repair point when broken, else the nearest.</summary>
    public void RescueButton()
    {
        SceneObject? point = GetClosestResetPoint();
        // Fuel is tested before durability, so a vehicle that is both low and broken goes to the
        // tank point. The limit lies above the engine cut-off: at 5 of 100 the engine may still
        // run, yet rescue already picks the tank. If the list is too short for the wanted index,
        // the nearest point stays chosen.
        if (FuelRatio < RescueFuelRatio)
        {
            point = resPoints.Length > 1 ? resPoints[1] : point;
        }
        else if (DurabilityRatio < BrokenRatio)
        {
            point = resPoints.Length > 0 ? resPoints[0] : point;
        }

        if (point is null || playerTransform is null)
        {
            Log.Warning("RescueButton: no rescue point to go to");
            return;
        }

        Vehicles.VehiclePlacement.Put(playerTransform.SceneObject, point.Transform.Position, point.Transform.Rotation);
    }

    /// <summary>The rescue point nearest the player's vehicle; the first of equals wins; none for an empty list.</summary>
    public SceneObject? GetClosestResetPoint() =>
        playerTransform is null ? null : Vehicles.OverturnRecovery.NearestPoint(resPoints, playerTransform.Position);

    /// <summary>Start of the level: tank and durability from the vehicle's record, the handlers, the refill group hidden.</summary>
    private void SetUpFuelAndDurability()
    {
        var info = currentPlayerCarInfo;
        if (info is null)
        {
            Log.Error("No vehicle record for fuel and durability");
            return;
        }

        PlayerData.Fuel = info.tankVolume;
        // A record without a maximum gets 100, which keeps the ratio from dividing by zero.
        PlayerData.MaxFuel = info.MAXTANKVOLUME == 0f ? 100f : info.MAXTANKVOLUME;
        StartRoutine(ConsumeFuel());
        PlayerData.FuelChanged += FuelGUIChange;
        PlayerData.FuelChanged += CheckForEmptyPetrolTank;
        // Called by hand so that the slider shows the loaded value without waiting for the first
        // change.
        FuelGUIChange();
        CheckForEmptyPetrolTank();
        PlayerData.Durability = info.durability;
        PlayerData.MaxDurability = info.MAXDURABILITY == 0f ? 100f : info.MAXDURABILITY;
        PlayerData.DurabilityChanged += DurabilityGUIChange;
        PlayerData.DurabilityChanged += CheckIfCarBroken;
        DurabilityGUIChange();
        _fuelHandlersSubscribed = true;
        SetFuelInteractionButton(false, string.Empty, null, true, false, 100);
    }

    /// <summary>
    /// The events are static and would otherwise keep calling into this manager after its scene is
    /// gone.
    /// </summary>
    private void UnsubscribeFuelAndDurability()
    {
        if (!_fuelHandlersSubscribed)
        {
            return;
        }

        PlayerData.FuelChanged -= FuelGUIChange;
        PlayerData.FuelChanged -= CheckForEmptyPetrolTank;
        PlayerData.DurabilityChanged -= DurabilityGUIChange;
        PlayerData.DurabilityChanged -= CheckIfCarBroken;
        _fuelHandlersSubscribed = false;
    }

    private IEnumerator ConsumeFuel()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            // Standing still or coasting with the engine off costs nothing; liveness is tested on
            // each pass because the vehicle can be destroyed while the routine runs.
            if (Component.IsAlive(playerKardo) && playerKardo!.engineRunning && playerKardo.speed > 0.1f)
            {
                PlayerData.Fuel -= FuelPerTick;
            }

            yield return wait;
        }
    }
}
