using System.Text;
using System.Xml;
using Zorva.Lua;

namespace Zorva;

/// <summary>
/// The developer switches: their table, their saved state in the switch file next to the project
/// on desktop development machines, and whether one is on (the table before the game runs, the
/// Lua global of the same name while it runs).
/// </summary>
public static class ZVGlobalConfig
{
    private const string FileName = "GameGlobalConfig.swtich";

    private static readonly (string Key, string Name)[] Defaults =
    [
        ("REQUIRE_DEBUG", "重新引用"),
        ("IS_OPEN_DEBUG", "开启调试"),
        ("OPEN_ALL_FUNCTION", "解锁所有功能"),
        ("IS_LOCAL_SDK", "本地SDK"),
        ("OPEN_LOG", "打印日志"),
        ("OPEN_EXCEPTION", "错误弹框"),
        ("OPEN_BATTLELOG", "战斗日志"),
        ("SHOW_FPS", "显示FPS"),
        ("OPEN_GM_GOODS", "是否开启快速获取物品"),
        ("CLOSE_LOGIN_POP", "关闭登陆弹窗"),
        ("EDITOR_MAP", "编辑地图"),
        ("CLOSE_GIRL_VIDEO", "关闭女伴视频"),
        ("CLOSE_HOTFIX", "关闭热更"),
        ("DEBUG_GUIDE", "打印引导详情"),
        ("CLOSE_GUIDE", "关闭引导"),
        ("OPEN_CONSOLE_EXCEPTION", "异常窗口"),
        ("CLOSE_GUIDE_CLICK_SKIP", "关闭跳过单步引导"),
        ("SPECIALS_SCREEN", "异形屏"),
        ("SHOW_STRONGER_SCORE", "我要变强评分"),
        ("OPEN_KEYBOARD_BACK", "ESC返回"),
    ];

    private static readonly Dictionary<string, GameSwitch> gameSwitchList = NewTable();
    private static bool isEditorEnable;

    /// <summary>The project's data folder followed by "/../files/GameGlobalConfig.swtich".</summary>
    public static string SwitchFile => FileUtil.FormatToSlashPath(ZVApplication.App.DataFolder) + "/../files/" + FileName;

    /// <summary>The switches in table order, then those the file added.</summary>
    public static Dictionary<string, GameSwitch> GameSwitchList => gameSwitchList;

    public static bool IsEditorEnable
    {
        get => isEditorEnable;
        set => isEditorEnable = value;
    }

    /// <summary>
    /// Rebuilds the table from the defaults (all off) and the switch file; false when there is no
    /// file. A file that is not well-formed XML is an error for the caller.
    /// </summary>
    public static bool readConfigFile()
    {
        Reset();
        var file = SwitchFile;
        // Inside an installed package the developer switch file does not exist: a device profile
        // never reads the desktop's, even where the path happens to lead to one.
        if (ZVPathRules.IsDevice(ZVApplication.App) || !File.Exists(file))
        {
            Logger.Log("not exists = " + file);
            return false;
        }
        var settings = new XmlReaderSettings { IgnoreComments = true, DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(file, settings))
        {
            doc.Load(reader);
        }
        if (doc.DocumentElement is not { Name: "rwx" } root)
        {
            return true;
        }
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement { Name: "switch" } entry)
            {
                continue;
            }
            string key = string.Empty, name = string.Empty, value = string.Empty;
            foreach (XmlNode child in entry.ChildNodes)
            {
                switch (child.Name)
                {
                    case "key":
                        key = child.InnerText;
                        break;
                    case "name":
                        name = child.InnerText;
                        break;
                    case "value":
                        value = child.InnerText;
                        break;
                }
            }
            if (key.Length == 0)
            {
                continue;
            }
            if (gameSwitchList.TryGetValue(key, out var known))
            {
                known.value = value == "True";
            }
            else if (name.Length > 0)
            {
                gameSwitchList[key] = new GameSwitch(key, name);
            }
        }
        return true;
    }

    /// <summary>Whether a switch is on: from the table before the game runs, from the Lua global while it runs.</summary>
    public static bool GetKV(string key)
    {
        if (!ZVApplication.IsStarted)
        {
            return key is not null && gameSwitchList.TryGetValue(key, out var s) && s.value;
        }
        if (LuaManager.CurrentEnv is not { IsDisposed: false } env)
        {
            Logger.WriteConsole(LogSeverity.Info, "未运行游戏");
            return false;
        }
        if (string.IsNullOrEmpty(key) || !env.Globals.TryGet<object>(key, out var v).Success)
        {
            return false;
        }
        var on = v is bool b ? b : v is not null;
        (v as IDisposable)?.Dispose();
        return on;
    }

    /// <summary>Has no effect: scripts set the switches they honour as Lua globals.</summary>
    public static void SetKV(string key, bool value) => _ = (key, value);

    /// <summary>Has no effect.</summary>
    public static void SetGlobalConfig(LuaTable G) => G?.Dispose();

    /// <summary>Writes the current table to the switch file (development tooling).</summary>
    internal static bool saveConfigFile()
    {
        try
        {
            var file = SwitchFile;
            FileUtil.CheckFileAndCreateDirWhenNeeded(file);
            var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
            using var writer = XmlWriter.Create(file, settings);
            writer.WriteStartDocument();
            writer.WriteStartElement("rwx");
            foreach (var s in gameSwitchList.Values)
            {
                writer.WriteStartElement("switch");
                writer.WriteElementString("key", s.key);
                writer.WriteElementString("name", s.name);
                writer.WriteElementString("value", s.value ? "True" : "False");
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
            writer.WriteEndDocument();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            Logger.LogError("saveConfigFile failed! path = {0} with err = {1}", SwitchFile, e.Message);
            return false;
        }
    }

    private static void Reset()
    {
        gameSwitchList.Clear();
        foreach (var (key, name) in Defaults)
        {
            gameSwitchList[key] = new GameSwitch(key, name);
        }
    }

    private static Dictionary<string, GameSwitch> NewTable()
    {
        var table = new Dictionary<string, GameSwitch>(StringComparer.Ordinal);
        foreach (var (key, name) in Defaults)
        {
            table[key] = new GameSwitch(key, name);
        }
        return table;
    }

    /// <summary>One developer switch.</summary>
    public sealed class GameSwitch
    {
        public string key = string.Empty;
        public string name = string.Empty;
        public bool value;

        public GameSwitch()
        {
        }

        public GameSwitch(string k, string n)
        {
            key = k;
            name = n;
        }

        public bool isValid() => !string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(name);
    }
}
