using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zorva.Engine.Assets;
using Zorva.Engine.Text;

namespace Zorva.Benchmarks.Text;

/// <summary>
/// Laying out 10,000 characters with the demo font at 24 px in an 800 px wide rectangle: rich text
/// (colours, sizes, bold, italic, quads, line breaks) against the same number of plain characters,
/// and rich text in a fresh generator (first layout, buffers allocated) against a reused one.
/// Glyphs are in the atlas after the first layout, as for a text laid out again after a change.
/// </summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmarks
{
    public const int Characters = 10_000;

    private readonly TextGenerator generator = new();
    private Font font = null!;
    private TextSettings settings = null!;
    private string rich = "";
    private string plain = "";

    [GlobalSetup]
    public void Setup()
    {
        font = Font.Load("DejaVuSans.ttf", File.ReadAllBytes(FontPath()));
        settings = new TextSettings
        {
            Font = new TextFont(new FontGlyphSource(font)),
            FontSize = 24,
            Extents = new Vector2(800, 100_000),
            Pivot = new Vector2(0.5f, 0.5f),
            Alignment = TextAnchor.UpperLeft,
        };
        rich = Build("Reward: <color=#ffcc00>gold</color> x<size=30>12</size> and <b>bold</b> or <i>slanted</i> words, "
            + "<color=red>red <b>nested</b></color> <quad size=24 width=1.5> icon.\n");
        plain = Build("Plain words of ordinary length, set one after another with spaces between them and a full stop.\n");
        generator.Populate(rich, settings);
        generator.Populate(plain, settings);
    }

    [GlobalCleanup]
    public void Cleanup() => font.Destroy();

    [Benchmark(Baseline = true)]
    public int PlainText() => generator.Populate(plain, settings) ? generator.VertexCount : 0;

    [Benchmark]
    public int RichText() => generator.Populate(rich, settings) ? generator.VertexCount : 0;

    [Benchmark]
    public int RichTextFreshGenerator()
    {
        var fresh = new TextGenerator();
        return fresh.Populate(rich, settings) ? fresh.VertexCount : 0;
    }

    [Benchmark]
    public float RichTextPreferredHeight() => generator.GetPreferredHeight(rich, settings);

    private static string Build(string segment)
    {
        var sb = new StringBuilder(Characters);
        while (sb.Length + segment.Length <= Characters)
        {
            sb.Append(segment);
        }
        sb.Append('x', Characters - sb.Length);
        return sb.ToString();
    }

    private static string FontPath([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf");
                if (File.Exists(Path.Combine(dir.FullName, "Zorva.slnx")) && File.Exists(path))
                {
                    return path;
                }
            }
        }
        throw new FileNotFoundException("the demo font was not found above the benchmark");
    }
}
