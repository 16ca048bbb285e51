using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Scenes;

/// <summary>Builds the "game" scene.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        _ = scene;
        _ = new SceneObject("Game");
        Screens.AdsManagerBuilder.Build(Engine.Platform.Ads.AdSettings.Load());
    }
}
