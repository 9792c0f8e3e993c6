using System.Globalization;
using Zorva.Engine;

namespace Zorva;

/// <summary>
/// The first manager: switches the logger to level 2, buffers every line (from any thread) and
/// appends them to this run's file "log/zvlog-(start time).txt" of the writeable root at most
/// once a second, from the main thread in late update.
/// </summary>
public sealed class LoggerManager : MonoSingleton<LoggerManager>
{
    /// <summary>The level at which lines go to the file.</summary>
    public const int LogFile = 2;

    private const string MessageBoxName = "MsgBox";

    private static bool mIsMsgBox;

    private readonly ZVLogBuffer logs = new();
    private LogCallback<string>? lineCallback;
    private string logFile = string.Empty;
    private float _time;
    private GUIMessageBox? messageBox;

    /// <summary>The start time that names the log file; the host's clock unless a test sets one.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>Full path of this run's log file.</summary>
    public string LogFilePath => logFile;

    internal int BufferedLines => logs.Count;

    public static void SetLogLevel(int level) => Logger.SetLogLevel(level);

    public static int GetLogLevel() => Logger.GetLogLevel();

    public static void SetMessageBox(bool isMsgBox) => mIsMsgBox = isMsgBox;

    /// <summary>Shows the text in the message box titled "LuaException", when the switch allows it.</summary>
    public void ShowMessageBox(string str)
    {
        if (!mIsMsgBox)
        {
            return;
        }
        messageBox ??= FindMessageBox() ?? GUIMessageBox.CreateGUIMessageBox(SceneObject);
        messageBox.Show("LuaException", str);
    }

    protected override void Init()
    {
        Logger.SetLogLevel(LogFile);
        lineCallback = logs.Add;
        Logger.SetLogCallback(lineCallback, o => logs.Add(o.ToString() ?? string.Empty));
        var name = "zvlog-" + Clock().ToString("yyyy-MM-dd_HH_mm_ss_fff", CultureInfo.InvariantCulture) + ".txt";
        logFile = FileUtil.FormatToSlashPath(Path.Combine(ConfigManager.WriteablePathRoot, "log", name));
    }

    protected override void OnLateUpdate()
    {
        if (Logger.GetLogLevel() < LogFile)
        {
            return;
        }
        // Real frame time: a paused game clock must not hold the log back.
        _time += World.Time.UnscaledDeltaTime;
        if (_time < 1f)
        {
            return;
        }
        _time = 0f;
        logs.Flush(logFile);
    }

    /// <summary>
    /// Lines of the last second would be lost with the process: write them on the way out, and
    /// stop buffering, since no one would write later lines to the file.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Logger.GetLogLevel() >= LogFile)
        {
            logs.Flush(logFile);
        }
        if (lineCallback is not null && Logger.LogStr == lineCallback)
        {
            Logger.SetLogCallback(null, null);
        }
    }

    private GUIMessageBox? FindMessageBox()
    {
        foreach (var child in Transform.Children)
        {
            if (child.Name == MessageBoxName && child.SceneObject.GetComponent<GUIMessageBox>() is { } box)
            {
                return box;
            }
        }
        return null;
    }
}
