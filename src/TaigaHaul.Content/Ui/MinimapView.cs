/*
 * Keeps the player's marker in step with the world on a square picture of the map. The picture is
 * painted from the terrain on the first read of MapSprite and then reused, while LateUpdate places
 * and turns the marker each frame. Both use the same mapping, with +x to the right and +z up, so a
 * change to one must be made in the other.
 */
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Content.Ui;

/// <summary>The HUD minimap: a top-down picture of the map with the player's marker moved and turned every frame.</summary>
public sealed class MinimapView : Behaviour
{
    public const int Resolution = 128;
    private static readonly Lazy<Sprite> s_map = new(BuildMapSprite);
    /// <summary>
    /// One slot for each 2° of turn, shared by all instances and empty until that heading is first
    /// needed.
    /// </summary>
    private static readonly Sprite?[] s_arrows = new Sprite?[180];

    public RectTransform? marker;
    public float mapSizeOnScreen = 240f;

    public static Sprite MapSprite => s_map.Value;

    protected override void LateUpdate()
    {
        var player = GameManager.instance?.playerTransform;
        // Without a marker or a living player the marker simply stays where it was.
        if (marker is null || player is null || !Component.IsAlive(player))
        {
            return;
        }

        Vector3 p = player.Position;
        // The world's origin maps to (0.5, 0.5), and a player a quarter of the map towards +z gets
        // v = 0.25. Clamping holds the marker at the border when the player leaves the map.
        float u = (p.X / MapLayout.Size) + 0.5f;
        float v = 0.5f - (p.Z / MapLayout.Size);
        marker.AnchorMin = marker.AnchorMax = new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
        marker.AnchoredPosition = Vector2.Zero;
        if (marker.GetComponent<Image>() is { } img)
        {
            // Arrow sprites in 2° steps, made once each: turning must not rasterise a new sprite every frame.
            int step = (int)MathF.Round(MathUtil.WrapAngle360(player.EulerAngles.Y - 90f) / 2f) % s_arrows.Length;
            // A yaw of 90 gives step 0, the right-pointing arrow. A yaw of 89.5 rounds to step
            // 180, which the remainder brings back to 0 and so inside the array.
            img.Sprite = s_arrows[step] ??= Sprite.Arrow(step * 2f);
        }
    }

    private static Sprite BuildMapSprite()
    {
        var field = TerrainField.Shared;
        var rgba = new byte[Resolution * Resolution * 4];
        for (int j = 0; j < Resolution; j++)
        {
            for (int i = 0; i < Resolution; i++)
            {
                // The half steps sample the middle of each pixel; row 0 lies at the +z edge.
                float x = -MapLayout.Half + ((i + 0.5f) * MapLayout.Size / Resolution);
                float z = MapLayout.Half - ((j + 0.5f) * MapLayout.Size / Resolution);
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
                    _ => (88, 146, 66),
                };
                // Height 0 gives 0.75; the limits are reached at -33 and 88. Bright snow can pass
                // 255 at 1.15, hence the Math.Min before each byte cast.
                float shade = Math.Clamp(0.75f + (h / 220f), 0.6f, 1.15f);
                int k = ((j * Resolution) + i) * 4;
                rgba[k] = (byte)Math.Min(255, r * shade);
                rgba[k + 1] = (byte)Math.Min(255, g * shade);
                rgba[k + 2] = (byte)Math.Min(255, b * shade);
                rgba[k + 3] = 255;
            }
        }

        return Sprite.FromPixels("minimap", Resolution, Resolution, rgba);
    }
}
