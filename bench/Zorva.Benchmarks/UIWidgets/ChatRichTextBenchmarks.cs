/*
 * Times frames of 40 chat messages shown by ZVText and by the plain engine text, each kind on its
 * own headless host with its own canvas and list, sharing one font. Setup builds both hosts from
 * the first of two text sets. The layout benchmarks go through Relayout, which switches to the
 * other set and runs one frame, while the unchanged ones only run a frame. Cleanup resets the
 * sprite lookup and log level that Setup changed.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Benchmarks.UIWidgets;

/// <summary>
/// A chat screen of 40 messages, each with an item link and two inline images, laid out as rich
/// text, against the plain engine text showing the same messages with colour and quad markup
/// written out by hand. "Layout" changes every message and runs the frame that prepares and lays
/// them out again (images placed and link boxes built); "unchanged" runs a frame with nothing new.
/// </summary>
[MemoryDiagnoser]
public class ChatRichTextBenchmarks
{
    private const int Messages = 40;

    private readonly List<ZVText> rich = [];
    private readonly List<UIText> plain = [];
    private HeadlessHost richHost = null!;
    private HeadlessHost plainHost = null!;
    private Font font = null!;
    /// <summary>
    /// Indexed by text set, then by message: set 0 names a sword, set 1 a shield.
    /// </summary>
    private string[][] richTexts = [];
    private string[][] plainTexts = [];
    /// <summary>
    /// Starts at 0, the set Setup builds with, so the first Relayout already changes every message.
    /// </summary>
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        Logger.LogLevel = 0;
        font = Font.Load("DejaVuSans.ttf", File.ReadAllBytes(FontPath()));
        var sprite = new Sprite("icon", new Texture("icon", 8, 8), new PixelRect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f), 100f);
        // Every image name resolves to this one sprite, so no icon files are needed. It is set
        // before Build, which already runs frames with the rich messages.
        ZVSprites.Find = _ => sprite;
        richTexts = [Texts(true, "sword"), Texts(true, "shield")];
        plainTexts = [Texts(false, "sword"), Texts(false, "shield")];
        richHost = Build(rich, richTexts[0]);
        plainHost = Build(plain, plainTexts[0]);
        // Each rich message has one link and two images. Without this check, a layout that never
        // happened would be timed as a fast one.
        if (rich[0].Hrefs[0].boxes.Count == 0 || rich[0].Images.Count != 2)
        {
            throw new InvalidOperationException("the rich messages were not laid out");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ZVSprites.Reset();
        Logger.LogLevel = 1;
    }

    [Benchmark(Baseline = true)]
    public int PlainLayout() => Relayout(plainHost, plain, plainTexts);

    [Benchmark]
    public int RichLayout() => Relayout(richHost, rich, richTexts);

    [Benchmark]
    public int PlainUnchangedFrame()
    {
        plainHost.RunFrame();
        return plainHost.DrawnItems.Count;
    }

    [Benchmark]
    public int RichUnchangedFrame()
    {
        richHost.RunFrame();
        return richHost.DrawnItems.Count;
    }

    /// <summary>
    /// Both text kinds pass through this same code, so the difference between the results comes
    /// from the components. Texts and contents are paired by index.
    /// </summary>
    private int Relayout<T>(HeadlessHost host, List<T> texts, string[][] contents)
        where T : UIText
    {
        // Alternates 1, 0, 1 and so on, so each call assigns strings that differ from those on
        // screen.
        flip ^= 1;
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Content = contents[flip][i];
        }
        host.RunFrame();
        return host.DrawnItems.Count;
    }

    /// <summary>
    /// Both forms show the same words; the plain one replaces the link with a colour run and each
    /// image with a quad. The number i makes every message distinct, and the link target of message
    /// 3 in the first set is sword_3.
    /// </summary>
    private static string[] Texts(bool markup, string item)
    {
        var texts = new string[Messages];
        for (var i = 0; i < Messages; i++)
        {
            texts[i] = markup
                ? $"<color=#ffcc00>Player{i}</color>: selling my <a href={item}_{i}>[{item} of the north]</a> for 40 <pic=icon/gold.png> or 3 <pic=icon/gem.png>, whisper me!"
                : $"<color=#ffcc00>Player{i}</color>: selling my <color=#003399>[{item} of the north]</color> for 40 <quad Size=24 Width=1.5> or 3 <quad Size=24 Width=1.5>, whisper me!";
        }
        return texts;
    }

    private HeadlessHost Build<T>(List<T> into, string[] contents)
        where T : UIText, new()
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = Path.Combine(Path.GetTempPath(), "zv-bench-chat", "Assets") });
        var canvas = host.World.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Messages; i++)
        {
            var obj = canvas.CreateChild("Message" + i, layout: true);
            obj.LayoutRect!.SizeDelta = new Vector2(600, 60);
            // Rows are 30 apart but 60 high, so neighbours overlap by half; the 40 messages run
            // from 600 down to -570.
            obj.LayoutRect.AnchoredPosition = new Vector2(0, 600 - (i * 30));
            var text = obj.AddComponent<T>();
            text.Font = font;
            text.FontSize = 24;
            text.Content = contents[i];
            into.Add(text);
        }
        // Gets the first layout done before Setup checks it and before anything is timed.
        host.RunFrames(4);
        return host;
    }

    /// <summary>
    /// The compiler fills in source with the path of this source file. It is the second starting
    /// point, for when the program runs from a folder outside the repository.
    /// </summary>
    private static string FontPath([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf");
                // A folder counts only if it holds both the solution file and the font; otherwise
                // the search moves on to its parent, up to the drive root.
                if (File.Exists(Path.Combine(dir.FullName, "Zorva.slnx")) && File.Exists(path))
                {
                    return path;
                }
            }
        }
        throw new FileNotFoundException("the demo font was not found above the benchmark");
    }
}
