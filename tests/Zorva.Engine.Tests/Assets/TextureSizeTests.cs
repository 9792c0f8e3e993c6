/*
 * Checks that Texture.Decode refuses an image whose declared width or height exceeds
 * MaxTextureSize, and that a catalog applies its own limit to bundle textures. Called directly,
 * Decode throws TextureSizeException; through LoadAsset the same refusal becomes a null result and
 * a log line. Logger.Console is static, so each test swaps in a recording console and Dispose puts
 * the old one back.
 */
using Zorva.Engine.Assets;
using Zorva.Engine.Tests.Render;

namespace Zorva.Engine.Tests.Assets;

/// <summary>Images are refused by the size their header declares, before any pixel memory is taken.</summary>
[Collection(nameof(LoggerConsoleCollection))]
public sealed class TextureSizeTests : IDisposable
{
    private readonly ILogConsole previousConsole = Logger.Console;
    private readonly RecordingConsole console = new();
    private readonly TempFolder folder = new();

    public TextureSizeTests() => Logger.Console = console;

    public void Dispose()
    {
        Logger.Console = previousConsole;
        folder.Dispose();
    }

    /// <summary>
    /// The limit is inclusive and applies to each side, not to the area: 64x64 passes at 64, while
    /// 65x10 has far fewer pixels and is refused.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 64, false)]
    [InlineData(65, 10, 64, true)]
    [InlineData(10, 65, 64, true)]
    [InlineData(1, 1, 1, false)]
    public void Real_images_decode_up_to_the_limit_per_side(int width, int height, int limit, bool refused)
    {
        var png = TestImages.Solid(width, height, 1, 2, 3);
        var limits = new EngineLimits { MaxTextureSize = limit };

        if (refused)
        {
            var error = Assert.Throws<TextureSizeException>(() => Texture.Decode("big.png", png, limits));
            Assert.Contains("MaxTextureSize", error.Message, StringComparison.Ordinal);
            Assert.Contains($"{width}x{height}", error.Message, StringComparison.Ordinal);
        }
        else
        {
            var texture = Texture.Decode("fits.png", png, limits);
            Assert.Equal((width, height), (texture.Width, texture.Height));
        }
    }

    [Theory]
    [InlineData("png", 20_000, 20_000)]
    [InlineData("png", 8_193, 1)]
    [InlineData("png", 1, 1_000_000)]
    [InlineData("jpeg", 20_000, 20_000)]
    [InlineData("jpeg", 100, 8_193)]
    [InlineData("gif", 65_535, 2)]
    public void A_small_file_declaring_a_huge_image_is_refused_by_the_default_limit(string format, int width, int height)
    {
        var png = format switch
        {
            "png" => TestImages.Declaring(width, height),
            "jpeg" => TestImages.JpegDeclaring(width, height),
            _ => TestImages.GifDeclaring(width, height),
        };
        // Guards the premise that the input is tiny, so a large allocation could only come from
        // the declared size.
        Assert.True(png.Length < 4096);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<TextureSizeException>(() => Texture.Decode("bomb", png));
        Assert.Contains($"{width}x{height}", error.Message, StringComparison.Ordinal);

        // At four bytes a pixel, 20,000 x 20,000 would need 1.6 billion bytes, against the 1 MiB
        // allowed here. The count covers this thread only and includes the exception itself.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "nothing the size of the pixels was allocated");
    }

    [Fact]
    public void A_bundle_texture_over_the_catalogs_limit_does_not_load_and_the_line_names_the_setting()
    {
        var catalog = new AssetCatalog { Limits = new EngineLimits { MaxTextureSize = 16 } };
        try
        {
            // With a limit of 16, the first image sits exactly on it and the second is over by one
            // pixel in width only.
            var bytes = new BundleWriter("t.zv")
                .Add("small.png", AssetKind.Texture, TestImages.Solid(16, 16, 9, 9, 9))
                .Add("big.png", AssetKind.Texture, TestImages.Solid(17, 4, 9, 9, 9))
                .ToArray();
            var bundle = catalog.OpenFile(folder.Write("t.zv", bytes))!;

            Assert.NotNull(bundle.LoadAsset<Texture>("small.png"));
            Assert.Null(bundle.LoadAsset<Texture>("big.png"));

            // Single also proves that small.png logged nothing about the setting.
            var line = Assert.Single(console.Naming("MaxTextureSize"));
            Assert.Contains("big.png", line, StringComparison.Ordinal);
        }
        finally
        {
            catalog.CloseAll(destroyLoadedObjects: true);
        }
    }
}
