using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// The ground: a heightfield sampled from <see cref="TerrainField"/>, drawn as square chunks the camera culls one by
/// one (each far under the 16-bit vertex limit), coloured by ground type, with one height-field collider.
/// </summary>
public static class TerrainBuilder
{
    public const int Cells = 256;
    public const float CellSize = MapLayout.Size / Cells;
    public const int ChunkCells = 32;

    /// <summary>Rows of height samples taken between two loading frames.</summary>
    public const int HeightRowsPerStage = 64;

    public static Heightfield CreateHeightfield(TerrainField field)
    {
        Heightfield? hf = null;
        foreach (var built in CreateHeightfieldInStages(field))
        {
            hf = built ?? hf;
        }

        return hf!;
    }

    /// <summary><see cref="CreateHeightfield"/> a band of rows at a time: null after each band, the field last.</summary>
    public static IEnumerable<Heightfield?> CreateHeightfieldInStages(TerrainField field)
    {
        var hf = new Heightfield(Cells, CellSize, new Vector3(-MapLayout.Half, 0f, -MapLayout.Half));
        for (int row = 0; row < hf.SamplesPerSide; row += HeightRowsPerStage)
        {
            hf.FillRows(field.HeightAt, row, HeightRowsPerStage);
            if (row + HeightRowsPerStage < hf.SamplesPerSide)
            {
                yield return null;
            }
        }

        yield return hf;
    }

    /// <summary>Chunk meshes built between two loading frames.</summary>
    public const int ChunksPerStage = 4;

    /// <summary>Triangle shapes of the collider built and put into the physics world between two loading frames.</summary>
    public const int ColliderShapesPerStage = 12288;

    /// <summary>Builds the object named "Terrain" with its chunks as children and its collider.</summary>
    public static SceneObject Build(TerrainField field, Heightfield hf)
    {
        SceneObject? terrain = null;
        foreach (var built in BuildInStages(field, hf))
        {
            terrain = built ?? terrain;
        }

        return terrain!;
    }

    /// <summary>
    /// <see cref="Build"/> a part at a time for the loading screen: null after each part, the terrain last. The
    /// collider's triangles go into the physics world in batches here rather than all in the frame the scene wakes.
    /// </summary>
    public static IEnumerable<SceneObject?> BuildInStages(TerrainField field, Heightfield hf)
    {
        var terrain = new SceneObject("Terrain") { Layer = WorldLayers.Terrain };
        terrain.Transform.Position = hf.Origin;
        var material = new Material { Name = "Ground" };
        int chunks = 0;
        foreach (var chunk in TerrainMeshBuilder.BuildChunks(hf, ChunkCells, (p, n) => GroundColor(field, p, n)))
        {
            // Chunk vertices are in world space; the children sit at the world origin.
            var o = new SceneObject("Chunk " + chunk.CellX + "," + chunk.CellZ, terrain.Transform) { Layer = WorldLayers.Terrain };
            o.Transform.Position = Vector3.Zero;
            SceneKit.AddMesh(o, chunk.Mesh, material, shadows: false);
            if (++chunks % ChunksPerStage == 0)
            {
                yield return null;
            }
        }

        int samples = Cells + 1;
        var heights = new float[samples * samples];
        for (int z = 0; z < samples; z++)
        {
            for (int x = 0; x < samples; x++)
            {
                heights[(z * samples) + x] = hf[x, z];
            }
        }

        var collider = terrain.AddComponent<TerrainCollider>();
        collider.SetHeights(heights, samples, samples, new Vector2(MapLayout.Size, MapLayout.Size));
        collider.Material = new PhysicMaterial { StaticFriction = 1f, DynamicFriction = 1f };
        while (!Physics.PrepareStatic(collider, ColliderShapesPerStage))
        {
            yield return null;
        }

        yield return terrain;
    }

    public static Color GroundColor(TerrainField field, Vector3 p, Vector3 n)
    {
        float patch = Perlin.Noise(p.X / 23f, p.Z / 23f);
        float fine = Perlin.Noise((p.X / 6f) + 50f, p.Z / 6f);
        Color c = field.GroundAt(p.X, p.Z) switch
        {
            GroundType.Asphalt => Palette.Asphalt,
            GroundType.Dirt => Color.Lerp(Palette.Dirt, Palette.Mud, fine * 0.4f),
            GroundType.ForestFloor => Color.Lerp(Palette.ForestFloor, Palette.Dirt, patch * 0.35f),
            GroundType.Rock => Palette.Rock,
            GroundType.Snow => Palette.Snow,
            GroundType.Sand => Palette.Sand,
            GroundType.Mud => Palette.Mud,
            GroundType.Riverbed => Palette.Riverbed,
            _ => Color.Lerp(Palette.Grass, Palette.DryGrass, MathUtil.Clamp01((patch - 0.42f) * 3f)),
        };

        // Steep grass turns to rock gradually, so hillsides read as hillsides.
        float slope = 1f - n.Y;
        if (c != Palette.Snow && c != Palette.Asphalt)
        {
            c = Color.Lerp(c, Palette.Rock, MathUtil.Clamp01((slope - 0.25f) * 4f));
        }

        return c.Scaled(0.92f + (fine * 0.16f)) with { A = 1f };
    }
}
