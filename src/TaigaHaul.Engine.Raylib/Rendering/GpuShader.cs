using System.Numerics;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>A compiled shader with a raylib material bound to it and its uniform locations looked up once.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private RL.Material _material;

    public GpuShader(RL.Shader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        if (instanced)
        {
            // raylib feeds the per-copy matrices through the model-matrix slot as a vertex attribute.
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        _material = RL.Raylib.LoadMaterialDefault();
        _material.Shader = shader;

        // raylib binds material maps for each draw: the shadow map rides in the occlusion slot.
        int shadowLoc = RL.Raylib.GetShaderLocation(shader, "shadowMap");
        if (shadowLoc >= 0)
        {
            shader.Locs[(int)RL.ShaderLocationIndex.MapOcclusion] = shadowLoc;
            ReadsShadowMap = true;
        }

        // The map fog's texture rides in the emission slot.
        int fogLoc = RL.Raylib.GetShaderLocation(shader, "mapFogTex");
        if (fogLoc >= 0)
        {
            shader.Locs[(int)RL.ShaderLocationIndex.MapEmission] = fogLoc;
            ReadsMapFog = true;
        }
    }

    /// <summary>True for the variants that lay the map fog over what they draw.</summary>
    public bool ReadsMapFog { get; }

    /// <summary>The map fog's texture, put in the emission slot of every draw with this shader.</summary>
    public RL.Texture2D MapFog
    {
        get => _material.Maps[(int)RL.MaterialMapIndex.Emission].Texture;
        set => _material.Maps[(int)RL.MaterialMapIndex.Emission].Texture = value;
    }

    /// <summary>True for the variants that sample the sun's shadow map.</summary>
    public bool ReadsShadowMap { get; }

    /// <summary>The depth texture put in the occlusion slot of every draw with this shader.</summary>
    public RL.Texture2D ShadowMap
    {
        get => _material.Maps[(int)RL.MaterialMapIndex.Occlusion].Texture;
        set => _material.Maps[(int)RL.MaterialMapIndex.Occlusion].Texture = value;
    }

    public RL.Shader Shader { get; }

    public bool Instanced { get; }

    /// <summary>The spot-light count last given to the shader, so it is only set when it changes.</summary>
    public int SpotCount { get; set; } = -1;

    public bool IsValid => Shader.Id != 0 && Shader.Id != RL.Rlgl.GetShaderIdDefault();

    /// <summary>The raylib material to draw with, its diffuse map set to the given colour and texture.</summary>
    public RL.Material Material(RL.Color color, RL.Texture2D texture)
    {
        _material.Maps[(int)RL.MaterialMapIndex.Albedo].Color = color;
        _material.Maps[(int)RL.MaterialMapIndex.Albedo].Texture = texture;
        return _material;
    }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int loc))
        {
            loc = RL.Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }

        return loc;
    }

    public void Set(string name, float v)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float);
        }
    }

    public void Set(string name, int v)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Int);
        }
    }

    public void Set(string name, Vector2 v)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec2);
        }
    }

    public void Set(string name, Vector3 v)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3);
        }
    }

    public void Set(string name, Vector4 v)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4);
        }
    }

    public void Set(string name, ReadOnlySpan<Vector4> values)
    {
        int loc = Location(name);
        if (loc >= 0 && values.Length > 0)
        {
            fixed (Vector4* p = values)
            {
                RL.Raylib.SetShaderValueV(Shader, loc, p, RL.ShaderUniformDataType.Vec4, values.Length);
            }
        }
    }

    /// <summary>Sets a matrix uniform from a System.Numerics matrix.</summary>
    public void SetMatrix(string name, in Matrix4x4 m)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValueMatrix(Shader, loc, RaylibConvert.ToRaylib(m));
        }
    }

    public void SetTexture(string name, RL.Texture2D texture)
    {
        int loc = Location(name);
        if (loc >= 0)
        {
            RL.Raylib.SetShaderValueTexture(Shader, loc, texture);
        }
    }

    public void Dispose()
    {
        if (IsValid)
        {
            RL.Raylib.UnloadShader(Shader);
        }

        // Only the map array: unloading the whole material would free the shader a second time.
        if (_material.Maps is not null)
        {
            RL.Raylib.MemFree(_material.Maps);
            _material.Maps = null;
        }
    }
}
