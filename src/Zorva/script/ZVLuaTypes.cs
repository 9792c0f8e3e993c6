using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// Makes the framework's and the engine's public types visible to scripts under their namespace
/// paths (<c>Zorva.UIManager</c>, <c>Zorva.Engine.SceneObject</c>), with the logger and the
/// vector types that their members use.
/// </summary>
internal static class ZVLuaTypes
{
    private static readonly Assembly[] Assemblies = [typeof(ZVLuaTypes).Assembly, typeof(World).Assembly, typeof(Logger).Assembly];

    private static readonly Lazy<Type[]> Types = new(Collect);

    /// <summary>Types that could not be bound, reported once per process.</summary>
    private static bool reported;

    public static IReadOnlyList<Type> All => Types.Value;

    public static void Register(LuaEnvironment env)
    {
        // By name from the assemblies' metadata: loading every type to declare it costs more than
        // building the few that a run uses.
        foreach (var assembly in Assemblies)
        {
            env.DeclareExportedTypes(assembly, Visible);
        }

        List<string>? failed = null;
        foreach (var type in (Type[])[typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)])
        {
            try
            {
                env.DeclareType(type);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                (failed ??= []).Add(type.FullName + ": " + e.Message);
            }
        }
        // The script helpers appear as methods of the widgets and objects they take first.
        env.RegisterExtensions(typeof(UIExtension));
        if (failed is not null && !reported)
        {
            reported = true;
            Logger.LogWarning("Types not visible to scripts: " + string.Join("; ", failed));
        }
    }

    private static Type[] Collect()
    {
        var list = new List<Type>();
        foreach (var assembly in Assemblies)
        {
            list.AddRange(assembly.GetExportedTypes().Where(Visible));
        }
        list.AddRange([typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)]);
        return [.. list];
    }

    private static bool Visible(Type type) =>
        !type.IsNested
        && !type.IsGenericTypeDefinition
        && !type.ContainsGenericParameters
        && !typeof(Attribute).IsAssignableFrom(type)
        && !type.IsDefined(typeof(CompilerGeneratedAttribute), false);
}
