using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content;

/// <summary>Registers the game's scenes with the engine: "menu" is build index 0, "game" is 1.</summary>
public static class GameScenes
{
    public const string Menu = "menu";
    public const string Game = "game";

    /// <summary>A stand-in landscape for checking the window and renderer until the real map exists.</summary>
    public const string Demo = "demo";

    /// <summary>The menu opened on its level grid or its settings screen, for window screenshots.</summary>
    public const string MenuCareerPreview = "menu-career";

    public const string MenuSettingsPreview = "menu-settings";

    /// <summary>The menu opened on the upgrade screen of the current vehicle, for window screenshots.</summary>
    public const string MenuUpgradesPreview = "menu-upgrades";

    /// <summary>The game scene with the garage open on the current vehicle, or on the next one, for window screenshots.</summary>
    public const string GaragePreview = "garage";

    public const string GarageNextPreview = "garage-next";

    public static void RegisterAll()
    {
        SceneManager.Register(Menu, 0, Scenes.MenuSceneBuilder.Build);
        SceneManager.Register(Game, 1, Scenes.GameSceneBuilder.Build);
        Scenes.WorldPreviewSceneBuilder.RegisterAll();
        SceneManager.Register(Demo, 9, Scenes.DemoSceneBuilder.Build);
        SceneManager.Register(Vehicles.TestTruckBuilder.SceneName, 20, Vehicles.TestTruckBuilder.BuildDriveTestScene);
        SceneManager.Register(MenuCareerPreview, 10, s => Scenes.MenuSceneBuilder.Build(s, Scenes.MenuSceneBuilder.Opening.Career));
        SceneManager.Register(MenuSettingsPreview, 11, s => Scenes.MenuSceneBuilder.Build(s, Scenes.MenuSceneBuilder.Opening.Settings));
        SceneManager.Register(MenuUpgradesPreview, 14, s => Scenes.MenuSceneBuilder.Build(s, Scenes.MenuSceneBuilder.Opening.Upgrades));
        SceneManager.Register(GaragePreview, 12, s => Scenes.GameSceneBuilder.BuildGaragePreview(s, 0));
        SceneManager.Register(GarageNextPreview, 13, s => Scenes.GameSceneBuilder.BuildGaragePreview(s, 1));
    }
}
