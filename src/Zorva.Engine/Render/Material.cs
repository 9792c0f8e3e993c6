using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// A shader with values for its properties and keywords. Values can be set for names the
/// shader does not declare (they are kept and copied, but <see cref="HasProperty"/> answers for
/// the shader). <see cref="Version"/> goes up on every change, so a back end uploads uniforms
/// only when something changed. Main thread only.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderPropertyType> types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly List<string> keywords = [];
    private Shader? shader;
    private int renderQueue = -1;

    public Material(Shader? shader)
    {
        this.shader = shader;
        Name = shader?.Name ?? "material";
    }

    /// <summary>A copy: same shader, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        Name = source.Name;
        renderQueue = source.renderQueue;
        CopyPropertiesFrom(source);
    }

    /// <summary>Destroys the material now; graphics and items holding it then draw with the default.</summary>
    public void Destroy() => MarkDestroyed();

    /// <summary>Setting another shader keeps the values already set.</summary>
    public Shader? Shader
    {
        get => shader;
        set
        {
            shader = value;
            Version++;
        }
    }

    public int Version { get; private set; }

    /// <summary>
    /// The 3D pass queue this material draws in (see <see cref="Render.Shader.RenderQueue"/>);
    /// the shader's unless set. Setting −1 goes back to the shader's.
    /// </summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader?.RenderQueue ?? Shader.OpaqueQueue;
        set
        {
            renderQueue = value < 0 ? -1 : value;
            Version++;
        }
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The keywords switched on, in the order they were switched on.</summary>
    public IReadOnlyList<string> ShaderKeywords => keywords;

    /// <summary>True when the shader declares the property (a material without shader has what was set on it).</summary>
    public bool HasProperty(string name) =>
        shader is not null ? shader.HasProperty(name) : vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => SetValue(name, ShaderPropertyType.Float, new Vector4(value, 0f, 0f, 0f));

    public void SetInt(string name, int value) => SetValue(name, ShaderPropertyType.Int, new Vector4(value, 0f, 0f, 0f));

    public void SetVector(string name, Vector4 value) => SetValue(name, ShaderPropertyType.Vector, value);

    public void SetColor(string name, Color value) => SetValue(name, ShaderPropertyType.Color, new Vector4(value.R, value.G, value.B, value.A));

    public void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        textures[name] = value;
        Version++;
    }

    // Property ids (see Shader.PropertyToID) stand for their names.
    public bool HasProperty(int id) => HasProperty(ShaderPropertyIds.ToName(id));

    public void SetFloat(int id, float value) => SetFloat(ShaderPropertyIds.ToName(id), value);

    public void SetVector(int id, Vector4 value) => SetVector(ShaderPropertyIds.ToName(id), value);

    public void SetColor(int id, Color value) => SetColor(ShaderPropertyIds.ToName(id), value);

    public void SetTexture(int id, Texture? value) => SetTexture(ShaderPropertyIds.ToName(id), value);

    public float GetFloat(int id) => GetFloat(ShaderPropertyIds.ToName(id));

    public Vector4 GetVector(int id) => GetVector(ShaderPropertyIds.ToName(id));

    public Color GetColor(int id) => GetColor(ShaderPropertyIds.ToName(id));

    public float GetFloat(string name) => Get(name).X;

    public int GetInt(string name) => (int)MathF.Round(Get(name).X);

    public Vector4 GetVector(string name) => Get(name);

    public Color GetColor(string name)
    {
        var v = Get(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>The texture set under the name; null when none was set.</summary>
    public Texture? GetTexture(string name) =>
        textures.TryGetValue(name, out var texture) && texture is { IsDestroyed: false } ? texture : null;

    /// <summary>True when a value (not a texture) was set under the name on this material.</summary>
    public bool TryGetValue(string name, out ShaderPropertyType type, out Vector4 value)
    {
        if (vectors.TryGetValue(name, out value))
        {
            type = types[name];
            return true;
        }
        type = default;
        return false;
    }

    /// <summary>Every value set on the material, for back ends and recordings.</summary>
    public IEnumerable<(string Name, ShaderPropertyType Type, Vector4 Value)> Values =>
        vectors.Select(p => (p.Key, types[p.Key], p.Value));

    public IEnumerable<(string Name, Texture? Texture)> Textures => textures.Select(p => (p.Key, p.Value));

    public void EnableKeyword(string keyword)
    {
        if (!keywords.Contains(keyword))
        {
            keywords.Add(keyword);
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Takes over the other material's values and keywords (the shader stays).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        vectors.Clear();
        types.Clear();
        textures.Clear();
        keywords.Clear();
        foreach (var (name, value) in source.vectors)
        {
            vectors[name] = value;
            types[name] = source.types[name];
        }
        foreach (var (name, texture) in source.textures)
        {
            textures[name] = texture;
        }
        keywords.AddRange(source.keywords);
        Version++;
    }

    private void SetValue(string name, ShaderPropertyType type, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Values sent every frame (lights, shadows) leave the version alone while they stay the same.
        if (vectors.TryGetValue(name, out var old) && old == value && types[name] == type)
        {
            return;
        }
        vectors[name] = value;
        types[name] = type;
        Version++;
    }

    /// <summary>The value set here, else the global value, else the shader's default, else zero.</summary>
    private Vector4 Get(string name)
    {
        if (vectors.TryGetValue(name, out var value))
        {
            return value;
        }
        if (ShaderGlobals.TryGet(name, out value))
        {
            return value;
        }
        return shader is not null && shader.TryGetProperty(name, out var property) ? property.Default : Vector4.Zero;
    }
}
