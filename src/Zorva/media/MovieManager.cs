using Zorva.Lua;

namespace Zorva;

/// <summary>Answers the scripts' questions about videos: none are skipped and video backgrounds are available.</summary>
public sealed class MovieManager : MonoSingleton<MovieManager>
{
    public override void Restart()
    {
    }

    /// <summary>Movie settings are not collected from scripts; the table is left as it is.</summary>
    public static void SearchAllMovieConfig(LuaTable? luaEnv)
    {
    }

    public static bool IsSkipVideo() => false;

    public static bool IsVideoBgAvailable() => true;

    protected override void Init()
    {
    }
}
