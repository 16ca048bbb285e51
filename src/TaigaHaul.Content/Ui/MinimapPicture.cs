using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Hud;

namespace TaigaHaul.Content.Ui;

/// <summary>The minimap's picture of the map: ground types shaded by height, drawn once per run.</summary>
public static class MinimapPicture
{
    /// <summary>Rows of the picture drawn between two loading frames (the whole picture is about 0.4 s of work).</summary>
    public const int RowsPerStage = 32;

    private static byte[]? s_rgba;
    private static int s_rows;
    private static Sprite? s_sprite;

    /// <summary>The picture; rows not drawn yet by <see cref="PrepareInStages"/> are drawn now.</summary>
    public static Sprite MapSprite
    {
        get
        {
            if (s_sprite is null)
            {
                DrawRows(MinimapView.Resolution);
                s_sprite = Sprite.FromPixels("minimap", MinimapView.Resolution, MinimapView.Resolution, s_rgba!);
                s_rgba = null;
            }

            return s_sprite;
        }
    }

    /// <summary>Draws the picture a band of rows at a time for the loading screen; nothing once it is drawn.</summary>
    public static IEnumerable<int> PrepareInStages()
    {
        while (s_sprite is null && s_rows < MinimapView.Resolution)
        {
            DrawRows(RowsPerStage);
            yield return s_rows;
        }
    }

    private static void DrawRows(int count)
    {
        var field = TerrainField.Shared;
        s_rgba ??= new byte[MinimapView.Resolution * MinimapView.Resolution * 4];
        int end = Math.Min(MinimapView.Resolution, s_rows + count);
        for (int j = s_rows; j < end; j++)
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
                s_rgba[k] = (byte)Math.Min(255, r * shade);
                s_rgba[k + 1] = (byte)Math.Min(255, g * shade);
                s_rgba[k + 2] = (byte)Math.Min(255, b * shade);
                s_rgba[k + 3] = 255;
            }
        }

        s_rows = end;
    }
}
