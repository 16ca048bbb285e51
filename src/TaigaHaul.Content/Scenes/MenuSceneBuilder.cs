using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Scenes;

/// <summary>Builds the "menu" scene: for now the demo landscape behind the game's title.</summary>
public static class MenuSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = new SceneObject("Menu");
        DemoSceneBuilder.Build(scene, title: true);
        Screens.AdsManagerBuilder.Build(Engine.Platform.Ads.AdSettings.Load());
    }
}
