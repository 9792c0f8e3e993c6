using System.Text.Json;
using Zorva.Engine.Render;

namespace Zorva.Engine.Assets;

/// <summary>
/// A named material as stored in a bundle: a shader by name, colour and float values, and
/// textures that are entries of the same bundle. Stored as JSON:
/// <code>{ "shader": "Zorva/Scene", "colors": { "_Color": [1, 1, 1, 1] }, "floats": {}, "textures": { "_MainTex": "Hero_0.png" } }</code>
/// Templates name it like any asset; what they get is its <see cref="Material"/>, shared by every
/// renderer using it. A shader not in the library yet leaves the material without one (drawn with the default).
/// </summary>
public sealed class MaterialAsset : Asset
{
    private readonly List<Texture> textures = [];

    public MaterialAsset(string name, Material material, string shaderName)
    {
        Name = name;
        Material = material;
        ShaderName = shaderName;
    }

    public Material Material { get; }

    public string ShaderName { get; }

    /// <summary>The definition's JSON, for the content builder.</summary>
    public static byte[] ToJson(string shader, IReadOnlyDictionary<string, Color> colors, IReadOnlyDictionary<string, float> floats, IReadOnlyDictionary<string, string> textures)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("shader", shader);
            json.WriteStartObject("colors");
            foreach (var (key, c) in colors.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartArray(key);
                json.WriteNumberValue(c.R);
                json.WriteNumberValue(c.G);
                json.WriteNumberValue(c.B);
                json.WriteNumberValue(c.A);
                json.WriteEndArray();
            }
            json.WriteEndObject();
            json.WriteStartObject("floats");
            foreach (var (key, f) in floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteNumber(key, f);
            }
            json.WriteEndObject();
            json.WriteStartObject("textures");
            foreach (var (key, entry) in textures.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteString(key, entry);
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a material; <paramref name="texture"/> finds a texture entry of the bundle. A texture
    /// that cannot be found is logged and left unset. Throws <see cref="InvalidDataException"/> on malformed JSON.
    /// </summary>
    public static MaterialAsset Parse(string name, ReadOnlySpan<byte> utf8, Func<string, Texture?> texture)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var s) || s.ValueKind != JsonValueKind.String)
            {
                throw new InvalidDataException("a material needs a \"shader\" name");
            }
            var shaderName = s.GetString()!;
            var material = new Material(Shader.Find(shaderName)) { Name = name };
            var asset = new MaterialAsset(name, material, shaderName);
            if (root.TryGetProperty("colors", out var colors) && colors.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in colors.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 4 || p.Value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                    {
                        throw new InvalidDataException($"colors.{p.Name}: expected [r, g, b, a]");
                    }
                    var v = p.Value.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                    material.SetColor(p.Name, new Color(v[0], v[1], v[2], v[3]));
                }
            }
            if (root.TryGetProperty("floats", out var floats) && floats.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in floats.EnumerateObject())
                {
                    material.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw new InvalidDataException($"floats.{p.Name}: expected a number"));
                }
            }
            if (root.TryGetProperty("textures", out var list) && list.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in list.EnumerateObject())
                {
                    var entry = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException($"textures.{p.Name}: expected a texture entry name");
                    var found = texture(entry);
                    if (found is null)
                    {
                        Logger.LogWarning("material {0}: texture {1} for {2} not found; drawn without it", name, entry, p.Name);
                        continue;
                    }
                    asset.textures.Add(found);
                    material.SetTexture(p.Name, found);
                }
            }
            return asset;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("malformed material JSON: " + e.Message, e);
        }
    }

    protected internal override void CollectDependencies(ICollection<Asset> into)
    {
        foreach (var t in textures)
        {
            into.Add(t);
        }
    }

    protected override void OnDestroyed() => Material.Destroy();
}
