namespace Zorva.Engine.Animation;

/// <summary>Hashes of animator parameter names.</summary>
public static class AnimatorParameter
{
    /// <summary>A stable hash of a parameter name (FNV-1a over its UTF-16 code units).</summary>
    public static int StringToHash(string? name)
    {
        unchecked
        {
            var hash = (int)2166136261;
            foreach (var c in name ?? string.Empty)
            {
                hash = (hash ^ c) * 16777619;
            }
            return hash;
        }
    }
}
