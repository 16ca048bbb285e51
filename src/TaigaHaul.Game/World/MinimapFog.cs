using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.World;

/// <summary>
/// The fog over the minimap: unexplored country dark, explored but unseen ground dimmed, what the player sees now
/// clear. It reads the fog texture as the last refresh uploaded it (seen cells still clear there) and redraws its
/// sprite at most <see cref="redrawsPerSecond"/> times a second.
/// </summary>
public sealed class MinimapFog : Behaviour
{
    public const int Resolution = 128;

    /// <summary>World extent the minimap shows, centred on <see cref="mapCenter"/> (row 0 of the picture is north, +Z).</summary>
    public float mapSize = 128f;
    public Vector2 mapCenter = Vector2.Zero;
    public float redrawsPerSecond = 4f;

    /// <summary>Overlay colour at full fog; lighter fog scales its alpha down (by the square, so explored ground reads light), a clear cell is transparent.</summary>
    public Color fogColor = new(0.03f, 0.04f, 0.06f, 0.9f);

    private readonly byte[] _rgba = new byte[Resolution * Resolution * 4];
    private FogOfWar? _fog;
    private Image? _image;
    private Sprite? _sprite;
    private bool _dirty;
    private float _wait;

    /// <summary>The fog level of the overlay's pixel (x right, y down from north) as last drawn: 0 clear to 255 full.</summary>
    public byte FogAt(int x, int y) =>
        (uint)x < Resolution && (uint)y < Resolution ? (byte)Math.Round(255f * MathF.Sqrt(_rgba[(((y * Resolution) + x) * 4) + 3] / Math.Max(1f, fogColor.A * 255f))) : (byte)255;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        if (_image is not null)
        {
            // Hidden until a fog exists to show.
            _image.Enabled = false;
        }
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(_fog, FogOfWar.current))
        {
            Unsubscribe();
            _fog = FogOfWar.current;
            if (_fog is not null)
            {
                _fog.TextureUpdated += MarkDirty;
                _dirty = true;
            }
        }

        // A fog that is switched off is not drawn in the world, so not on the map either.
        if (_image is not null && _sprite is not null)
        {
            _image.Enabled = _fog is not null && _fog.IsActiveAndEnabled;
        }

        _wait -= Time.UnscaledDeltaTime;
        if (!_dirty || _wait > 0f || _fog?.texture is null || _image is null)
        {
            return;
        }

        _wait = redrawsPerSecond > 0f ? 1f / redrawsPerSecond : 0f;
        _dirty = false;
        Redraw(_fog);
        if (_sprite is null)
        {
            _sprite = Sprite.FromPixels("minimap-fog", Resolution, Resolution, _rgba);
            _image.Sprite = _sprite;
        }
        else
        {
            _sprite.SetPixels(Resolution, Resolution, _rgba);
        }

        _image.Enabled = _fog.IsActiveAndEnabled;
    }

    private void MarkDirty() => _dirty = true;

    private void Unsubscribe()
    {
        if (_fog is not null)
        {
            _fog.TextureUpdated -= MarkDirty;
            _fog = null;
        }
    }

    /// <summary>Each pixel takes the mean fog of the grid cells under it.</summary>
    private void Redraw(FogOfWar fog)
    {
        var data = fog.texture!.Data;
        int res = fog.mapResolution;
        float step = mapSize / Resolution;
        byte r = (byte)(fogColor.R * 255f), g = (byte)(fogColor.G * 255f), b = (byte)(fogColor.B * 255f);
        float alpha = fogColor.A;
        for (int j = 0; j < Resolution; j++)
        {
            float zTop = mapCenter.Y + (mapSize / 2f) - (j * step);
            for (int i = 0; i < Resolution; i++)
            {
                float xLeft = mapCenter.X - (mapSize / 2f) + (i * step);
                var c0 = fog.WorldPositionToFogPosition(new Vector3(xLeft, 0f, zTop - step));
                var c1 = fog.WorldPositionToFogPosition(new Vector3(xLeft + step, 0f, zTop));
                int x0 = Math.Clamp(c0.x, 0, res - 1), x1 = Math.Clamp(Math.Max(c0.x, c1.x - 1), 0, res - 1);
                int y0 = Math.Clamp(c0.y, 0, res - 1), y1 = Math.Clamp(Math.Max(c0.y, c1.y - 1), 0, res - 1);
                int sum = 0, n = 0;
                for (int y = y0; y <= y1; y++)
                {
                    int row = y * res;
                    for (int x = x0; x <= x1; x++)
                    {
                        sum += data[row + x];
                        n++;
                    }
                }

                float v = n == 0 ? 1f : sum / (255f * n);
                int k = ((j * Resolution) + i) * 4;
                _rgba[k] = r;
                _rgba[k + 1] = g;
                _rgba[k + 2] = b;
                _rgba[k + 3] = (byte)(v * v * alpha * 255f);
            }
        }
    }
}
