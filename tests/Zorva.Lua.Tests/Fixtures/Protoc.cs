/*
 * Locates the protoc executable for the current processor and runs it as a child process, passing
 * bytes in and out. Run starts the executable that Path finds, drains both output pipes while
 * feeding input, then returns standard output or throws with the text of standard error.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zorva.Lua.Tests.Fixtures;

/// <summary>The protoc that the Google.Protobuf.Tools package ships, run as a real peer.</summary>
internal static class Protoc
{
    public static string Path
    {
        get
        {
            var dir = typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "ProtobufToolsDir").Value!;
            var platform = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux_aarch64" : "linux_x64";
            var path = System.IO.Path.Combine(dir, "tools", platform, "protoc");
            // The execute bit is added to whatever mode the file has, since without it a Unix
            // system refuses to start the program.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute);
            }

            return path;
        }
    }

    public static byte[] Run(string workDir, string arguments, byte[]? input = null)
    {
        var psi = new ProcessStartInfo(Path, arguments)
        {
            WorkingDirectory = workDir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stdout = new MemoryStream();
        // Both readers start before input is written; otherwise a full output pipe could block the
        // child while this side blocks on writing.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        var stderr = p.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            p.StandardInput.BaseStream.Write(input);
        }

        // Closing gives the child end of input, even when input is null.
        p.StandardInput.Close();
        copy.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"protoc {arguments} failed: {stderr.Result}");
        }

        return stdout.ToArray();
    }
}
