using System.Security.Cryptography;
using Zorva.DevServer.Http;

namespace Zorva.Tests.Http;

/// <summary>The dev server's HTTP side in-process on a free port, serving files made in a temp folder.</summary>
public sealed class HttpServerFixture : IAsyncLifetime
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("zv-http-");

    public HttpServerFixture()
    {
        Server = new HttpDevServer(new HttpDevServerSettings
        {
            FilesRoot = Path.Combine(root.FullName, "files"),
            UpdatesRoot = Path.Combine(root.FullName, "updates"),
            Announcement = "server notice",
            SlowChunkBytes = 4096,
            SlowPause = TimeSpan.FromMilliseconds(1),
        });
        Directory.CreateDirectory(Server.Settings.FilesRoot);
        Directory.CreateDirectory(Server.Settings.UpdatesRoot);
    }

    public HttpDevServer Server { get; }

    /// <summary>A scratch folder of the fixture's own for files the client writes.</summary>
    public string Scratch(string name)
    {
        var path = Path.Combine(root.FullName, "scratch", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path.Replace('\\', '/');
    }

    /// <summary>Writes a served file of pseudo-random bytes; returns its content.</summary>
    public byte[] ServeFile(string name, int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        File.WriteAllBytes(Path.Combine(Server.Settings.FilesRoot, name), data);
        return data;
    }

    public static string Sha256(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256(string path) => Sha256(File.ReadAllBytes(path));

    public Task InitializeAsync() => Server.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            root.Delete(true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
