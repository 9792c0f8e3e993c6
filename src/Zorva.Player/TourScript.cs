using System.Globalization;
using System.Numerics;
using Zorva.Engine.Input;
using Zorva.Lua;

namespace Zorva.Player;

/// <summary>
/// The game's tour script (the Lua module "Tour.tour") asked through the running Lua
/// environment. Every question goes through <c>require</c> again, so a soft restart, which makes
/// a new environment, is followed without holding handles into the old one. Each answer is a
/// value or a problem (one line) that names the step.
/// </summary>
public sealed class TourScript
{
    public const string ModuleName = "Tour.tour";

    private const string Module = "require('" + ModuleName + "')";

    /// <summary>Frames a step waits when its script gives no bound: far above what any screen needs.</summary>
    public const int DefaultStepFrames = 900;

    /// <summary>The number of steps, or a problem when the script cannot be read.</summary>
    public static bool TryCount(out int count, out string problem)
    {
        count = 0;
        if (!TryRun(Module + ":count()", "the tour script", out long steps, out problem))
        {
            return false;
        }
        count = (int)Math.Clamp(steps, 0, int.MaxValue);
        return true;
    }

    public static bool TryRead(int index, out TourStep step, out string problem)
    {
        step = null!;
        var what = "tour step " + index.ToString(CultureInfo.InvariantCulture);
        if (!TryRun(Module + ":info(" + index.ToString(CultureInfo.InvariantCulture) + ")", what, out LuaTable? info, out problem) || info is null)
        {
            problem = problem.Length > 0 ? problem : what + " has no description";
            return false;
        }
        using (info)
        {
            try
            {
                var keyName = info.Get<string>("key");
                var key = Key.None;
                if (keyName is not null && !Enum.TryParse(keyName, ignoreCase: false, out key))
                {
                    problem = $"{what} presses an unknown key {keyName}";
                    return false;
                }
                var frames = info.Get<long>("frames");
                step = new TourStep
                {
                    Index = index,
                    Name = info.Get<string>("name") ?? "?",
                    ShotNumber = (int)info.Get<long>("shot"),
                    Action = info.Get<string>("action") switch
                    {
                        "tap" => TourAction.Tap,
                        "drag" => TourAction.Drag,
                        _ => TourAction.None,
                    },
                    Drag = new Vector2((float)info.Get<double>("dx"), (float)info.Get<double>("dy")),
                    Text = info.Get<string>("text"),
                    Key = key,
                    Screen = info.Get<string>("screen"),
                    Frames = frames > 0 ? (int)Math.Min(frames, int.MaxValue) : DefaultStepFrames,
                    Waits = info.Get<string>("waits") ?? "its ready condition",
                    MayOverlap = (info.Get<string>("mayOverlap") ?? string.Empty).Split('|', StringSplitOptions.RemoveEmptyEntries),
                };
                return true;
            }
            catch (LuaScriptException e)
            {
                problem = $"{what} cannot be read: {e.Message}";
                return false;
            }
        }
    }

    /// <summary>The path of the object the step presses, found now.</summary>
    public static bool TryTarget(TourStep step, out string? path, out string problem) =>
        TryRun(Module + ":target(" + step.Index.ToString(CultureInfo.InvariantCulture) + ")", "tour step " + step, out path, out problem);

    public static bool TryReady(TourStep step, out bool ready, out string problem) =>
        TryRun(Module + ":ready(" + step.Index.ToString(CultureInfo.InvariantCulture) + ")", "tour step " + step, out ready, out problem);

    public static bool TrySkip(TourStep step, out bool skip, out string problem) =>
        TryRun(Module + ":skip(" + step.Index.ToString(CultureInfo.InvariantCulture) + ")", "tour step " + step, out skip, out problem);

    private static bool TryRun<T>(string expression, string what, out T? value, out string problem)
    {
        value = default;
        problem = string.Empty;
        if (!ZVApplication.IsStarted || LuaManager.Instance.GetLuaEnv() is not { IsDisposed: false } env)
        {
            problem = what + ": the game has no Lua environment";
            return false;
        }
        var result = env.DoString("return " + expression, out value, "tour");
        if (!result.Success)
        {
            problem = $"{what}: {FirstLine(result.Message)}";
            return false;
        }
        return true;
    }

    private static string FirstLine(string? text)
    {
        text ??= "failed";
        var end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }
}
