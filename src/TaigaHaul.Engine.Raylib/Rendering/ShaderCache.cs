/*
 * Turns a material and the needs of a draw into a compiled shader program, through two layers of
 * memory. ForMaterial (meshes) and ForBlit (full-screen passes) first check a small array kept per
 * material. On a miss there, Lookup or LookupBlit builds a text key and asks the dictionary that
 * owns the programs; only a miss in that too reaches Compile and Load, which need raylib's
 * graphics context. A failed compile is kept as null in both layers, so later calls return null
 * without trying again. Dispose frees the programs and empties both layers.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>Compiles each shader variant (name, keywords, instanced or not, mesh or full-screen) once.</summary>
internal sealed class ShaderCache : IDisposable
{
    /// <summary>
    /// Owns the programs. A key that is present with a null value is a remembered failure, not a
    /// miss.
    /// </summary>
    private readonly Dictionary<string, GpuShader?> _shaders = new(StringComparer.Ordinal);
    // Variants 0-31 are the mesh ones (instanced, textured, shadows, spots, map fog), then the full-screen one.
    private const int BlitVariant = 32;

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are held weakly, so remembered picks do not keep a dropped material alive.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Pick[]> _picks = [];

    /// <summary>Every mesh shader compiled so far (frame uniforms go to each).</summary>
    public List<GpuShader> MeshShaders { get; } = [];

    /// <summary>
    /// The shader for a material; <paramref name="shadows"/> picks the variant that reads the sun's shadow map and
    /// <paramref name="mapFog"/> the one that lays the map fog over it (built-in lit and unlit shaders only).
    /// </summary>
    public GpuShader? ForMaterial(Material material, bool instanced, bool shadows = false, bool spots = false, bool mapFog = false)
    {
        // Read again on each call, so giving a material a texture moves it to another slot instead
        // of leaving a stale pick.
        bool textured = material.MainTexture is not null;
        bool builtIn = material.ShaderName is Material.LitShader or Material.UnlitShader or "sky" or "depth";
        // Features the shader has no use for are masked out before slot and key are formed: an
        // unlit material asked for with shadows and spots shares the program it gets without them.
        shadows &= builtIn && material.ShaderName == Material.LitShader;
        spots &= builtIn && material.ShaderName == Material.LitShader;
        mapFog &= material.ShaderName is Material.LitShader or Material.UnlitShader;

        // Asked for every draw: each material remembers its variants, so only a change builds the key again.
        int variant = (instanced ? 1 : 0) | (textured ? 2 : 0) | (shadows ? 4 : 0) | (spots ? 8 : 0) | (mapFog ? 16 : 0);
        // The flags add up to the slot: instanced, textured and spots give 1 + 2 + 8 = 11, and all
        // five give 31, which leaves the extra slot 32 to ForBlit.
        var picks = _picks.GetValue(material, static _ => new Pick[BlitVariant + 1]);
        ref var pick = ref picks[variant];
        // Known tells an untouched slot from a remembered null. The name is compared by reference,
        // which is cheap; an equal name in another string object only costs a trip to Lookup,
        // which finds the same key.
        if (pick.Known && ReferenceEquals(pick.ShaderName, material.ShaderName) && pick.KeywordVersion == material.KeywordVersion)
        {
            return pick.Shader;
        }

        var shader = Lookup(material, instanced, textured, shadows, spots, mapFog);
        pick = new Pick(true, material.ShaderName, material.KeywordVersion, shader);
        return shader;
    }

    private GpuShader? Lookup(Material material, bool instanced, bool textured, bool shadows, bool spots, bool mapFog)
    {
        // An absent flag still leaves its bar, so each flag keeps its place: instanced, textured
        // and spots give the name, then "|i|t||l||", then the keywords. Sorting makes the order in
        // which keywords were enabled irrelevant.
        string key = material.ShaderName + (instanced ? "|i|" : "|m|") + (textured ? "t|" : "|") + (shadows ? "s|" : "|") + (spots ? "l|" : "|") + (mapFog ? "f|" : "|") + string.Join(',', material.Keywords.Order(StringComparer.Ordinal));
        if (_shaders.TryGetValue(key, out var s))
        {
            return s;
        }

        var defines = new List<string>(material.Keywords.Order(StringComparer.Ordinal));
        if (instanced)
        {
            defines.Add("INSTANCED");
        }

        if (textured)
        {
            defines.Add("TEXTURED");
        }

        if (shadows)
        {
            defines.Add("SHADOWS");
        }

        if (spots)
        {
            defines.Add("SPOTS");
        }

        if (mapFog)
        {
            defines.Add("MAP_FOG");
        }

        string vs;
        string fs;
        // The built-in shaders share one pair of sources and differ only by the define added here.
        switch (material.ShaderName)
        {
            case Material.LitShader:
                vs = ShaderSources.MeshVertex;
                fs = ShaderSources.LitFragment;
                break;
            case Material.UnlitShader:
                vs = ShaderSources.MeshVertex;
                fs = ShaderSources.LitFragment;
                defines.Add("UNLIT");
                break;
            case "sky":
                vs = ShaderSources.MeshVertex;
                fs = ShaderSources.LitFragment;
                defines.Add("SKY");
                break;
            case "depth":
                vs = ShaderSources.MeshVertex;
                fs = ShaderSources.LitFragment;
                defines.Add("DEPTH");
                break;
            default:
                if (!ShaderLibrary.TryGet(material.ShaderName, out var src))
                {
                    Report(key, "Shader '" + material.ShaderName + "' is not registered; " + material.Name + " draws with the lit shader.");
                    // Recursion ends after one step, since the copy carries the lit shader's name
                    // and takes that case above.
                    s = ForMaterial(new Material(material) { ShaderName = Material.LitShader }, instanced, shadows, spots);
                    _shaders[key] = s;
                    return s;
                }

                vs = src.VertexSource ?? ShaderSources.MeshVertex;
                fs = src.FragmentSource;
                break;
        }

        s = Compile(key, ShaderSources.WithDefines(vs, defines), ShaderSources.WithDefines(fs, defines), instanced);
        // The renderer sends frame uniforms by looping over this list, so a failed compile must
        // stay out, and a shader added after that loop has run gets its values when it runs next.
        if (s is not null)
        {
            MeshShaders.Add(s);
        }

        _shaders[key] = s;
        return s;
    }

    /// <summary>A full-screen shader for blits: the registered fragment stage over raylib's default vertex stage.</summary>
    public GpuShader? ForBlit(Material material)
    {
        var picks = _picks.GetValue(material, static _ => new Pick[BlitVariant + 1]);
        ref var pick = ref picks[BlitVariant];
        if (pick.Known && ReferenceEquals(pick.ShaderName, material.ShaderName) && pick.KeywordVersion == material.KeywordVersion)
        {
            return pick.Shader;
        }

        var shader = LookupBlit(material);
        pick = new Pick(true, material.ShaderName, material.KeywordVersion, shader);
        return shader;
    }

    private GpuShader? LookupBlit(Material material)
    {
        // "|blit|" keeps this apart from the mesh keys, so one registered name can have both kinds
        // of program.
        string key = material.ShaderName + "|blit|" + string.Join(',', material.Keywords.Order(StringComparer.Ordinal));
        if (_shaders.TryGetValue(key, out var s))
        {
            return s;
        }

        if (!ShaderLibrary.TryGet(material.ShaderName, out var src))
        {
            Report(key, "Shader '" + material.ShaderName + "' is not registered; the pass copies its source.");
            // Storing null makes later calls stop at the dictionary rather than ask the library
            // again.
            _shaders[key] = null;
            return null;
        }

        var defines = material.Keywords.Order(StringComparer.Ordinal).ToList();
        s = Compile(key, src.VertexSource is null ? null : ShaderSources.WithDefines(src.VertexSource, defines), ShaderSources.WithDefines(src.FragmentSource, defines), false);
        // Not added to MeshShaders: full-screen programs get no frame uniforms from that list.
        _shaders[key] = s;
        return s;
    }

    public void Dispose()
    {
        // A fallback is cached under its own key and the missing shader's: free each program once.
        foreach (var s in _shaders.Values.Distinct())
        {
            s?.Dispose();
        }

        _shaders.Clear();
        // Picks point at the programs just freed; a material that outlives this call would
        // otherwise be handed a dead one.
        _picks.Clear();
        MeshShaders.Clear();
    }

    private GpuShader? Compile(string key, string? vs, string fs, bool instanced)
    {
        RL.Shader shader = Load(vs, fs);
        var gpu = new GpuShader(shader, instanced);
        if (!gpu.IsValid)
        {
            Report(key, "Shader variant " + key + " did not compile; see the raylib lines above.");
            return null;
        }

        return gpu;
    }

    private static unsafe RL.Shader Load(string? vs, string fs)
    {
        // raylib reads C strings, so each source needs a closing zero byte.
        byte[]? v = vs is null ? null : System.Text.Encoding.UTF8.GetBytes(vs + "\0");
        byte[] f = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        // Pinning a null array gives a null pointer, which raylib takes as a request for its
        // default vertex stage.
        fixed (byte* pv = v)
        fixed (byte* pf = f)
        {
            return RL.Raylib.LoadShaderFromMemory((sbyte*)pv, (sbyte*)pf);
        }
    }

    private void Report(string key, string message)
    {
        // Add returns false for a key seen before, so a problem met on every draw is logged once.
        if (_reported.Add(key))
        {
            Log.Error(message);
        }
    }

    /// <summary>The shader a material got for one variant, and what it was picked for.</summary>
    private readonly record struct Pick(bool Known, string ShaderName, int KeywordVersion, GpuShader? Shader);
}
