/*
 * Tests rich text from its markup to the pixels and clicks a user would meet. One test wraps a
 * link over two lines, clicks its second box with the real mouse and reads back what a Lua
 * callback recorded; the other takes a screenshot and looks for the link's colour and an inline
 * image. Both keep their text in a field so that Dispose can detach the callback before the Lua
 * environment goes. Vertices come four to a character, and the code leans on this wherever it
 * turns a character index into a place on the screen.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.Text;
using Zorva.Engine.UI;
using Zorva.Lua;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>Rich text in a real window: a wrapped link clicked with the mouse through xdotool, heard by Lua.</summary>
[Collection(nameof(WindowCollection))]
public sealed class RichTextWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;
    private readonly WindowPointer pointer;
    private readonly LuaEnvironment lua = new();
    /// <summary>
    /// Stays null if a test fails before it has made its text, hence the null check in Dispose.
    /// </summary>
    private ZVText? text;

    public RichTextWindowTests(DisplayServer display)
    {
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
        pointer = new WindowPointer(window, world, display);
    }

    public void Dispose()
    {
        // The sprite lookup is static, so one left in place would reach into later tests.
        ZVSprites.Reset();
        text?.RemoveEvent(); // the script callback goes before its environment
        lua.Dispose();
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_click_on_the_second_line_of_a_wrapped_link_reports_the_link_to_Lua_once()
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var obj = canvas.CreateChild("Chat", layout: true);
        // Narrow on purpose: at font size 28 the link does not fit on one line of 220, which the
        // box count below confirms.
        obj.LayoutRect!.SizeDelta = new Vector2(220, 200);
        var text = this.text = obj.AddComponent<ZVText>();
        text.Font = Font.Load("DejaVuSans", File.ReadAllBytes(RepositoryFont()));
        text.FontSize = 28;
        text.Content = "Look: <a href=item_7>a rusty old sword of the north</a> here";
        lua.RegisterType(typeof(ZVText));
        lua.SetGlobal("rich", text);
        // The callback appends to a list instead of setting a flag, so the test can tell one call
        // from two and also check what was passed. SetId(3) and the href make the entry "3
        // item_7".
        Assert.True(lua.DoString("""
            calls = {}
            rich:SetId(3)
            rich:RegisterEvent(function(id, name) calls[#calls + 1] = id .. ' ' .. tostring(name) end)
            """).Success);
        Assert.True(window.Open());
        // The link's boxes are read only after some frames have run, once the text has been laid
        // out.
        RunFrames(3);
        var boxes = text.Hrefs[0].boxes;
        Assert.True(boxes.Count >= 2, $"the link should wrap, it has {boxes.Count} box(es)");

        // The second line's box centre, from the text's local space to window pixels from the top-left corner.
        var world3 = Vector3.Transform(new Vector3(boxes[1].Center, 0f), text.Transform.LocalToWorldMatrix);
        // The canvas's world units are taken as screen pixels with y up, so only y has to be
        // turned over for the mouse: 500 from the bottom of a screen 960 high is 460 from the top.
        var screen = world.Screen;
        var (x, y) = ((int)MathF.Round(world3.X), (int)MathF.Round(screen.Height - world3.Y));
        pointer.MoveOnto(x, y, new Vector2(x, screen.Height - y), "link");
        pointer.Xdotool("mousedown", "1");
        // Release must wait until the world has seen the press, so that the two do not fall into
        // the same frame.
        Assert.True(pointer.RunUntil(() => world.Input.GetMouseButton()), "the press never arrived");
        pointer.Xdotool("mouseup", "1");

        Assert.True(pointer.RunUntil(() => Calls() > 0), "the click never reached Lua");
        // Gives a second, unwanted report time to arrive before the calls are counted.
        RunFrames(10);
        Assert.Equal(1, Calls());
        Assert.True(lua.DoString<string>("return calls[1]", out var call).Success);
        Assert.Equal("3 item_7", call);
    }

    [WindowFact]
    public void A_screenshot_shows_the_link_in_its_colour_and_the_inline_image_on_its_placeholder()
    {
        var red = new Sprite("red", Texture.Decode("red", TestImages.Png(8, 8, (_, _) => (255, 0, 0, 255))), new PixelRect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f), 100f);
        // Answers for one path only, so the image can turn red only if the tag's path came through
        // unchanged.
        ZVSprites.Find = path => path == "icon/ruby.png" ? red : null;
        var canvas = world.CreateLayoutObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = canvas.CreateChild("Chat", layout: true);
        obj.LayoutRect!.SizeDelta = new Vector2(600, 100);
        var text = this.text = obj.AddComponent<ZVText>();
        text.Font = Font.Load("DejaVuSans", File.ReadAllBytes(RepositoryFont()));
        text.FontSize = 40;
        text.Color = Zorva.Engine.Color.White;
        text.Content = "<a href=x color=#00ff00>MMMM</a> <pic=icon/ruby.png> MMMM";
        Assert.True(window.Open());
        RunFrames(3);
        var path = Path.Combine(folder.Path, "rich.png");
        Assert.True(window.SaveScreenshot(path));
        var shot = Texture.Decode("shot", File.ReadAllBytes(path));

        // The link's glyphs are green, the plain ones white.
        var (green, white) = Count(shot, text, text.Hrefs[0].startIndex / 4, 4);
        // The href's startIndex counts vertices, so dividing it by 4 gives the first character. No
        // white at all is allowed, which shows that the base colour does not leak into the link.
        Assert.True(green > 50 && white == 0, $"link: {green} green, {white} white pixels");
        // The text ends in four Ms, so three back from the last M is the first of them: with the
        // last at index 12, characters 9 to 12 are counted.
        var plainStart = text.RenderedText.LastIndexOf('M') - 3;
        (green, white) = Count(shot, text, plainStart, 4);
        Assert.True(white > 50 && green == 0, $"plain text: {green} green, {white} white pixels");

        // The image is 60 x 60 on its placeholder, red all over its middle.
        var pic = text.Images[0].Pic!;
        Assert.Equal(new Vector2(60, 60), pic.LayoutRect!.Rect.Size);
        Span<Vector3> corners = stackalloc Vector3[4];
        pic.LayoutRect.GetWorldCorners(corners);
        // The placeholder's four vertices start at four times its character index; the image's
        // left edge must meet theirs to within one pixel.
        var quad = text.Vertices.Slice(4 * text.Images[0].Index, 4);
        var quadLeft = Vector3.Transform(quad[0].Position, text.Transform.LocalToWorldMatrix).X;
        Assert.Equal(quadLeft, corners[0].X, 1f);
        // Samples 25 points up to 20 from the image's centre. Its half size is 30, so the blended
        // edge pixels stay out of it.
        for (var dy = -20; dy <= 20; dy += 10)
        {
            for (var dx = -20; dx <= 20; dx += 10)
            {
                var (r, g, b) = Pixel(shot, (int)((corners[0].X + corners[2].X) / 2) + dx, (int)((corners[0].Y + corners[2].Y) / 2) + dy);
                Assert.True(r > 240 && g < 16 && b < 16, $"image pixel ({dx}, {dy}) is ({r}, {g}, {b})");
            }
        }
    }

    /// <summary>Green and white pixels inside the quads of <paramref name="count"/> characters from <paramref name="first"/>.</summary>
    private static (int Green, int White) Count(Texture shot, ZVText text, int first, int count)
    {
        // Starting from the opposite extremes lets the first vertex replace both bounds.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var m = text.Transform.LocalToWorldMatrix;
        // For first 2 and count 4 this visits vertices 8 to 23.
        for (var v = 4 * first; v < 4 * (first + count); v++)
        {
            var p = Vector3.Transform(text.Vertices[v].Position, m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        int green = 0, white = 0;
        for (var y = (int)MathF.Ceiling(min.Y); y < (int)max.Y; y++)
        {
            for (var x = (int)MathF.Ceiling(min.X); x < (int)max.X; x++)
            {
                var (r, g, b) = Pixel(shot, x, y);
                // The two tests exclude each other, as green needs red and blue below 64 and white
                // needs them above 160. Half-covered edge pixels may count as neither.
                green += g > 160 && r < 64 && b < 64 ? 1 : 0;
                white += r > 160 && g > 160 && b > 160 ? 1 : 0;
            }
        }
        return (green, white);
    }

    /// <summary>A pixel of the screenshot, y up from the bottom.</summary>
    private static (int R, int G, int B) Pixel(Texture shot, int x, int y)
    {
        var row = shot.Height - 1 - y;
        var i = ((row * shot.Width) + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    /// <summary>
    /// Asks Lua for the list's length, so the script that creates calls must have run first.
    /// </summary>
    private long Calls()
    {
        Assert.True(lua.DoString<long>("return #calls", out var n).Success);
        return n;
    }

    /// <summary>
    /// The compiler fills in source with this file's path, so the font is found from the source
    /// tree whatever the working directory; the tree must still be there when the tests run.
    /// </summary>
    private static string RepositoryFont([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf"));

    private void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            window.RunFrame();
        }
    }
}
