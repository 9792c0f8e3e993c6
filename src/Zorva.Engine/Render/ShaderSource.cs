/*
 * Turns one shader text into a Shader in a single pass over its lines, without checking the GLSL
 * itself. Parse begins in the header, where a line sets a local value or goes through TryProperty;
 * the first "---" marker switches it to copying lines into a builder, and header lines are not
 * read after that. The Shader is built only once the last line is read, so malformed text gives
 * null and the first error found. No state is kept between calls; Shader.AddAll adds the result to
 * the library or logs the error.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zorva.Engine.Render;

/// <summary>
/// Reads the text form of a shader: header lines, then the two GLSL programs.
/// <code>
/// shader UI/DefaultGray
/// property _MainTex texture
/// property _Color color 1 1 1 1
/// property _Strength float 0.5
/// keyword GRAY_ON
/// blend additive
/// queue 3100
/// cull off
/// zwrite on
/// --- vertex
/// ...GLSL...
/// --- fragment
/// ...GLSL...
/// </code>
/// Lines starting with "//" before the programs are comments. Either program may be left out;
/// the back end then uses its own default for that stage. "blend" is alpha (the default),
/// additive or opaque; "queue", "cull" (back, front, off) and "zwrite" (on, off) matter to 3D
/// items only (see <see cref="Shader.RenderQueue"/>).
/// </summary>
public static class ShaderSource
{
    public const string Extension = ".shader";

    /// <summary>The shader the text describes; null with <paramref name="error"/> set when it is malformed.</summary>
    public static Shader? Parse(string text, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        error = null;
        string? name = null;
        var properties = new List<ShaderProperty>();
        var keywords = new List<string>();
        var blend = ShaderBlend.Alpha;
        // Null means no queue line was seen, so the default can wait for the final blend,
        // whichever line comes first.
        int? queue = null;
        var cull = ShaderCull.Back;
        bool? depthWrite = null;
        var vertex = new StringBuilder();
        var fragment = new StringBuilder();
        StringBuilder? program = null;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counts blank, comment and program lines too, so the number in an error matches the
            // text, starting at 1.
            lineNumber++;
            var line = raw.TrimEnd('\r');
            var trimmed = line.Trim();
            // Tested before the program copy below, or a second stage's marker would be swallowed
            // as GLSL of the first. A program line that starts with "---" is therefore read as a
            // marker as well.
            if (trimmed.StartsWith("---", StringComparison.Ordinal))
            {
                var stage = trimmed[3..].Trim();
                program = stage switch
                {
                    "vertex" => vertex,
                    "fragment" => fragment,
                    _ => null,
                };
                if (program is null)
                {
                    error = $"line {lineNumber}: unknown program '{stage}' (vertex or fragment)";
                    return null;
                }
                continue;
            }
            if (program is not null)
            {
                // Keeps the indentation and any "//" lines; only the line ending is made uniform.
                // A stage marked twice goes on in the same builder.
                program.Append(line).Append('\n');
                continue;
            }
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }
            var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "shader" when parts.Length >= 2:
                    // Cut from the whole line instead of parts[1], so a name with spaces survives:
                    // "shader UI/Soft Glow" gives "UI/Soft Glow". A later shader line replaces the
                    // name.
                    name = trimmed["shader".Length..].Trim();
                    break;
                case "blend" when parts.Length == 2 && parts[1] is "alpha" or "additive" or "opaque":
                    blend = parts[1] switch { "additive" => ShaderBlend.Additive, "opaque" => ShaderBlend.Opaque, _ => ShaderBlend.Alpha };
                    break;
                case "queue" when parts.Length == 2:
                    // Signs are accepted; a fraction or a number beyond int range is an error.
                    if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                    {
                        error = $"line {lineNumber}: queue '{parts[1]}' is not a whole number";
                        return null;
                    }
                    queue = number;
                    break;
                case "cull" when parts.Length == 2 && parts[1] is "back" or "front" or "off":
                    cull = parts[1] switch { "front" => ShaderCull.Front, "off" => ShaderCull.Off, _ => ShaderCull.Back };
                    break;
                case "zwrite" when parts.Length == 2 && parts[1] is "on" or "off":
                    depthWrite = parts[1] == "on";
                    break;
                case "keyword" when parts.Length == 2:
                    keywords.Add(parts[1]);
                    break;
                case "property" when parts.Length >= 3:
                    if (!TryProperty(parts, out var property, out var reason))
                    {
                        error = $"line {lineNumber}: {reason}";
                        return null;
                    }
                    // Repeated names are kept here; the Shader constructor lets the last one win.
                    properties.Add(property);
                    break;
                // Known words with a wrong value or count end here too, such as "cull none" or
                // "zwrite" alone.
                default:
                    error = $"line {lineNumber}: '{trimmed}' is not a shader, property, keyword or blend line";
                    return null;
            }
        }
        if (string.IsNullOrEmpty(name))
        {
            error = "no 'shader NAME' line";
            return null;
        }
        return new Shader(name, properties, keywords,
            vertex.Length > 0 ? vertex.ToString() : null,
            fragment.Length > 0 ? fragment.ToString() : null)
        {
            Blend = blend,
            Cull = cull,
            // Left unsaid, queue and depth writing follow the blend.
            RenderQueue = queue ?? Shader.DefaultQueue(blend),
            DepthWrite = depthWrite ?? blend == ShaderBlend.Opaque,
        };
    }

    /// <summary>
    /// Expects parts as "property", name, type, then up to four defaults; the caller has checked
    /// that there are at least three.
    /// </summary>
    private static bool TryProperty(string[] parts, out ShaderProperty property, out string? reason)
    {
        property = default;
        reason = null;
        ShaderPropertyType? type = parts[2] switch
        {
            "float" => ShaderPropertyType.Float,
            "int" => ShaderPropertyType.Int,
            "vector" => ShaderPropertyType.Vector,
            "color" => ShaderPropertyType.Color,
            "texture" => ShaderPropertyType.Texture,
            _ => null,
        };
        if (type is null)
        {
            reason = $"property {parts[1]} has the unknown type '{parts[2]}'";
            return false;
        }
        Span<float> values = stackalloc float[4];
        // Stack memory has no promised content, and values left out must read as 0: "float 0.5"
        // gives (0.5, 0, 0, 0).
        values.Clear();
        if (type == ShaderPropertyType.Color)
        {
            // Colours start from opaque white, so "color 0.5" gives (0.5, 1, 1, 1).
            values.Fill(1f);
        }
        // "property _Color color 1 1 1 1" has seven parts, so four values. The check below keeps
        // the loop within the span.
        var count = parts.Length - 3;
        if (count > 4)
        {
            reason = $"property {parts[1]} has more than four default values";
            return false;
        }
        for (var i = 0; i < count; i++)
        {
            // Invariant culture keeps "0.5" the same number on a machine that writes decimals with
            // a comma.
            if (!float.TryParse(parts[3 + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                reason = $"property {parts[1]} has the default '{parts[3 + i]}', which is not a number";
                return false;
            }
        }
        property = new ShaderProperty(parts[1], type.Value, new Vector4(values[0], values[1], values[2], values[3]));
        return true;
    }
}
