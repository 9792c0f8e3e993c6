using System.Numerics;
using Zorva.Engine.Assets;

namespace Zorva.Engine.Render;

/// <summary>
/// Values every material sees unless it sets its own: the scene's lighting and fog, the UI's
/// screen mapping. Process-wide like the shader library; locked, because several worlds (tests)
/// may run side by side.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture?> TextureValues = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static int version;

    /// <summary>Goes up on every change.</summary>
    public static int Version => Volatile.Read(ref version);

    public static void SetFloat(string name, float value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public static void SetInt(string name, int value) => Set(name, new Vector4(value, 0f, 0f, 0f));

    public static void SetVector(string name, Vector4 value) => Set(name, value);

    public static void SetColor(string name, Color value) => Set(name, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>Sets a global texture; setting the one already there changes nothing (so per-frame senders cause no uploads).</summary>
    public static void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (TextureValues.TryGetValue(name, out var old) && ReferenceEquals(old, value))
            {
                return;
            }
            TextureValues[name] = value;
            version++;
        }
    }

    // Property ids (see Shader.PropertyToID) stand for their names.
    public static void SetFloat(int id, float value) => SetFloat(ShaderPropertyIds.ToName(id), value);

    public static void SetVector(int id, Vector4 value) => SetVector(ShaderPropertyIds.ToName(id), value);

    public static void SetColor(int id, Color value) => SetColor(ShaderPropertyIds.ToName(id), value);

    public static void SetTexture(int id, Texture? value) => SetTexture(ShaderPropertyIds.ToName(id), value);

    public static float GetFloat(string name) => TryGet(name, out var v) ? v.X : 0f;

    public static int GetInt(string name) => TryGet(name, out var v) ? (int)MathF.Round(v.X) : 0;

    public static Vector4 GetVector(string name) => TryGet(name, out var v) ? v : Vector4.Zero;

    public static Color GetColor(string name) => TryGet(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    public static Texture? GetTexture(string name)
    {
        lock (Gate)
        {
            return TextureValues.TryGetValue(name, out var t) && t is { IsDestroyed: false } ? t : null;
        }
    }

    public static bool TryGet(string name, out Vector4 value)
    {
        lock (Gate)
        {
            return Vectors.TryGetValue(name, out value);
        }
    }

    /// <summary>Forgets every global value (a restart of the game side).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Vectors.Clear();
            TextureValues.Clear();
            version++;
        }
    }

    private static void Set(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Vectors.TryGetValue(name, out var old) && old == value)
            {
                return;
            }
            Vectors[name] = value;
            version++;
        }
    }
}
