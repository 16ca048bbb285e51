/*
 * Checks that GPU resources are built once, reused, and rebuilt only when something they depend on
 * changes. The tests share one hidden window through the class fixture and assert IsReady before
 * touching the GPU. The shader tests ask a ShaderCache for programs and compare the returned
 * objects by identity. The mesh tests pass the same mesh to a GpuMeshCache under rising frame
 * numbers and read upload counters to see what was sent. Several tests clear the shared log first,
 * because they go on to count or search its entries.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Raylib.Rendering;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Raylib.Tests.Rendering;

public sealed class GpuResourceTests(GpuWindowFixture window) : IClassFixture<GpuWindowFixture>
{
    /// <summary>Every built-in shader variant compiles on the driver (the demo scene does not use them all).</summary>
    [GpuFact]
    public void EveryBuiltInShaderVariantCompiles()
    {
        Assert.True(window.IsReady, "no window");
        Log.Clear();
        using var shaders = new ShaderCache();
        var texture = new Texture2D(2, 2);
        // The loops cover 4 names × 2 instancing states × 2 texture states × 4 shadow and spot
        // pairs, which is 64 combinations.
        foreach (string name in new[] { Material.LitShader, Material.UnlitShader, "sky", "depth" })
        {
            foreach (bool instanced in new[] { false, true })
            {
                foreach (bool textured in new[] { false, true })
                {
                    foreach (var (shadows, spots) in new[] { (false, false), (true, false), (false, true), (true, true) })
                    {
                        var m = new Material(name) { MainTexture = textured ? texture : null };
                        // Names the failing combination in the assert message, for example "sky
                        // instanced textured", since the loops would otherwise hide which one
                        // broke.
                        string what = name + (instanced ? " instanced" : string.Empty) + (textured ? " textured" : string.Empty) + (shadows ? " shadowed" : string.Empty) + (spots ? " with spots" : string.Empty);
                        Assert.True(shaders.ForMaterial(m, instanced, shadows, spots) is { IsValid: true }, what + " did not compile");
                    }
                }
            }
        }

        // Also fails on an error that was logged while a valid program was still returned.
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    /// <summary>A material keeps the program picked for it until a keyword, its texture or its shader changes.</summary>
    [GpuFact]
    public void MaterialKeepsItsShaderUntilWhatPicksItChanges()
    {
        Assert.True(window.IsReady, "no window");
        using var shaders = new ShaderCache();
        var m = new Material();
        var lit = shaders.ForMaterial(m, false);
        Assert.Same(lit, shaders.ForMaterial(m, false));
        // A different Material with equal settings gets the same program, so sharing depends on
        // the settings and not on the material instance.
        Assert.Same(lit, shaders.ForMaterial(new Material(), false));
        Assert.NotSame(lit, shaders.ForMaterial(m, true));
        Assert.NotSame(lit, shaders.ForMaterial(m, false, shadows: true));

        m.EnableKeyword("FOG_EXTRA");
        var keyed = shaders.ForMaterial(m, false);
        Assert.NotSame(lit, keyed);
        // Getting the first object back shows that the plain variant stayed cached while the
        // keyword variant was in use.
        m.DisableKeyword("FOG_EXTRA");
        Assert.Same(lit, shaders.ForMaterial(m, false));

        m.MainTexture = new Texture2D(2, 2);
        Assert.NotSame(lit, shaders.ForMaterial(m, false));
        // The texture is removed again so that the last check differs from the first lookup by
        // shader name alone.
        m.MainTexture = null;
        m.ShaderName = Material.UnlitShader;
        Assert.NotSame(lit, shaders.ForMaterial(m, false));
    }

    [GpuFact]
    public void UnknownShader_FallsBackToLitWithOneLogLine()
    {
        Assert.True(window.IsReady, "no window");
        Log.Clear();
        using var shaders = new ShaderCache();
        var m = new Material("no-such-shader");
        Assert.NotNull(shaders.ForMaterial(m, false));
        Assert.NotNull(shaders.ForMaterial(m, false));
        // Two lookups leave one message, so the unknown name is reported on the first request and
        // not on each draw.
        Assert.Single(Log.Recent, e => e.Message.Contains("no-such-shader", StringComparison.Ordinal));
    }

    [GpuFact]
    public void Meshes_UploadOnceAndAgainOnlyWhenChanged()
    {
        Assert.True(window.IsReady, "no window");
        var cache = new GpuMeshCache();
        var mesh = MeshBuilder.Box(Vector3.One, Color.White);
        Assert.True(cache.TryGet(mesh, false, 1, out _));
        Assert.True(cache.TryGet(mesh, false, 2, out _));
        Assert.Equal(1, cache.Uploads);

        // A deformed mesh is re-uploaded once per change, in place when its size stays.
        mesh.Vertices[0] += new Vector3(0.1f, 0, 0);
        // Writing to an element of Vertices tells the cache nothing by itself; the mark is what
        // makes the next TryGet upload again.
        mesh.MarkChanged();
        Assert.True(cache.TryGet(mesh, false, 3, out _));
        mesh.MarkChanged();
        Assert.True(cache.TryGet(mesh, false, 4, out var gpu));
        // One first upload plus one for each of the two marks gives 3; the instanced copy below
        // brings it to 4.
        Assert.Equal(3, cache.Uploads);
        Assert.Equal(mesh.VertexCount, gpu.VertexCount);

        // The instanced copy is separate, as raylib cannot draw one buffer set both ways.
        Assert.True(cache.TryGet(mesh, true, 5, out _));
        Assert.Equal(4, cache.Uploads);

        Log.Clear();
        // Three vertices allow indices 0 to 2, so index 7 makes the mesh invalid. Both TryGet
        // calls must return false, yet only one error may be logged.
        var broken = new Mesh("broken") { Vertices = new Vector3[3], Triangles = [0, 1, 7] };
        Assert.False(cache.TryGet(broken, false, 6, out _));
        Assert.False(cache.TryGet(broken, false, 7, out _));
        Assert.Single(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("broken", StringComparison.Ordinal));
        cache.Clear();
    }

    [GpuFact]
    public void DentedMesh_SendsOnlyPositionsAndNormals_AnyOtherChangeSendsItAll()
    {
        Assert.True(window.IsReady, "no window");
        var cache = new GpuMeshCache();
        var mesh = MeshSubdivision.Subdivide(MeshBuilder.Box(new Vector3(2f), Color.White), 0.5f);
        mesh.IsDynamic = true;
        int n = mesh.VertexCount;
        // A full upload costs 36 bytes a vertex and 6 bytes a triangle. A mesh of 24 vertices and
        // 12 triangles would send 864 + 72 = 936 bytes.
        long all = (n * 36L) + (mesh.TriangleCount * 6L);
        long Sent(int frame)
        {
            // Resetting first makes the returned figure cover this one TryGet call, so 0 means
            // that the cached buffers were reused.
            RenderStats.Reset();
            Assert.True(cache.TryGet(mesh, false, frame, out _));
            return RenderStats.MeshBytesUploaded;
        }

        Assert.Equal(all, Sent(1));
        Assert.Equal(0, Sent(2));
        mesh.Vertices[0] += new Vector3(0f, 0f, -0.2f);
        mesh.Normals[0] = Vector3.Normalize(new Vector3(0.2f, 1f, 0f));
        mesh.MarkPositionsChanged();
        // Positions and normals are two Vector3 values of 12 bytes each, hence 24 bytes a vertex,
        // with no indices sent.
        Assert.Equal(n * 24L, Sent(3));
        mesh.Colors[0] = Color.Red;
        mesh.MarkChanged();
        Assert.Equal(all, Sent(4));
        cache.Clear();
    }
}
