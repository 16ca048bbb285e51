/*
 * Measures how fast raylib draws a frame's geometry once the engine's own renderer is out of the
 * way. The constructor bakes the recorded meshes into world space and uploads the result, so it
 * needs an open window. Run then draws those meshes repeatedly and collects frame times, and
 * Dispose unloads them from the GPU.
 */
using System.Diagnostics;
using System.Numerics;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Bench;

/// <summary>
/// One frame's visible geometry merged into static meshes, drawn with raylib's own camera and either its default
/// material or a given shader (ours, to compare like with like).
/// </summary>
internal sealed class BareScene : IDisposable
{
    private readonly List<RL.Mesh> _meshes = [];
    private readonly RL.Material _material;
    private readonly RL.Camera3D _camera;

    public BareScene(List<(Mesh Mesh, Matrix4x4 World, bool Inside)> recorded, Vector3 eye, Vector3 target, float fov, RL.Shader? shader = null)
    {
        var builder = new MeshBuilder();
        foreach (var (mesh, world, inside) in recorded)
        {
            // World transforms are applied here, on the CPU, which is why Run can draw with an
            // identity matrix.
            builder.Matrix = world;

            // The sky is seen from inside: turn its triangles round so back-face culling keeps them.
            builder.AddMesh(inside ? Inverted(mesh) : mesh);
        }

        Triangles = builder.TriangleCount;
        foreach (var m in builder.ToMeshes("bare"))
        {
            _meshes.Add(Upload(m));
        }

        _material = RL.Raylib.LoadMaterialDefault();
        if (shader is { } sh)
        {
            _material.Shader = sh;
        }

        _camera = new RL.Camera3D(eye, target, Vector3.UnitY, fov, RL.CameraProjection.Perspective);
    }

    public int Triangles { get; }

    public int DrawCalls => _meshes.Count;

    /// <summary>
    /// Adds one sample fewer than the frames it draws: 600 frames give 599 samples, as the first
    /// interval is dropped. EndDrawing swaps the buffers, so a sample covers presentation as well
    /// as the draw calls.
    /// </summary>
    public void Run(int frames, List<double> samples)
    {
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(new RL.Color(180, 200, 220, 255));
            RL.Raylib.BeginMode3D(_camera);
            foreach (var g in _meshes)
            {
                RL.Raylib.DrawMesh(g, _material, Matrix4x4.Identity);
            }

            RL.Raylib.EndMode3D();
            RL.Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i > 0)
            {
                samples.Add(Stats.Ms(now - last));
            }

            last = now;
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes)
        {
            RL.Raylib.UnloadMesh(g);
        }
    }

    private static Mesh Inverted(Mesh m)
    {
        // Only the index array is cloned, because the recorded mesh must keep its own winding; the
        // vertex arrays are shared. A triangle (0, 1, 2) becomes (0, 2, 1), while normals stay as
        // they were.
        var t = (int[])m.Triangles.Clone();
        for (int i = 0; i < t.Length; i += 3)
        {
            (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }

        return new Mesh(m.Name) { Vertices = m.Vertices, Normals = m.Normals, Colors = m.Colors, Uv = m.Uv, Triangles = t };
    }

    /// <summary>
    /// Buffers must be allocated before the loops write through their raw pointers: three floats
    /// per position and normal, four bytes per colour.
    /// </summary>
    private static unsafe RL.Mesh Upload(Mesh m)
    {
        var gpu = new RL.Mesh(m.VertexCount, m.TriangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocIndices();
        for (int i = 0; i < m.VertexCount; i++)
        {
            gpu.Vertices[i * 3] = m.Vertices[i].X;
            gpu.Vertices[(i * 3) + 1] = m.Vertices[i].Y;
            gpu.Vertices[(i * 3) + 2] = m.Vertices[i].Z;
            gpu.Normals[i * 3] = m.Normals[i].X;
            gpu.Normals[(i * 3) + 1] = m.Normals[i].Y;
            gpu.Normals[(i * 3) + 2] = m.Normals[i].Z;
            var (r, g, b, a) = m.Colors[i].ToBytes();
            gpu.Colors[i * 4] = r;
            gpu.Colors[(i * 4) + 1] = g;
            gpu.Colors[(i * 4) + 2] = b;
            gpu.Colors[(i * 4) + 3] = a;
        }

        for (int i = 0; i < m.Triangles.Length; i++)
        {
            gpu.Indices[i] = (ushort)m.Triangles[i];
        }

        // UploadMesh writes the GPU buffer ids into the struct, so the copy returned must be taken
        // after this call.
        RL.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
