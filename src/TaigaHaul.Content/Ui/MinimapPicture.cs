using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Hud;

namespace TaigaHaul.Content.Ui;

/// <summary>The minimap's picture of the map: ground types shaded by height, drawn once.</summary>
public static class MinimapPicture
{
    private static readonly Lazy<Sprite> s_map = new(BuildMapSprite);

    public static Sprite MapSprite => s_map.Value;

    private static Sprite BuildMapSprite()
    {
        var field = TerrainField.Shared;
        var rgba = new byte[MinimapView.Resolution * MinimapView.Resolution * 4];
        for (int j = 0; j < MinimapView.Resolution; j++)
        {
            for (int i = 0; i < MinimapView.Resolution; i++)
            {
                float x = -MapLayout.Half + ((i + 0.5f) * MapLayout.Size / MinimapView.Resolution);
                float z = MapLayout.Half - ((j + 0.5f) * MapLayout.Size / MinimapView.Resolution);
                float h = field.HeightAt(x, z);
                var (r, g, b) = field.GroundAt(x, z) switch
                {
                    GroundType.Asphalt => (70, 72, 80),
                    GroundType.Dirt => (150, 118, 76),
                    GroundType.Snow => (235, 238, 245),
                    GroundType.Rock => (125, 120, 114),
                    GroundType.Sand => (212, 196, 142),
                    GroundType.Mud => (96, 74, 48),
                    GroundType.Riverbed => (52, 104, 176),
                    GroundType.ForestFloor => (46, 96, 44),
                    _ when ForestBuilder.SceneryDensity(new Vector2(x, z)) >= ForestBuilder.ForestThreshold => (40, 84, 44),
                    _ => (96, 150, 70),
                };
                float shade = Math.Clamp(0.75f + (h / 220f), 0.6f, 1.15f);
                int k = ((j * MinimapView.Resolution) + i) * 4;
                rgba[k] = (byte)Math.Min(255, r * shade);
                rgba[k + 1] = (byte)Math.Min(255, g * shade);
                rgba[k + 2] = (byte)Math.Min(255, b * shade);
                rgba[k + 3] = 255;
            }
        }

        return Sprite.FromPixels("minimap", MinimapView.Resolution, MinimapView.Resolution, rgba);
    }
}
