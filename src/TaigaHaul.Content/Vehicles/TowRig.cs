using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;
using Timer = TaigaHaul.Game.Control.Timer;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Wires towing: the hitch on the tow truck (its fork tips, hitch arm and tow button) to the HUD's attach button,
/// tow-mode switch and gear switch; the broken-down cars; and the evacuation zones with their detach prompt.
/// </summary>
public static class TowRig
{
    /// <summary>Where a towed body of no known model is held: a little above and ahead of its own origin.</summary>
    public static readonly Vector3 StandardOffset = new(0f, 1f, 3f);

    public static void Wire(MapObjects map, HudObjects hud, Timer? timer)
    {
        var truck = map.Vehicle(CarType.TowTruck);
        if (truck.Part("TowTipLeft") is { } left && truck.Part("TowTipRight") is { } right && truck.Part("CarHand") is { } hand && truck.Part("TowObject") is { } towObject)
        {
            var button = towObject.AddComponent<DashboardButton>();
            button.Kind = DashboardButtonKind.Tow;
            var tow = truck.Root.AddComponent<TowController>();
            tow.standartOffset = StandardOffset;
            tow.carHand = hand;
            tow.attachCar = hud.Tow.Attach;
            tow.attachCarText = hud.Tow.AttachText;
            tow.towTipLeft = left.AddComponent<Tow>();
            tow.towTipRight = right.AddComponent<Tow>();
            tow.towObject = towObject;
            tow.towButton = button;
            tow.timer = timer;
            hud.Tow.Look.tow = tow;
            hud.Tow.Attach.OnClick.AddListener(() => Player()?.PressAttachButton());
            hud.Tow.TowMode.OnClick.AddListener(() => Player()?.towButton?.Press());
        }
        else
        {
            Log.Warning("TowRig: the tow truck has no fork tips, hitch arm or tow object");
        }

        foreach (var car in map.BrokenCars)
        {
            var evacuation = car.AddComponent<CarEvacuation>();
            evacuation.halo = car.Transform.Find("Halo")?.SceneObject;
            evacuation.hookPos = car.Transform.Find("hookPos")?.SceneObject;
        }

        foreach (var zone in map.EvacuationZones)
        {
            var z = zone.AddComponent<EvacuationZone>();
            z.detachMessage = hud.Tow.DetachPrompt;
            var sound = zone.AddComponent<AudioSource>();
            sound.Clip = GameSounds.ButtonClick();
        }
    }

    private static TowController? Player() =>
        GameManager.instance?.playerCar?.view?.GetComponent<TowController>() is { Enabled: true } c ? c : null;
}
