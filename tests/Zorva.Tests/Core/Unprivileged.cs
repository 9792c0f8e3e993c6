using System.Runtime.InteropServices;

namespace Zorva.Tests;

/// <summary>
/// Runs file work on the calling thread with an ordinary user's file permissions, so that
/// permission bits refuse what they refuse on a player's device even when the tests run as root.
/// Only the file-system identity of this one thread changes, and only while the action runs.
/// </summary>
public static class Unprivileged
{
    private const int Nobody = 65534;

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;

    /// <summary>Makes <paramref name="folder"/> (and the folders above it) reachable and writeable for the ordinary user.</summary>
    public static void OpenTo(string folder, string root)
    {
        if (!IsRoot || !OperatingSystem.IsLinux())
        {
            return;
        }
        Directory.CreateDirectory(folder);
        File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        for (var dir = Path.GetDirectoryName(folder); dir is not null && dir.StartsWith(root, StringComparison.Ordinal); dir = Path.GetDirectoryName(dir))
        {
            File.SetUnixFileMode(dir, (UnixFileMode)0x1ED);
        }
    }

    public static void Run(Action action)
    {
        if (!IsRoot)
        {
            action();
            return;
        }
        Thread.BeginThreadAffinity();
        setfsuid(Nobody);
        try
        {
            action();
        }
        finally
        {
            setfsuid(0);
            Thread.EndThreadAffinity();
        }
    }

    [DllImport("libc")]
    private static extern int setfsuid(int fsuid);
}
