using Zorva.Engine;
using Zorva.Engine.Web;

namespace Zorva.Tests.Http;

/// <summary>On the simulated device the built-in folder's URL names the package; its files are still read.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DownloadManagerDeviceTests : IDisposable
{
    private readonly ZorvaWorld zorva = new(DeviceProfile.Android);

    public void Dispose() => zorva.Dispose();

    [Fact]
    public void A_built_in_file_is_read_through_the_package_url()
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
        var file = Path.Combine(zorva.DataFolder, "StreamingAssets", "cfg", "notice.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "packaged text");
        var results = new List<(string Name, int Ok, string? Text)>();

        Assert.StartsWith("jar:file://", ConfigManager.AssetsUrlPath, StringComparison.Ordinal);
        DownloadManager.Instance.LoadFileAsync<string>("cfg/notice.txt", (name, ok, text) => results.Add((name, ok, text)));
        // Frames are run up to a fixed bound, so a load that never reports fails the comparison
        // below instead of hanging. The wait gives the web session up to 50 ms to make progress
        // between frames.
        for (var i = 0; i < NetHostWorld.FrameBound && results.Count == 0; i++)
        {
            zorva.Host.RunFrame();
            if (results.Count == 0)
            {
                WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
            }
        }

        Assert.Equal([("cfg/notice.txt", 1, (string?)"packaged text")], results);
    }
}
