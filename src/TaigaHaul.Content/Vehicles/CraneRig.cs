using TaigaHaul.Content.Ui;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Puts the crane components on the vehicles whose crane the map builds: the timber crane on the harvester, the
/// logging crane on the logging truck and on the logging tractor (both work from the logging panel), each with
/// its part chain, the panel's levers and release buttons.
/// </summary>
public static class CraneRig
{
    /// <summary>
    /// Lever rate factors. The timber crane moves at most 0.12 degrees a step, so its factor only shapes the slow
    /// approach to a limit (5: the last 3 degrees, not 15), and the boom's full travel takes about 12 s. The logging
    /// crane eases towards its limits with no step limit and a time constant of 1/sensitivity: 0.5 starts the boom
    /// at 35 degrees a second and brings it 95 % of the way in 6 s.
    /// </summary>
    public const float TimberSensitivity = 5f;

    public const float LoggingSensitivity = 0.5f;

    public static void Wire(MapObjects map, HudObjects hud)
    {
        var harvester = map.Vehicle(CarType.TimberHarvester);
        if (Parts(harvester) is { } timber)
        {
            var crane = harvester.Root.AddComponent<TimberTruckManipulator>();
            crane.sensitivity = TimberSensitivity;
            Assign(crane, timber, hud.TimberCranePanel);
            Bind(hud.TimberCranePanel, () => Player<TimberTruckManipulator>());
            WireHead(harvester, map.FelledLogs, hud.SawButton);
        }

        foreach (var type in new[] { CarType.LoggingTruck, CarType.LoggingTractor })
        {
            var vehicle = map.Vehicle(type);
            if (Parts(vehicle) is not { } chain)
            {
                continue;
            }

            var crane = vehicle.Root.AddComponent<LoggingTruckManipulator>();
            crane.sensitivity = LoggingSensitivity;
            Assign(crane, chain, hud.LoggingCranePanel);
            var source = chain[0].SceneObject.AddComponent<AudioSource>();
            source.Clip = GameSounds.HydraulicHiss();
            source.Loop = true;
            source.SpatialBlend = 1f;
            source.Volume = 0.7f;
            crane.hydSound = source;
        }

        Bind(hud.LoggingCranePanel, () => Player<LoggingTruckManipulator>());
    }

    /// <summary>The harvester head: a watcher on each jaw volume (the upper one first, the reference) and the saw button.</summary>
    private static void WireHead(VehicleParts harvester, SceneObject felledLogs, Engine.UI.Button saw)
    {
        var hands = new List<HarvesterHand>();
        foreach (var name in new[] { "hand_top", "hand_bottom" })
        {
            if (harvester.Part(name) is { } hand)
            {
                hands.Add(hand.AddComponent<HarvesterHand>());
            }
            else
            {
                Log.Warning("CraneRig: " + harvester.Root.Name + " has no " + name);
            }
        }

        var head = harvester.Root.AddComponent<HarvesterHandHandler>();
        head.hands = [.. hands];
        head.buttonSaw = saw;
        head.treesContainer = felledLogs;
        saw.OnClick.AddListener(() => Player<HarvesterHandHandler>()?.ButtonSawClicked());
    }

    /// <summary>Column, boom, stick, rotator and the two jaws, or null (with a log line) when the chain is incomplete.</summary>
    private static Transform[]? Parts(VehicleParts vehicle)
    {
        string[] names = ["CraneColumn", "CraneBoom", "CraneStick", "CraneRotator", "CraneJawTop", "CraneJawBottom"];
        var parts = new Transform[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (vehicle.Part(names[i]) is not { } o)
            {
                Log.Warning("CraneRig: " + vehicle.Root.Name + " has no " + names[i]);
                return null;
            }

            parts[i] = o.Transform;
        }

        return parts;
    }

    private static void Assign<TLever>(CraneManipulator<TLever> crane, Transform[] p, CranePanelObjects panel)
        where TLever : ManipulatorScrollbar
    {
        crane.rotTransform = p[0];
        crane.unit1 = p[1];
        crane.unit2 = p[2];
        crane.unit3 = p[3];
        crane.unit4_top = p[4];
        crane.unit4_bottom = p[5];
        crane.unit1Scroll = panel.Boom as TLever;
        crane.unit2Scroll = panel.Stick as TLever;
        crane.unit4Scroll = panel.Jaws as TLever;
    }

    /// <summary>The release buttons act on the crane of the vehicle the player drives.</summary>
    private static void Bind<TLever>(CranePanelObjects panel, Func<CraneManipulator<TLever>?> crane)
        where TLever : ManipulatorScrollbar
    {
        panel.ReleaseAll.OnClick.AddListener(() => crane()?.ReleaseAll());
        panel.ReleaseUp.OnClick.AddListener(() => crane()?.ReleaseUp());
        panel.ReleaseSmooth.OnClick.AddListener(() => crane()?.ReleaseSmoothAll());
    }

    private static T? Player<T>()
        where T : Behaviour => GameManager.instance?.playerCar?.view?.GetComponent<T>() is { Enabled: true } c ? c : null;
}
