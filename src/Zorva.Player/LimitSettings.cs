/*
 * Splits one NAME=VALUE text at its first equals sign and looks the name up by reflection, among
 * the engine's limits first and then the framework's. The property's type decides how the value is
 * parsed, and the result is written into a copy of the limits. The caller's reference moves to
 * that copy only on success, so a refused setting changes nothing.
 */
using System.Globalization;
using System.Reflection;
using Zorva.Engine;

namespace Zorva.Player;

/// <summary>
/// Applies one "NAME=VALUE" limit setting to the engine's or the framework's bounds, found by
/// property name (case-insensitive); numbers are whole (int, long) or decimal (double), seconds
/// for a TimeSpan.
/// </summary>
public static class LimitSettings
{
    public static bool TryApply(string assignment, ref EngineLimits engine, ref ZVLimits framework, out string problem)
    {
        ArgumentNullException.ThrowIfNull(assignment);
        var eq = assignment.IndexOf('=', StringComparison.Ordinal);
        // An index of -1 means no equals sign, 0 an empty name, and the last position an empty
        // value. "A=1=2" passes here as name "A" and value "1=2", which then fails as a number.
        if (eq <= 0 || eq == assignment.Length - 1)
        {
            problem = $"--limit needs NAME=VALUE, not {assignment}";
            return false;
        }
        var name = assignment[..eq].Trim();
        var text = assignment[(eq + 1)..].Trim();
        if (Find(typeof(EngineLimits), name) is { } ep)
        {
            // Setting the property changes the object in place, and the caller may hold the shared
            // Default instance, so the change goes to a copy.
            var copy = engine with { };
            if (!TrySet(ep, copy, text, out problem))
            {
                return false;
            }
            engine = copy;
            return true;
        }
        if (Find(typeof(ZVLimits), name) is { } fp)
        {
            var copy = framework with { };
            if (!TrySet(fp, copy, text, out problem))
            {
                return false;
            }
            framework = copy;
            return true;
        }
        problem = $"unknown limit {name} (known: {string.Join(", ", Names())})";
        return false;
    }

    /// <summary>Every limit's name with its default, for the usage text.</summary>
    public static IEnumerable<string> Names() =>
        Settable(typeof(EngineLimits)).Concat(Settable(typeof(ZVLimits))).Select(p => p.Name);

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.Name != "EqualityContract");

    private static PropertyInfo? Find(Type type, string name) =>
        Settable(type).FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Text that does not parse, a negative or non-finite number and an unsupported property type
    /// all leave value null and end in the same message. "1.5" is refused for an int but gives 1.5
    /// seconds for a TimeSpan.
    /// </summary>
    private static bool TrySet(PropertyInfo property, object target, string text, out string problem)
    {
        var type = property.PropertyType;
        object? value = null;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) && i >= 0)
        {
            value = i;
        }
        else if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) && l >= 0)
        {
            value = l;
        }
        else if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d >= 0 && double.IsFinite(d))
        {
            value = d;
        }
        else if (type == typeof(TimeSpan) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 && double.IsFinite(s))
        {
            value = TimeSpan.FromSeconds(s);
        }
        if (value is null)
        {
            problem = $"limit {property.Name} needs a non-negative {(type == typeof(TimeSpan) ? "number of seconds" : "number")}, not {text}";
            return false;
        }
        // Reflection can also set init-only properties, which ordinary code cannot do after
        // construction.
        property.SetValue(target, value);
        problem = string.Empty;
        return true;
    }
}
