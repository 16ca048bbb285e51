using TaigaHaul.Content.Menu;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// Builds the "menu" scene: the taiga landscape with the logging truck under a slowly circling camera, the
/// scene's progress record, the menu components and their screens, the loading overlay and the ad manager.
/// </summary>
public static class MenuSceneBuilder
{
    /// <summary>Which screen a preview of the menu opens on (window screenshots of the screens).</summary>
    public enum Opening
    {
        Title,
        Career,
        Settings,
        Upgrades,
    }

    public static void Build(Scene scene) => Build(scene, Opening.Title);

    public static void Build(Scene scene, Opening opening)
    {
        DemoSceneBuilder.Build(scene, title: false);
        SceneObject? mainCamera = null;
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<DemoCameraOrbit>() is { } orbit)
            {
                mainCamera = root;
                // The title's framing: a slower, real-time orbit with the truck right of the menu column.
                orbit.Target += new System.Numerics.Vector3(0f, -0.5f, 0f);
                orbit.Radius = 19f;
                orbit.Height = 4.5f;
                orbit.Angle = 50f;
                orbit.Speed = 2.5f;
                orbit.ScreenOffset = 14f;
                orbit.RealTime = true;
            }
        }

        new SceneObject("PlayerData").AddComponent<PlayerData>();
        var controllerObj = new SceneObject("MenuController");
        var menu = controllerObj.AddComponent<MenuController>();
        var loadGame = controllerObj.AddComponent<LoadGame>();
        controllerObj.AddComponent<Game.World.TakeScreenshot>();
        loadGame.m_MenuController = menu;
        menu.levelName = PlayerData.GameSceneName;
        var loading = LoadingScreenBuilder.Build((int)(Time.FrameCount % 97));
        menu.loadingScreen = loading.SceneObject;
        var flow = MenuBuilder.Build(menu, loadGame, loading, mainCamera);
        flow.opening = opening switch
        {
            Opening.Career => flow.career,
            Opening.Upgrades => flow.upgrades,
            Opening.Settings => null,
            _ => null,
        };
        flow.openSettings = opening == Opening.Settings;
        Screens.AdsManagerBuilder.Build(Engine.Platform.Ads.AdSettings.Load());
    }
}
