using Zorva.Engine;

namespace Zorva;

/// <summary>
/// Where everything lives: the storage-mode switch, the three search lists built from it (Lua
/// scripts, resource bundles, data tables; hot-update folder first) and every fixed path.
/// </summary>
public sealed class ConfigManager : MonoSingleton<ConfigManager>
{
    public const string kIsUseAssetBundle = "IsUseAssetBundle";
    public const string kEditorServerMode = "EditorServerMode";

    private const string LuaPattern = "lua_?.txt.zv";
    private const string ResPattern = "?";
    private const string PbPattern = "protobuf_?.bytes.zv";

    private static bool isUseAssetBundle = true;
    private static readonly int eServerMode = 0;

    private readonly List<FSP> luaSearchPaths = [];
    private readonly List<FSP> resSearchPaths = [];
    private readonly List<FSP> pbSearchPaths = [];

    /// <summary>The kind of one search entry.</summary>
    public enum FSPType
    {
        BuildIn = 0,
        BuildInAWB = 1,
        BuildInAB = 2,
        WriteAWB = 3,
        WriteAB = 4,
    }

    /// <summary>One search entry: a pattern whose every "?" is replaced by the name looked for.</summary>
    public sealed class FSP
    {
        public FSPType type;
        public string filePath = string.Empty;

        public FSP()
        {
        }

        public FSP(FSPType type, string filePath)
        {
            this.type = type;
            this.filePath = filePath;
        }

        public override string ToString() => $"{type}: {filePath}";
    }

    /// <summary>The storage mode: asset bundles with hot-update precedence (true) or loose files.</summary>
    public static bool IsUseAssetBundle
    {
        get => isUseAssetBundle;
        set => isUseAssetBundle = value;
    }

    /// <summary>The server mode; fixed inside the framework, so setting it has no effect.</summary>
    public static int ServerMode
    {
        get => eServerMode;
        set => _ = value;
    }

    /// <summary>Starting value of the game frames' header checksum, a host setting shared with the server (default 0).</summary>
    /// <summary>The game server's HTTP address the host was given (the login's), or "" when none.</summary>
    public static string GameServerUrl => ZVApplication.Options.GameServer ?? string.Empty;

    public static ushort ChecksumStart => ZVApplication.Options.Checksum.Start;

    /// <summary>Mask of the game frames' header checksum, a host setting shared with the server (default 0xFFFF).</summary>
    public static ushort ChecksumMask => ZVApplication.Options.Checksum.Mask;

    public List<FSP> LuaSearchPaths => luaSearchPaths;

    public List<FSP> ResSearchPaths => resSearchPaths;

    public List<FSP> PbSearchPaths => pbSearchPaths;

    private static AppInfo App => ZVApplication.App;

    public static string WriteablePathRoot =>
        ZVPathRules.WriteableRoot(App, static () => Logger.LogError("Check The WriteablePath"));

    /// <summary>The hot-update folder.</summary>
    public static string WriteablePath => Join(WriteablePathRoot, "0");

    public static string WriteableLuaPth => Join(WriteablePathRoot, "Lua");

    /// <summary>The expansion-file folder: …/Android/data/(package)/files becomes …/Android/obb/(package)/.</summary>
    public static string ObbPath => ToObbPath(WriteablePathRoot);

    public static string BuildInPath => ZVPathRules.Slash(App.DataFolder);

    /// <summary>The built-in data folder as the engine's file loader reads it (inside the package on Android).</summary>
    public static string zvStreamingAssetsPath => App.Platform == DevicePlatform.Android
        ? ZVPathRules.Slash(App.DataFolder) + "!assets"
        : ZVPathRules.Slash(App.StreamingAssetsFolder);

    public static string BuildABPath => Join(zvStreamingAssetsPath, PlatformPath);

    public static string PlatformPath => "android";

    public static string PlatformAWB => "android.awb";

    public static string WriteablePathAWB => Join(WriteablePath, PlatformAWB);

    public static string BuildInAWB => Join(zvStreamingAssetsPath, PlatformAWB);

    /// <summary>The built-in data folder as a URL.</summary>
    public static string AssetsUrlPath => App.Platform == DevicePlatform.Android
        ? "jar:file://" + ZVPathRules.Slash(App.DataFolder) + "!/assets"
        : "file://" + ZVPathRules.Slash(App.StreamingAssetsFolder);

    /// <summary>Checks that a script gave an absolute path; a relative one is a script error.</summary>
    public static void AddSearchPath(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath))
        {
            throw new ArgumentException(fullPath + " is not a full path");
        }
        _ = ToPackagePath(fullPath);
    }

    /// <summary>Empties the three lists; nothing builds them again.</summary>
    public override void Dispose()
    {
        luaSearchPaths.Clear();
        resSearchPaths.Clear();
        pbSearchPaths.Clear();
    }

    internal static string ToObbPath(string root) =>
        root.Replace("/data/", "/obb/", StringComparison.Ordinal).Replace("/files", "/", StringComparison.Ordinal);

    /// <summary>A folder as a Lua package-path pattern.</summary>
    internal static string ToPackagePath(string path)
    {
        path = (path ?? string.Empty).Replace('\\', '/');
        return path.Length == 0 || path.EndsWith('/') ? path + "?.lua" : path + "/?.lua";
    }

    protected override void Init()
    {
        Logger.Log("是否使用AssetBundle {0}", isUseAssetBundle);
        BuildLuaSearchPaths();
        BuildResSearchPaths();
        BuildPbSearchPaths();
    }

    private void BuildLuaSearchPaths()
    {
        if (!isUseAssetBundle)
        {
            AddLuaSearchPath(Logged("AddLuaSearchPath: {0}", FSPType.BuildIn, Join(BuildInPath, "Lua", "?.lua")), false);
            return;
        }
        AddLuaSearchPath(Logged("AddLuaSearchPath: {0}", FSPType.WriteAB, Join(WriteablePath, LuaPattern)), false);
        AddLuaSearchPath(new FSP(FSPType.WriteAWB, LuaPattern), false);
        AddLuaSearchPath(Logged("AddLuaSearchPath: {0}", FSPType.BuildInAB, Join(BuildABPath, LuaPattern)), false);
        AddLuaSearchPath(new FSP(FSPType.BuildInAWB, LuaPattern), false);
    }

    private void BuildResSearchPaths()
    {
        if (!isUseAssetBundle)
        {
            AddResSearchPath(Logged("AddResSearchPath: {0}", FSPType.BuildIn, Join(BuildInPath, "ZVAssets")), false);
            return;
        }
        AddResSearchPath(Logged("AddResSearchPath: {0}", FSPType.WriteAB, Join(WriteablePath, ResPattern)), false);
        AddResSearchPath(new FSP(FSPType.WriteAWB, ResPattern), false);
        AddResSearchPath(Logged("AddResSearchPath: {0}", FSPType.BuildInAB, Join(BuildABPath, ResPattern)), false);
        AddResSearchPath(new FSP(FSPType.BuildInAWB, ResPattern), false);
    }

    private void BuildPbSearchPaths()
    {
        if (!isUseAssetBundle)
        {
            AddPbSearchPath(Logged("AddPbSearchPath: {0}", FSPType.BuildIn, Join(BuildInPath, "Protobuf", "?.pb")), false);
            return;
        }
        AddPbSearchPath(Logged("AddPbSearchPath: {0}", FSPType.WriteAB, Join(WriteablePath, PbPattern)), false);
        AddPbSearchPath(new FSP(FSPType.WriteAWB, PbPattern), false);
        AddPbSearchPath(Logged("AddPbSearchPath: {0}", FSPType.BuildInAB, Join(BuildABPath, PbPattern)), false);
        AddPbSearchPath(new FSP(FSPType.BuildInAWB, PbPattern), false);
    }

    private bool AddLuaSearchPath(FSP path, bool front) => Add(luaSearchPaths, path, front);

    private bool AddResSearchPath(FSP path, bool front) => Add(resSearchPaths, path, front);

    private bool AddPbSearchPath(FSP path, bool front) => Add(pbSearchPaths, path, front);

    private static bool Add(List<FSP> list, FSP path, bool front)
    {
        if (front)
        {
            list.Insert(0, path);
        }
        else
        {
            list.Add(path);
        }
        return true;
    }

    private static FSP Logged(string format, FSPType type, string pattern)
    {
        Logger.Log(format, pattern);
        return new FSP(type, pattern);
    }

    private static string Join(params string[] parts) => ZVPathRules.Slash(Path.Combine(parts));
}
