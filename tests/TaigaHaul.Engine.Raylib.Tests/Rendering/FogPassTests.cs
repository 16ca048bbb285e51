using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Raylib.Rendering;
using TaigaHaul.Engine.Rendering;
using Color = TaigaHaul.Engine.Rendering.Color;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

/// <summary>The map-fog pass on the real renderer: every variant compiles, and it fogs the right ground.</summary>
public sealed class FogPassTests(GpuWindowFixture window) : IClassFixture<GpuWindowFixture>
{
    [GpuFact]
    public void EveryPassVariantCompiles()
    {
        Assert.True(window.IsReady, "no window");
        PassShaderSources.Register();
        Log.Clear();
        using var shaders = new ShaderCache();
        foreach (string projection in new[] { "CAMERA_PERSPECTIVE", "CAMERA_ORTHOGRAPHIC" })
        {
            foreach (string plane in new[] { "MODE3D", "MODE2D" })
            {
                var m = new Material("FogOfWarShader");
                m.EnableKeyword(projection);
                m.EnableKeyword(plane);
                Assert.True(shaders.ForBlit(m) is { IsValid: true }, projection + " " + plane + " did not compile");
            }
        }

        Assert.True(shaders.ForBlit(new Material("ClearFogShader")) is { IsValid: true });
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A camera 20 m above green ground looks straight down (north up the screen). The fog texture covers 40 m and
    /// is full only where x ≥ 10 m and z ≥ 0: only the screen's upper right, from 10 m east on, turns red. A wrong
    /// depth would move the edge; a mirrored axis would fog another quarter.
    /// </summary>
    /// <remarks>With <paramref name="inScene"/> the same fog is laid by the scene's own shaders instead of the pass.</remarks>
    [GpuTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void FogsExactlyTheGroundUnderFoggedCells(bool orthographic, bool inScene)
    {
        Assert.True(window.IsReady, "no window");
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        using var host = new HeadlessHost();
        SceneManager.Register("fog-pass-test", 990, _ => { });
        host.LoadSceneNow("fog-pass-test");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(200f, 1f, 200f), new Color(0.1f, 0.8f, 0.1f));
        ground.AddComponent<MeshRenderer>().Material = new Material(new Color(1f, 1f, 1f));

        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0f, 20f, 0f);
        camObj.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 90f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 100f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 20f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 1f);

        var fogTex = new AlphaTexture(8, 8) { FilterMode = FilterMode.Bilinear };
        var cells = new byte[64];
        for (int y = 4; y < 8; y++)
        {
            for (int x = 6; x < 8; x++)
            {
                cells[x + (y * 8)] = 255;
            }
        }

        fogTex.LoadRawTextureData(cells);
        fogTex.Apply();
        cam.PostProcesses.Add(new MapFogPass(fogTex, 40f, inScene));
        cam.DepthTextureMode = true;
        host.Step();

        // The first frame compiles the shaders, and a shader made mid-frame misses that frame's light values.
        var renderer = new RaylibRenderer();
        RL.Raylib.BeginDrawing();
        renderer.Render();
        RL.Raylib.EndDrawing();
        RL.Raylib.BeginDrawing();
        renderer.Render();
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        RL.Raylib.EndDrawing();
        try
        {
            int w = image.Width, h = image.Height;

            // World x to screen column and z to screen row: the view is 40 m tall either way, aspect wide.
            float halfWidth = 20f * w / h;
            (int X, int Y) At(float x, float z) => ((int)((w / 2f) + (x / halfWidth * w / 2f)), (int)((h / 2f) - (z / 20f * h / 2f)));
            RL.Color Pixel((int X, int Y) p) => RL.Raylib.GetImageColor(image, p.X, p.Y);
            bool Red(RL.Color c) => c.R > 200 && c.G < 60;
            bool Green(RL.Color c) => c.G > 80 && c.R < 60;

            Assert.True(Red(Pixel(At(15f, 10f))), "north-east of 10 m is fogged: " + Pixel(At(15f, 10f)));
            Assert.True(Green(Pixel(At(5f, 10f))), "5 m east is clear: " + Pixel(At(5f, 10f)));
            Assert.True(Green(Pixel(At(15f, -10f))), "the south-east is clear: " + Pixel(At(15f, -10f)));
            Assert.True(Green(Pixel(At(-15f, 10f))), "the north-west is clear: " + Pixel(At(-15f, 10f)));
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
            renderer.Shutdown();
        }
    }

    /// <summary>The pass as the game's fog sets it up, for one camera; <paramref name="inScene"/> offers it to the scene's shaders.</summary>
    private sealed class MapFogPass(AlphaTexture fog, float mapSize, bool inScene) : ISceneFog
    {
        private readonly Material _m = CreateMaterial(fog, mapSize);

        public bool TryGetSceneFog(Camera camera, out SceneFog? sceneFog)
        {
            sceneFog = inScene ? new SceneFog(fog, Vector2.Zero, mapSize, new Color(1f, 0f, 0f, 1f), false) : null;
            return inScene;
        }

        public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
        {
            var t = camera.Transform;
            float n = camera.NearClipPlane, f = camera.FarClipPlane, a = camera.Aspect;
            Vector3 tl, tr, br, bl;
            if (camera.Orthographic)
            {
                float s = camera.OrthographicSize;
                Vector3 far = t.Forward * f, r = t.Right * a * s, u = t.Up * s;
                (tl, tr, br, bl) = (far + u - r, far + u + r, far - u + r, far - u - r);
                _m.EnableKeyword("CAMERA_ORTHOGRAPHIC");
                _m.SetVector("_CameraDir", new Vector4(t.Forward, n));
            }
            else
            {
                float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
                Vector3 toRight = t.Right * n * tan * a, toTop = t.Up * n * tan, fn = t.Forward * n;
                (tl, tr, br, bl) = (fn - toRight + toTop, fn + toRight + toTop, fn + toRight - toTop, fn - toRight - toTop);
                float scale = tl.Length() * f / n;
                (tl, tr, br, bl) = (Vector3.Normalize(tl) * scale, Vector3.Normalize(tr) * scale, Vector3.Normalize(br) * scale, Vector3.Normalize(bl) * scale);
                _m.EnableKeyword("CAMERA_PERSPECTIVE");
            }

            _m.SetMatrix("_FrustumCornersWS", new Matrix4x4(tl.X, tl.Y, tl.Z, 0, tr.X, tr.Y, tr.Z, 0, br.X, br.Y, br.Z, 0, bl.X, bl.Y, bl.Z, 0));
            _m.SetVector("_CameraWS", new Vector4(t.Position, 0f));
            Graphics.Blit(source, destination, _m);
        }

        private static Material CreateMaterial(AlphaTexture fog, float mapSize)
        {
            var m = new Material("FogOfWarShader");
            m.EnableKeyword("MODE3D");
            m.SetTexture("_FogTex", fog);
            m.SetFloat("_MapSize", mapSize);
            m.SetVector("_MapOffset", Vector4.Zero);
            m.SetColor("_FogColor", new Color(1f, 0f, 0f, 1f));
            return m;
        }
    }
}
