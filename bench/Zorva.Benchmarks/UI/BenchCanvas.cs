using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.UI;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Benchmarks.UI;

/// <summary>
/// A screen's worth of UI: 2,000 images (a grid of icons from one sprite sheet, every tenth one
/// nine-sliced, every fourth one filled) and 200 rich-text labels in the demo font, under one
/// root canvas scaled to a 720 x 1280 reference. Laid out grouped (all images, then all texts)
/// or interleaved (a label after every ten images), which breaks the texture runs.
/// </summary>
internal static class BenchCanvas
{
    public const int ImageCount = 2000;
    public const int TextCount = 200;

    public static List<Graphic> Build(World world, bool interleaved = false)
    {
        var root = world.CreateLayoutObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var sheet = new Texture("sheet", 256, 256, Enumerable.Repeat((byte)255, 256 * 256 * 4).ToArray());
        var icon = new Sprite("icon", sheet, new PixelRect(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f), 100f);
        var panel = new Sprite("panel", sheet, new PixelRect(32, 0, 48, 48), new Vector4(12, 12, 12, 12), new Vector2(0.5f), 100f);
        var font = Font.Load("DejaVuSans.ttf", File.ReadAllBytes(FontPath));
        var graphics = new List<Graphic>();
        var texts = 0;
        for (var i = 0; i < ImageCount; i++)
        {
            if (interleaved && i % 10 == 0)
            {
                graphics.Add(AddText(root, font, texts++));
            }
            var obj = root.CreateChild("Image" + i, true);
            Place(obj.LayoutRect!, ImagePosition(i), new Vector2(ImageSize));
            var image = obj.AddComponent<Image>();
            image.Sprite = IsSliced(i) ? panel : icon;
            image.Type = IsSliced(i) ? ImageType.Sliced : IsFilled(i) ? ImageType.Filled : ImageType.Simple;
            image.FillAmount = 0.7f;
            graphics.Add(image);
        }
        while (texts < TextCount)
        {
            graphics.Add(AddText(root, font, texts++));
        }
        _ = canvas;
        return graphics;
    }

    private static UIText AddText(SceneObject root, Font font, int i)
    {
        var obj = root.CreateChild("Text" + i, true);
        Place(obj.LayoutRect!, TextPosition(i), TextSize);
        var text = obj.AddComponent<UIText>();
        text.Font = font;
        text.FontSize = 16;
        text.Content = $"<color=#ffcc00>Reward</color> x{i} <b>gold</b>";
        return text;
    }

    public const float ImageSize = 16f;

    /// <summary>The colour of the first image in frame <paramref name="frame"/>: it changes every frame.</summary>
    public static Color Blink(int frame) => frame % 2 == 0 ? Color.White : new Color(1f, 0.5f, 0.5f);

    public static readonly Vector2 TextSize = new(170, 22);

    public const int FontSize = 16;

    /// <summary>Lower-left corner of image i from the screen's centre, y up.</summary>
    public static Vector2 ImagePosition(int i) => new(-350 + i % 40 * 17.5f, -620 + i / 40 * 24f);

    /// <summary>Lower-left corner of label i from the screen's centre, y up.</summary>
    public static Vector2 TextPosition(int i) => new(-350 + i % 4 * 175f, -600 + i / 4 * 24f);

    /// <summary>True for the images drawn nine-sliced, and (of the others) those filled to 70 %.</summary>
    public static bool IsSliced(int i) => i % 10 == 0;

    public static bool IsFilled(int i) => !IsSliced(i) && i % 4 == 0;

    public static string FontPath => Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf");

    private static void Place(LayoutRect rect, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = new Vector2(0.5f);
        rect.AnchorMax = new Vector2(0.5f);
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private static string RepoRoot([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source) ?? "" })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Zorva.slnx")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new InvalidOperationException("Zorva.slnx not found above the benchmark assembly");
    }
}
