/*
 * Keeps a GPU copy of each engine mesh in one of two maps, plain or instanced, and brings it up to
 * date when it is asked for. TryGet finds or creates the entry, stamps it with the frame number
 * and calls Refresh if the mesh's version differs from the one last seen. Refresh then picks the
 * cheapest sufficient route: positions and normals only, all buffers in place, or free and upload
 * anew. Evict drops entries by their frame stamp, and Clear frees everything.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using Mesh = TaigaHaul.Engine.Rendering.Mesh;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first use and again only when a mesh's version moved. A mesh drawn
/// instanced gets a copy of its own, as raylib cannot draw one buffer set both ways. Copies unused for a while
/// are freed.
/// </summary>
internal sealed unsafe class GpuMeshCache
{
    /// <summary>
    /// Counted in frames, not time: about ten seconds at 60 frames a second.
    /// </summary>
    private const int EvictAfterFrames = 600;
    /// <summary>
    /// Keys compare by reference, so two meshes with equal contents still get a copy each.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> _plain = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Entry> _instanced = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> _reported = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = [];

    public int Uploads { get; private set; }

    public bool TryGet(Mesh mesh, bool instanced, long frame, out RL.Mesh gpu)
    {
        var map = instanced ? _instanced : _plain;
        if (!map.TryGetValue(mesh, out var e))
        {
            // The sentinel version differs from the mesh's own, which sends a new entry through
            // Refresh below.
            e = new Entry { Version = int.MinValue };
            map[mesh] = e;
        }

        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            Refresh(mesh, e);
        }

        gpu = e.Gpu;
        // False for a mesh that is broken or empty; the caller must not draw the returned copy
        // then.
        return e.Valid;
    }

    /// <summary>Frees copies not drawn for a while.</summary>
    public void Evict(long frame)
    {
        foreach (var map in new[] { _plain, _instanced })
        {
            _evict.Clear();
            foreach (var (mesh, e) in map)
            {
                // A copy last used in frame 100 is kept through frame 700 and freed in frame 701.
                if (frame - e.LastUsed > EvictAfterFrames)
                {
                    _evict.Add(mesh);
                }
            }

            foreach (var mesh in _evict)
            {
                Free(map[mesh]);
                map.Remove(mesh);
            }
        }
    }

    public void Clear()
    {
        foreach (var e in _plain.Values.Concat(_instanced.Values))
        {
            Free(e);
        }

        _plain.Clear();
        _instanced.Clear();
    }

    private static void Free(Entry e)
    {
        // Valid is true only while the entry holds uploaded buffers, so freeing an entry twice
        // does nothing the second time.
        if (e.Valid)
        {
            RL.Raylib.UnloadMesh(e.Gpu);
            e.Valid = false;
        }
    }

    private void Refresh(Mesh mesh, Entry e)
    {
        // Set before validation so that a broken mesh is checked once per version and not on every
        // draw.
        e.Version = mesh.Version;
        string? problem = mesh.Validate();
        if (problem is null && (mesh.VertexCount == 0 || mesh.TriangleCount == 0))
        {
            problem = "is empty";
        }

        if (problem is not null)
        {
            // Logged once per mesh, even if later versions are broken too or both maps hold it.
            if (_reported.Add(mesh))
            {
                Log.Error("Mesh " + mesh.Name + " " + problem + "; it is not drawn.");
            }

            // Drops the earlier good copy, so an outdated shape is not drawn in place of the
            // broken one.
            Free(e);
            return;
        }

        int n = mesh.VertexCount;
        int tris = mesh.TriangleCount;
        bool sameLayout = e.LayoutVersion == mesh.LayoutVersion;
        e.LayoutVersion = mesh.LayoutVersion;
        if (e.Valid && e.Gpu.VertexCount == n && e.Gpu.TriangleCount == tris && e.Dynamic && sameLayout)
        {
            // Only moved (a dent): positions and normals.
            FillPositions(mesh, ref e.Gpu);
            // The numbers are raylib's vertex buffer slots: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours, 6 indices. For 100 vertices, each of these two calls sends 100 *
            // 3 * 4 = 1200 bytes.
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, n * 3 * sizeof(float), 0);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, n * 3 * sizeof(float), 0);
            RenderStats.MeshBytesUploaded += n * 6 * sizeof(float);
            Uploads++;
            return;
        }

        // The counts still match but the layout version moved, so coordinates, colours or indices
        // may differ too: all five buffers are rewritten in place.
        if (e.Valid && e.Gpu.VertexCount == n && e.Gpu.TriangleCount == tris && e.Dynamic)
        {
            Fill(mesh, ref e.Gpu);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 0, e.Gpu.Vertices, n * 3 * sizeof(float), 0);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 1, e.Gpu.TexCoords, n * 2 * sizeof(float), 0);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 2, e.Gpu.Normals, n * 3 * sizeof(float), 0);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 3, e.Gpu.Colors, n * 4, 0);
            RL.Raylib.UpdateMeshBuffer(e.Gpu, 6, e.Gpu.Indices, tris * 3 * sizeof(ushort), 0);
            RenderStats.MeshBytesUploaded += FullBytes(n, tris);
            Uploads++;
            return;
        }

        // Reached on first upload, when a count changed, or when the old copy was not dynamic. The
        // old buffers go first, since the entry can hold only one set.
        Free(e);

        // A mesh that changes after its first upload is treated as dynamic from then on.
        e.Dynamic = mesh.IsDynamic || e.EverUploaded;
        var gpu = new RL.Mesh(n, tris);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocColors();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        Fill(mesh, ref gpu);
        RL.Raylib.UploadMesh(ref gpu, e.Dynamic);
        // Stored only after UploadMesh, which writes the GPU buffer ids into the struct.
        e.Gpu = gpu;
        e.Valid = true;
        e.EverUploaded = true;
        RenderStats.MeshBytesUploaded += FullBytes(n, tris);
        Uploads++;
    }

    /// <summary>
    /// 36 bytes a vertex (eight floats and four colour bytes) and 6 a triangle: 100 vertices and 50
    /// triangles make 3900. The casts widen before multiplying, so large meshes do not overflow an
    /// int.
    /// </summary>
    private static long FullBytes(int vertices, int triangles) => ((long)vertices * (((3 + 2 + 3) * sizeof(float)) + 4)) + ((long)triangles * 3 * sizeof(ushort));

    private static void FillPositions(Mesh mesh, ref RL.Mesh gpu)
    {
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        float* pv = gpu.Vertices;
        float* pn = gpu.Normals;
        // Normals count only when there is one per vertex; otherwise every vertex gets one
        // pointing straight up.
        bool hasN = nrm.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 p = v[i];
            pv[(i * 3) + 0] = p.X;
            pv[(i * 3) + 1] = p.Y;
            pv[(i * 3) + 2] = p.Z;
            Vector3 q = hasN ? nrm[i] : Vector3.UnitY;
            pn[(i * 3) + 0] = q.X;
            pn[(i * 3) + 1] = q.Y;
            pn[(i * 3) + 2] = q.Z;
        }
    }

    private static void Fill(Mesh mesh, ref RL.Mesh gpu)
    {
        FillPositions(mesh, ref gpu);
        var col = mesh.Colors;
        var uv = mesh.Uv;
        int n = mesh.Vertices.Length;
        float* pt = gpu.TexCoords;
        byte* pc = gpu.Colors;
        // Colours or coordinates that do not match the vertex count are ignored as a whole: opaque
        // white and (0, 0) take their place.
        bool hasC = col.Length == n;
        bool hasT = uv.Length == n;
        for (int i = 0; i < n; i++)
        {
            Vector2 t = hasT ? uv[i] : default;
            pt[(i * 2) + 0] = t.X;
            pt[(i * 2) + 1] = t.Y;
            var (r, g, b, a) = hasC ? col[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            pc[(i * 4) + 0] = r;
            pc[(i * 4) + 1] = g;
            pc[(i * 4) + 2] = b;
            pc[(i * 4) + 3] = a;
        }

        var idx = mesh.Triangles;
        ushort* pi = gpu.Indices;
        for (int i = 0; i < idx.Length; i++)
        {
            pi[i] = (ushort)idx[i];
        }
    }

    /// <summary>
    /// A class, not a struct, so that TryGet and Refresh change the stored entry itself and not a
    /// copy.
    /// </summary>
    private sealed class Entry
    {
        public RL.Mesh Gpu;
        public int Version;
        public int LayoutVersion;
        public long LastUsed;
        public bool Valid;
        public bool Dynamic;
        public bool EverUploaded;
    }
}
