using System.Numerics;

namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader by name ("lit" by default), a colour multiplied with the mesh colours, an
/// optional texture, and named parameters and keywords the shader reads. Materials are shared by reference:
/// copy one with the copy constructor before changing it for one object.
/// </summary>
public sealed class Material
{
    public const string LitShader = "lit";
    public const string UnlitShader = "unlit";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName = LitShader) => ShaderName = shaderName;

    public Material(Color color, string shaderName = LitShader)
        : this(shaderName) => Color = color;

    public Material(Material other)
    {
        ShaderName = other.ShaderName;
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        Transparent = other.Transparent;
        DoubleSided = other.DoubleSided;
        foreach (var kv in other._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (var kv in other._colors)
        {
            _colors[kv.Key] = kv.Value;
        }

        foreach (var kv in other._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in other._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in other._matrices)
        {
            _matrices[kv.Key] = kv.Value;
        }

        _keywords.UnionWith(other._keywords);
    }

    public string Name { get; set; } = "Material";

    /// <summary>A shader registered by name with <see cref="ShaderLibrary"/> ("lit", "unlit" are built in).</summary>
    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Alpha-blended, drawn after opaque surfaces without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn from both sides (leaves, flags).</summary>
    public bool DoubleSided { get; set; }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    public IReadOnlyDictionary<string, Texture> Textures => _textures;

    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Changes whenever a keyword is switched, so the backend can keep the shader it picked.</summary>
    internal int KeywordVersion { get; private set; }

    // The tables themselves, for the backend's per-draw walk without boxed enumerators.
    internal Dictionary<string, float> FloatTable => _floats;

    internal Dictionary<string, Color> ColorTable => _colors;

    internal Dictionary<string, Vector4> VectorTable => _vectors;

    internal Dictionary<string, Texture> TextureTable => _textures;

    internal Dictionary<string, Matrix4x4> MatrixTable => _matrices;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Sets a matrix; a shader's mat4 of that name sees row i of it as its column i (<c>m[i]</c>).</summary>
    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var v) ? v : Matrix4x4.Identity;

    /// <summary>Sets or (with null) removes a named texture.</summary>
    public void SetTexture(string name, Texture? value)
    {
        if (value is null)
        {
            _textures.Remove(name);
        }
        else
        {
            _textures[name] = value;
        }
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _matrices.ContainsKey(name);

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            KeywordVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            KeywordVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => Name + " (" + ShaderName + ")";
}
