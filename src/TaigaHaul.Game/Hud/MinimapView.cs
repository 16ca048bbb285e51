using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;

namespace TaigaHaul.Game.Hud;

/// <summary>
/// The HUD minimap: a north-up window of <see cref="viewSize"/> metres around the player cut from the map picture
/// (and from the fog over it), with the player's marker turned to the heading, the target zone, and the open
/// checkpoints — or, in free ride between tasks, the task givers. A target outside the window sits on its rim, in
/// its direction.
/// </summary>
public sealed class MinimapView : Behaviour
{
    /// <summary>Pixels a side of the map picture (2.5 m a pixel on the 1,280 m map).</summary>
    public const int Resolution = 512;
    private static readonly Sprite?[] s_arrows = new Sprite?[180];

    public RectTransform? marker;
    public Image? map;
    public Image? fog;
    public RectTransform? target;

    /// <summary>Small markers for checkpoints and task givers; the ones not needed hide.</summary>
    public RectTransform[] points = [];

    /// <summary>Side of the square map in metres, centred on the world origin.</summary>
    public float mapSize = 1f;

    /// <summary>Metres across the minimap's window.</summary>
    public float viewSize = 320f;

    private Checkpoint[] _checkpoints = [];
    private TaskGiver[] _givers = [];
    private Vector2 _centre;

    /// <summary>The world point (x, z) at the middle of the window, as last drawn.</summary>
    public Vector2 Centre => _centre;

    /// <summary>Where a world point falls in the window, 0…1 from the top-left corner (outside it beyond that range).</summary>
    public Vector2 ToWindow(Vector3 world)
    {
        float view = ViewSize;
        return new Vector2(((world.X - _centre.X) / view) + 0.5f, 0.5f - ((world.Z - _centre.Y) / view));
    }

    private float ViewSize => Math.Clamp(viewSize, 1f, Math.Max(1f, mapSize));

    protected override void Start()
    {
        _checkpoints = SceneObject.FindObjectsOfType<Checkpoint>(includeInactive: true);
        _givers = SceneObject.FindObjectsOfType<TaskGiver>(includeInactive: true);
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        var player = gm?.playerTransform;
        if (marker is null || player is null || !Component.IsAlive(player))
        {
            return;
        }

        Vector3 p = player.Position;
        float view = ViewSize;
        float half = mapSize * 0.5f;
        float room = half - (view * 0.5f);
        _centre = new Vector2(Math.Clamp(p.X, -room, room), Math.Clamp(p.Z, -room, room));
        var uv = new UiRect((_centre.X - (view * 0.5f) + half) / mapSize, (half - (_centre.Y + (view * 0.5f))) / mapSize, view / mapSize, view / mapSize);
        if (map is not null)
        {
            map.UvRect = uv;
        }

        if (fog is not null)
        {
            fog.UvRect = uv;
        }

        Put(marker, p, clampToRim: false);
        if (marker.GetComponent<Image>() is { } img)
        {
            // Arrow sprites in 2° steps, made once each: turning must not rasterise a new sprite every frame.
            int step = (int)MathF.Round(MathUtil.WrapAngle360(player.EulerAngles.Y - 90f) / 2f) % s_arrows.Length;
            img.Sprite = s_arrows[step] ??= Sprite.Arrow(step * 2f);
        }

        var zone = TargetZone(gm!);
        if (target is not null)
        {
            target.SceneObject.SetActive(zone is not null);
            if (zone is not null)
            {
                Put(target, zone.Position, clampToRim: true);
            }
        }

        int used = 0;
        foreach (var c in _checkpoints)
        {
            if (used < points.Length && Component.IsAlive(c) && !c.reached && c.SceneObject.ActiveInHierarchy)
            {
                ShowPoint(used++, c.Transform.Position);
            }
        }

        if (PlayerData.GameRegime == GameRegime.Free && gm!.freeRideTaskController?.CurrentTask is null)
        {
            foreach (var g in _givers)
            {
                if (used < points.Length && Component.IsAlive(g) && g.SceneObject.ActiveInHierarchy)
                {
                    ShowPoint(used++, g.Transform.Position);
                }
            }
        }

        for (int i = used; i < points.Length; i++)
        {
            points[i].SceneObject.SetActive(false);
        }
    }

    /// <summary>The target zone the arrow leads to, or null when there is none (a task without a zone, no task).</summary>
    private static Transform? TargetZone(GameManager gm)
    {
        if (PlayerData.GameRegime == GameRegime.Free)
        {
            var free = gm.freeRideTaskController;
            return free?.CurrentTask is { radius: not 0f } ? free.Transform : null;
        }

        var tasks = gm.taskController;
        return tasks is not null && tasks.currentTask.radius != 0f ? tasks.Transform : null;
    }

    private void ShowPoint(int i, Vector3 world)
    {
        var pt = points[i];
        var w = ToWindow(world);
        bool inside = w.X is >= 0f and <= 1f && w.Y is >= 0f and <= 1f;
        pt.SceneObject.SetActive(inside);
        if (inside)
        {
            Put(pt, world, clampToRim: false);
        }
    }

    private void Put(RectTransform rt, Vector3 world, bool clampToRim)
    {
        var w = ToWindow(world);
        if (clampToRim)
        {
            // Pulled in along the line from the centre, so the marker keeps the target's direction.
            var d = w - new Vector2(0.5f, 0.5f);
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            const float rim = 0.45f;
            if (m > rim)
            {
                d *= rim / m;
            }

            w = new Vector2(0.5f, 0.5f) + d;
        }

        rt.AnchorMin = rt.AnchorMax = new Vector2(Math.Clamp(w.X, 0f, 1f), Math.Clamp(w.Y, 0f, 1f));
        rt.AnchoredPosition = Vector2.Zero;
    }
}
