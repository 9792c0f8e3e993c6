using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zorva.ContentBuilder;

/// <summary>
/// Compiles a data-table .proto file into a descriptor set (the .pb the game's "pbc" module
/// loads) with the protoc that the Google.Protobuf.Tools package ships. Imports resolve beside
/// the file and among the package's well-known types, and are included in the set.
/// </summary>
public static class ProtoCompiler
{
    public const string MetadataKey = "ProtocToolsFolder";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>The package's tools folder, recorded at build time.</summary>
    public static string ToolsFolder =>
        typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == MetadataKey)?.Value
        ?? throw new ContentBuildException("protoc is not known to this build of the content builder");

    /// <summary>The protoc binary for this machine.</summary>
    public static string ProtocPath
    {
        get
        {
            var folder = (OperatingSystem.IsWindows(), OperatingSystem.IsMacOS(), RuntimeInformation.OSArchitecture) switch
            {
                (true, _, Architecture.X86) => "windows_x86",
                (true, _, _) => "windows_x64",
                (_, true, _) => "macosx_x64",
                (_, _, Architecture.Arm64) => "linux_aarch64",
                (_, _, Architecture.X86) => "linux_x86",
                _ => "linux_x64",
            };
            return Path.Combine(ToolsFolder, folder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        }
    }

    /// <summary>The descriptor set of <paramref name="protoFile"/>; a protoc error is a content error naming the file.</summary>
    public static byte[] Compile(string protoFile)
    {
        var protoc = ProtocPath;
        if (!File.Exists(protoc))
        {
            throw new ContentBuildException($"{protoFile}: protoc not found at {protoc}");
        }
        var output = Path.Combine(Path.GetTempPath(), "zorva-protoc-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Arguments go to protoc as they are: no shell sees a file name.
        start.ArgumentList.Add("--proto_path=" + Path.GetDirectoryName(Path.GetFullPath(protoFile)));
        start.ArgumentList.Add("--proto_path=" + Path.Combine(ToolsFolder, "include"));
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        start.ArgumentList.Add(Path.GetFileName(protoFile));
        try
        {
            using var process = Process.Start(start) ?? throw new ContentBuildException($"{protoFile}: protoc did not start");
            var errors = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(Patience))
            {
                process.Kill(entireProcessTree: true);
                throw new ContentBuildException($"{protoFile}: protoc did not finish");
            }
            if (process.ExitCode != 0)
            {
                throw new ContentBuildException($"{protoFile}: protoc failed: {errors.Result.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ContentBuildException($"{protoFile}: protoc could not run: {e.Message}", e);
        }
        finally
        {
            File.Delete(output);
        }
    }
}
