using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// Draws the scene as seen from its object, looking along the object's +Z with +Y up. Cameras draw in order of
/// <see cref="Depth"/>; each fills its <see cref="Rect"/> of the screen or of its <see cref="TargetTexture"/>.
/// Screen points have their origin at the top left of the screen, y down, z the distance in front of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float[] _layerCullDistances = new float[32];

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Half the height of the view in metres when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane
    {
        get => _near;
        set => _near = MathF.Max(0.001f, value);
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = MathF.Max(value, _near + 0.01f);
    }

    /// <summary>Viewport as fractions of the target: x and y from the top left, width and height.</summary>
    public Vector4 Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit per layer the camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Per layer, how far objects on it are drawn (0: up to the far plane). Always 32 entries; assigning a shorter
    /// array fills the rest with 0.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => _layerCullDistances;
        set
        {
            var a = new float[32];
            if (value is not null)
            {
                Array.Copy(value, a, Math.Min(32, value.Length));
            }

            _layerCullDistances = a;
        }
    }

    /// <summary>Keep the scene's depth as a texture, for post-process passes that read it.</summary>
    public bool DepthTextureMode { get; set; }

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Full-screen passes run after the scene, in order (the fog of war draws through here).</summary>
    public List<IPostProcess> PostProcesses { get; } = [];

    /// <summary>The enabled camera tagged "MainCamera" (or, when none is tagged, the enabled camera with the lowest depth).</summary>
    public static Camera? Main
    {
        get
        {
            var world = RenderWorld.Current;
            if (world is null)
            {
                return null;
            }

            Camera? tagged = null;
            Camera? any = null;
            foreach (var c in world.Cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c.CompareTag(MainCameraTag) && (tagged is null || c.Depth < tagged.Depth))
                {
                    tagged = c;
                }

                if (any is null || c.Depth < any.Depth)
                {
                    any = c;
                }
            }

            return tagged ?? any;
        }
    }

    /// <summary>Every enabled camera in drawing order.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            var world = RenderWorld.Current;
            if (world is null)
            {
                return [];
            }

            var list = new List<Camera>(world.Cameras.Count);
            foreach (var c in world.Cameras)
            {
                if (c.IsActiveAndEnabled)
                {
                    list.Add(c);
                }
            }

            list.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            return [.. list];
        }
    }

    /// <summary>Width in pixels of what the camera draws into (its target texture or the screen).</summary>
    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public int PixelWidth => Math.Max(1, (int)MathF.Round(Rect.Z * TargetWidth));

    public int PixelHeight => Math.Max(1, (int)MathF.Round(Rect.W * TargetHeight));

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>World to view space: +X right, +Y up, +Z ahead of the camera.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space (clip depth −1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicMatrix(OrthographicSize, Aspect, _near, _far)
        : PerspectiveMatrix(_fieldOfView, Aspect, _near, _far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public Frustum Frustum => new(ViewProjectionMatrix);

    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 OrthographicMatrix(float size, float aspect, float near, float far) => new(
        1f / (size * aspect), 0, 0, 0,
        0, 1f / size, 0, 0,
        0, 0, 2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Screen position (pixels from the top left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w;
        float ny = clip.Y / w;
        float depth = Vector3.Transform(world, ViewMatrix).Z;
        float sx = (Rect.X + ((nx + 1f) * 0.5f * Rect.Z)) * TargetWidth;
        float sy = (Rect.Y + ((1f - ny) * 0.5f * Rect.W)) * TargetHeight;
        return new Vector3(sx, sy, depth);
    }

    /// <summary>Viewport position (0..1 across the camera's rect, y from the top) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 s = WorldToScreenPoint(world);
        return new Vector3(((s.X / TargetWidth) - Rect.X) / Rect.Z, ((s.Y / TargetHeight) - Rect.Y) / Rect.W, s.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = ((((screen.X / TargetWidth) - Rect.X) / Rect.Z) * 2f) - 1f;
        float ny = 1f - ((((screen.Y / TargetHeight) - Rect.Y) / Rect.W) * 2f);
        if (!Matrix4x4.Invert(ViewProjectionMatrix, out var inv))
        {
            return new Ray(Transform.Position, Transform.Forward);
        }

        Vector3 near = Unproject(new Vector4(nx, ny, -1f, 1f), inv);
        Vector3 far = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    /// <summary>The world point at a screen position (pixels from the top left) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Ray r = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(r.Direction, Transform.Forward);
        float fromCamera = Vector3.Dot(r.Origin - Transform.Position, Transform.Forward);
        return along > 1e-6f ? r.GetPoint((screen.Z - fromCamera) / along) : r.Origin;
    }

    /// <summary>How far objects on the layer are drawn from this camera.</summary>
    public float CullDistanceFor(int layer)
    {
        float d = (uint)layer < 32 ? _layerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, _far) : _far;
    }

    /// <summary>True when an object on the layer with the given world bounds would be drawn (layer mask, view, cull distance).</summary>
    public bool IsVisible(in Bounds bounds, int layer, in Frustum frustum)
    {
        if ((CullingMask & (1 << layer)) == 0)
        {
            return false;
        }

        float cull = CullDistanceFor(layer);
        return bounds.SqrDistance(Transform.Position) <= cull * cull && frustum.Intersects(bounds);
    }

    protected internal override void OnEnable() => RenderWorld.Current?.Cameras.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current?.Cameras.Remove(this);

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
