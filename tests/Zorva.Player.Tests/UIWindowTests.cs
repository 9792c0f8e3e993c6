/*
 * Checks what the window back end puts on the screen for canvases: sliced and filled images, rich
 * text, masks, shaders, batching and the reuse of a still picture. The tests place graphics on one
 * shared canvas, call Shoot to run a frame and decode its screenshot, then compare pixels or read
 * the host's counters. Placement rectangles count from the canvas centre and pixels from the
 * bottom left, so at scale factor 1 on the expected 540 by 960 screen a pixel is the placement
 * plus (270, 480). Shaders and fonts come from the repository's game folder, found by RepoRoot.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Assets;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;
using EngineColor = Zorva.Engine.Color;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Player.Tests;

/// <summary>Canvases drawn by the window back end, read back from a screenshot.</summary>
[Collection(nameof(WindowCollection))]
public sealed class UIWindowTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly WindowHost window;
    private readonly Canvas canvas;

    public UIWindowTests(DisplayServer display)
    {
        // The display is asked for only where Unavailable gives no reason against it, and before
        // the host is built; the value itself is not needed here.
        if (DisplayServer.Unavailable() is null)
        {
            _ = display.Display;
        }
        world = new World(new WorldOptions { DataFolder = Path.Combine(folder.Path, "Assets") });
        window = new WindowHost(world, new WindowOptions { Audio = false });
        // xUnit builds the class anew for each test, so every test starts with an empty canvas of
        // its own.
        canvas = world.CreateLayoutObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The host is closed before the folder that holds the screenshots and the world's data
        // path is removed.
        window.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_sliced_image_keeps_its_corners_at_any_size()
    {
        // 30 x 30: the 10 px corners red, the edges green, the middle blue.
        var sprite = Sprite(30, 30, (x, y) =>
        {
            // Columns 0 to 9 and 20 to 29 are border, 10 to 19 middle. A pixel in both a border
            // column and a border row is a corner.
            var edgeX = x < 10 || x >= 20;
            var edgeY = y < 10 || y >= 20;
            return edgeX && edgeY ? ((byte)255, (byte)0, (byte)0) : edgeX || edgeY ? ((byte)0, (byte)255, (byte)0) : ((byte)0, (byte)0, (byte)255);
        }, new Vector4(10, 10, 10, 10));
        // The two sizes differ in shape as well as area, 60 by 40 and 380 by 300, so plain scaling
        // cannot pass for slicing.
        var small = Place<Image>("small", new Rect(-250, -400, 60, 40));
        var large = Place<Image>("large", new Rect(-150, -100, 380, 300));
        foreach (var image in new[] { small, large })
        {
            image.Sprite = sprite;
            image.Type = ImageType.Sliced;
        }

        var shot = Shoot();

        // Screen positions: the canvas centre is (270, 480).
        foreach (var (x0, y0, x1, y1) in new[] { (20, 80, 80, 120), (120, 380, 500, 680) })
        {
            // Five pixels in from each corner is the middle of a 10 px border, away from edges
            // where filtering could blend two colours.
            foreach (var (cx, cy) in new[] { (x0 + 5, y0 + 5), (x1 - 5, y0 + 5), (x0 + 5, y1 - 5), (x1 - 5, y1 - 5) })
            {
                AssertPixel(shot, cx, cy, (255, 0, 0), $"corner at ({cx}, {cy})");
            }
            AssertPixel(shot, (x0 + x1) / 2, y0 + 5, (0, 255, 0), "bottom edge");
            AssertPixel(shot, x0 + 5, (y0 + y1) / 2, (0, 255, 0), "left edge");
            AssertPixel(shot, (x0 + x1) / 2, (y0 + y1) / 2, (0, 0, 255), "middle");
            // Stretched as a whole, the large image would have a red corner about 126 by 100 px,
            // so this point would be red. With borders kept at 10 px, 14 is already past them and
            // blue.
            AssertPixel(shot, x0 + 14, y0 + 14, (0, 0, 255), "just inside both borders");
        }
    }

    [WindowFact]
    public void A_horizontal_fill_of_one_half_covers_half()
    {
        var image = Place<Image>("bar", new Rect(-200, 0, 400, 100));
        image.Sprite = Sprite(8, 8, (_, _) => ((byte)255, (byte)255, (byte)255));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        // Both samples beside the cut stay 5 px away from x = 270, so the exact rounding of the
        // edge does not matter.
        image.FillAmount = 0.5f;

        var shot = Shoot();

        // The bar spans x 70..470, y 480..580; half of it is 70..270.
        AssertPixel(shot, 75, 530, (255, 255, 255), "left end");
        AssertPixel(shot, 265, 530, (255, 255, 255), "just short of the half");
        AssertPixel(shot, 275, 530, (0, 0, 0), "just past the half");
        AssertPixel(shot, 465, 530, (0, 0, 0), "right end");
    }

    [WindowFact]
    public void Coloured_rich_text_draws_its_colours_where_the_layout_put_them()
    {
        const string content = "<color=#ff0000>HHH</color><color=#00ff00>HHH</color>";
        // The rectangle covers x 20 to 520 and y 480 to 580.
        var text = Place<UIText>("text", new Rect(-250, 0, 500, 100));
        text.Font = Font.Load("DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf")));
        text.FontSize = 48;
        text.Content = content;

        var shot = Shoot();
        // The mesh is taken after the frame, when the render list holds the text's item. Its
        // positions are used below directly as screenshot pixels with y up.
        var mesh = world.RenderList.Items.Single(i => i.Source!.Name == "text").Mesh!;

        // The mesh has four vertices for every character of the content, tags included, so an
        // index into the string is also a quad index. The first red H is character 15.
        var firstRed = content.IndexOf('H');
        // The search starts at the second colour tag, index 33, to pass over the red letters. It
        // finds character 41, whose vertices are 164 to 167.
        var firstGreen = content.IndexOf('H', content.IndexOf("#00ff00", StringComparison.Ordinal));
        for (var k = 0; k < 3; k++)
        {
            // Coloured strokes and the glyph's own gaps (drawn from the atlas, not as solid boxes).
            var (red, green, dark) = CountColours(shot, mesh, firstRed + k);
            // No green at all is allowed in a red letter, so a colour that starts one character
            // early or late fails. The dark count fails a glyph drawn as a filled box.
            Assert.True(red > 20 && green == 0 && dark > 20, $"red H {k}: {red} red, {green} green, {dark} dark pixels");
            (red, green, dark) = CountColours(shot, mesh, firstGreen + k);
            Assert.True(green > 20 && red == 0 && dark > 20, $"green H {k}: {red} red, {green} green, {dark} dark pixels");
        }
        // Nothing drawn right of the last character.
        var right = mesh.Positions[4 * (firstGreen + 2) + 2].X;
        AssertPixel(shot, (int)right + 20, 520, (0, 0, 0), "after the text");
    }

    [WindowFact]
    public void A_mask_cuts_a_child_image_at_its_edge()
    {
        var maskObject = canvas.SceneObject.CreateChild("mask", true);
        // The mask is centred on the canvas, so its own centre is also pixel (270, 480) and the
        // child's rectangle converts in the same way.
        Place(maskObject.LayoutRect!, new Rect(-100, -100, 200, 200));
        maskObject.AddComponent<Mask>();
        var child = maskObject.CreateChild("child", true);
        Place(child.LayoutRect!, new Rect(0, 50, 300, 50)); // from the mask's centre right, past its edge
        child.AddComponent<Image>().Color = new EngineColor(1, 1, 0);

        var shot = Shoot();

        // Mask: x 170..370, y 380..580; child: x 270..570, y 530..580.
        AssertPixel(shot, 300, 555, (255, 255, 0), "inside the mask");
        // The samples at 366 and 374 lie 4 px either side of the mask's edge at 370, both well
        // within the child, so only the mask can make them differ.
        AssertPixel(shot, 366, 555, (255, 255, 0), "just inside the mask's edge");
        AssertPixel(shot, 374, 555, (0, 0, 0), "just outside the mask's edge");
        AssertPixel(shot, 500, 555, (0, 0, 0), "far outside the mask");
    }

    [WindowFact]
    public void The_grey_shader_turns_a_coloured_image_grey()
    {
        // The shader folder must be added before Shader.Find is asked for one of its names.
        Assert.True(Shader.AddFolder(Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Shaders")) >= 6);
        var grey = Place<Image>("grey", new Rect(-200, 0, 150, 150));
        grey.Color = new EngineColor(1, 0, 0);
        grey.Material = new Material(Shader.Find("UI/DefaultGray"));
        // The plain twin has the same colour and no material of its own, which shows that the grey
        // comes from the shader and not from the colour or the image.
        var plain = Place<Image>("plain", new Rect(50, 0, 150, 150));
        plain.Color = new EngineColor(1, 0, 0);

        var shot = Shoot();

        // Luminance of pure red: 0.299 of full.
        AssertPixel(shot, 145, 555, (76, 76, 76), "the grey image");
        AssertPixel(shot, 395, 555, (255, 0, 0), "the plain image");
        Assert.Equal(2, window.DrawCalls); // the material splits the two items
    }

    [WindowFact]
    public void The_highlight_shader_leaves_a_hole_at_its_bounds_in_canvas_units()
    {
        Assert.True(Shader.AddFolder(Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Shaders")) >= 6);
        // Two pixels per unit tell canvas units from pixels: the hole's centre is at 270 + 2 * 50
        // = 370, its half width 2 * 40 = 80. A shader working in pixels would put it at 320.
        canvas.ScaleFactor = 2f;
        var cover = Place<Image>("cover", new Rect(-135, -240, 270, 480)); // the whole screen at two pixels per unit
        var material = new Material(Shader.Find("UI/GuideHighLight"));
        cover.Material = material;

        var shot = Shoot();
        // The first shot is taken with _Bounds not yet set, so the black seen later at the same
        // point comes from the new value.
        AssertPixel(shot, 370, 480, (255, 255, 255), "no hole yet");

        // Centre (50, 0), half size (40, 30) in canvas units: screen x 290..450, y 420..540.
        material.SetVector("_Bounds", new Vector4(50, 0, 40, 30));
        shot = Shoot();
        AssertPixel(shot, 370, 480, (0, 0, 0), "the hole's centre");
        AssertPixel(shot, 295, 425, (0, 0, 0), "inside the hole's corner");
        AssertPixel(shot, 285, 480, (255, 255, 255), "left of the hole");
        AssertPixel(shot, 370, 545, (255, 255, 255), "above the hole");
    }

    [WindowFact]
    public void The_clippable_particle_shader_draws_only_inside_the_clip_rectangle_of_a_mask()
    {
        Assert.True(Shader.AddFolder(Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Shaders")) >= 6);
        var maskObject = canvas.SceneObject.CreateChild("mask", true);
        Place(maskObject.LayoutRect!, new Rect(-100, -100, 100, 100)); // screen x 170..270, y 380..480
        // The mask serves only to supply a clip rectangle; the effect is its sibling, not its
        // child.
        var mask = maskObject.AddComponent<Mask>();
        // The effect is not below the mask (a particle system would not be clipped by the canvas); its material clips it.
        var effect = Place<Image>("effect", new Rect(-200, -200, 300, 300)); // screen x 70..370, y 280..580
        var material = new Material(Shader.Find("Zorva/Particles/Additive"));
        effect.Material = material;
        window.Open();
        window.RunFrame(); // places the canvas, so the mask's corners are on the screen
        var clip = mask.GetClipRect();
        // The vector carries the two opposite corners, not a corner and a size: here about (170,
        // 380, 270, 480).
        material.SetVector("_ClipRect", new Vector4(clip.X, clip.Y, clip.XMax, clip.YMax));

        var shot = Shoot();

        // White vertices times the default tint 0.5, doubled: full white inside the clip.
        AssertPixel(shot, 220, 430, (255, 255, 255), "inside the clip");
        AssertPixel(shot, 175, 385, (255, 255, 255), "inside the clip's corner");
        // Both black samples lie inside the effect's own rectangle, so it is the clip that removes
        // them.
        AssertPixel(shot, 300, 430, (0, 0, 0), "right of the clip");
        AssertPixel(shot, 220, 520, (0, 0, 0), "above the clip");

        // Masks that do not overlap give (0, 0, 0, 0): nothing is drawn.
        material.SetVector("_ClipRect", Vector4.Zero);
        shot = Shoot();
        AssertPixel(shot, 220, 430, (0, 0, 0), "with an empty clip");
    }

    [WindowFact]
    public void Material_values_keywords_and_extra_textures_reach_the_program()
    {
        // The fragment program reads each input the test sets: the sprite as texture0, the mask
        // texture, the gain, and the keyword as an int that is 1 when enabled. Drop one from the
        // output and its check no longer proves anything.
        const string source = """
            shader Test/Second
            property _MainTex texture
            property _MaskTex texture
            property _Gain float 1
            keyword RED_ON
            --- fragment
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D _MaskTex;
            uniform float _Gain;
            uniform int RED_ON;
            out vec4 finalColor;
            void main()
            {
                vec4 c = texture(texture0, fragTexCoord) * texture(_MaskTex, fragTexCoord) * fragColor * _Gain;
                finalColor = RED_ON == 1 ? vec4(1.0, 0.0, 0.0, 1.0) : vec4(c.rgb, 1.0);
            }
            """;
        // Parse returns null on bad source and puts the reason in error, which then becomes the
        // test's failure message.
        var shader = ShaderSource.Parse(source, out var error) ?? throw new InvalidOperationException(error);
        var image = Place<Image>("img", new Rect(-100, -100, 200, 200));
        image.Sprite = Sprite(4, 4, (_, _) => ((byte)255, (byte)255, (byte)255));
        var material = new Material(shader);
        material.SetTexture("_MaskTex", Texture.Decode("mask", TestImages.Solid(4, 4, 0, 255, 0)));
        material.SetFloat("_Gain", 0.5f);
        image.Material = material;

        // Green is 1 * 1 * 0.5, or 127.5 of 255, so the tolerance of AssertPixel takes either
        // rounding. Red and blue are zero in the mask texture.
        AssertPixel(Shoot(), 270, 480, (0, 128, 0), "white times the green mask, halved");

        material.EnableKeyword("RED_ON");
        AssertPixel(Shoot(), 270, 480, (255, 0, 0), "the keyword switched on");
    }

    [WindowFact]
    public void Neighbouring_images_of_one_texture_draw_in_one_call()
    {
        var sprite = Sprite(4, 4, (_, _) => ((byte)255, (byte)255, (byte)255));
        for (var i = 0; i < 50; i++)
        {
            // The images are 8 wide and 10 apart, from x 20 to 518, so all fifty are on the
            // screen.
            Place<Image>($"img{i}", new Rect(-250 + i * 10, 0, 8, 8)).Sprite = sprite;
        }
        Place<Image>("plain", new Rect(0, 100, 8, 8)); // no texture: a new run
        // It has the first run's texture but comes after the untextured image, and draw order must
        // hold, so it cannot join that run.
        Place<Image>("again", new Rect(0, 200, 8, 8)).Sprite = sprite;

        Shoot();

        // 50 + 1 + 1 items in three runs: the fifty, the plain one, and the last.
        Assert.Equal(52, window.ItemsDrawn);
        Assert.Equal(3, window.DrawCalls);
    }

    [WindowFact]
    public void Only_visible_quads_go_to_the_GPU()
    {
        var font = Font.Load("DejaVuSans.ttf", File.ReadAllBytes(Path.Combine(RepoRoot(), "game", "Assets", "ZVAssets", "Fonts", "DejaVuSans.ttf")));
        var sprite = Sprite(30, 30, (_, _) => ((byte)255, (byte)255, (byte)255), new Vector4(10, 10, 10, 10));
        // (what, quads the item's mesh has, quads drawn)
        var cases = new List<(string What, int MeshQuads, int Drawn)>();
        // Adds one line of text and its expected counts. The row number comes from cases.Count, so
        // texts stack 60 apart without overlap and are named text0, text1 and text2; the lookup
        // below relies on those names matching the list index.
        void AddText(string content, int visible)
        {
            var text = Place<UIText>("text" + cases.Count, new Rect(-250, -400 + cases.Count * 60, 500, 50));
            text.Font = font;
            text.FontSize = 24;
            text.Content = content;
            cases.Add((content, content.Length, visible));
        }
        AddText("ab", 2);
        // Of 44 characters only Reward, x1 and gold are visible: 6 + 2 + 4 = 12. Tags and spaces
        // keep their places in the mesh but are not drawn.
        AddText("<color=#ff0000>Reward</color> x1 <b>gold</b>", 12);
        // The space and the tab take two of the five quads and draw nothing.
        AddText("a b\tc", 3);
        var simple = Place<Image>("simple", new Rect(-250, 200, 40, 40));
        simple.Sprite = sprite;
        cases.Add(("simple image", 1, 1));
        var sliced = Place<Image>("sliced", new Rect(-150, 200, 80, 80));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        // A sliced image is a grid of three by three parts, one quad each.
        cases.Add(("sliced image", 9, 9));
        var radial = Place<Image>("radial", new Rect(0, 200, 80, 80));
        radial.Sprite = sprite;
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 1f;
        cases.Add(("radial fill: 48 triangles, one quad each", 48, 48));

        Shoot();

        // The texts were added first, so the first three cases are the ones whose mesh is looked
        // up by name. For the images only the drawn count is checked.
        foreach (var (what, meshQuads, _) in cases.Take(3))
        {
            var mesh = world.RenderList.Items.Single(i => i.Source?.Name == "text" + cases.FindIndex(c => c.What == what)).Mesh!;
            Assert.Equal(meshQuads * 4, mesh.Positions.Length); // the per-character contract is kept in the mesh
            Assert.True(mesh.IsQuadList, what);
        }
        // The sum is 2 + 12 + 3 + 1 + 9 + 48 = 75.
        Assert.Equal(cases.Sum(c => c.Drawn), window.QuadsDrawn);
    }

    [WindowFact]
    public void A_still_screen_is_drawn_once_and_every_change_is_drawn()
    {
        var sprite = Sprite(4, 4, (_, _) => ((byte)255, (byte)255, (byte)255));
        var image = Place<Image>("img", new Rect(-100, -100, 200, 200));
        image.Sprite = sprite;
        image.Color = new Color(1, 0, 0);
        Assert.True(window.Open());
        window.Run(3);
        // Several frames ran but nothing changed after the first, so one picture was enough for
        // all of them.
        Assert.Equal(1, window.PicturesDrawn);
        AssertPixel(Shoot(), 270, 480, (255, 0, 0), "the first picture, kept");
        // The base is read after Shoot, so the loop counts only the pictures caused by its own
        // changes.
        var pictures = window.PicturesDrawn;

        // Each change below must reach the screen in the frame it was made.
        var changes = new (string What, Action Change, (int R, int G, int B) Expected)[]
        {
            ("the colour", () => image.Color = new Color(0, 1, 0), (0, 255, 0)),
            ("the texture's pixels", () =>
            {
                var pixels = sprite.Texture.Pixels;
                for (var i = 0; i < pixels.Length; i += 4)
                {
                    // Only the three colour bytes change and alpha stays. Grey 128 times the
                    // image's green then gives (0, 128, 0).
                    pixels[i] = pixels[i + 1] = pixels[i + 2] = 128;
                }
                // The bytes were written in place, so this call is what tells the engine that the
                // texture is different.
                sprite.Texture.MarkPixelsChanged();
            }, (0, 128, 0)),
            ("the size", () => image.LayoutRect!.SizeDelta = new Vector2(20, 20), (0, 0, 0)),
            ("a new item", () => Place<Image>("cover", new Rect(-100, -100, 200, 200)).Color = new Color(0, 0, 1), (0, 0, 255)),
        };
        // The changes build on each other, so their order matters: the grey pixels are seen
        // through the green set before, and the new item covers a spot that the shrunken image has
        // left black.
        foreach (var (what, change, expected) in changes)
        {
            change();
            // (320, 430) is inside the 200 px square but outside the image once it is 20 px wide.
            // Shoot runs a single frame, so a change that came a frame late would fail here.
            AssertPixel(Shoot(), 270 + 50, 480 - 50, expected, what);
            Assert.Equal(++pictures, window.PicturesDrawn);
        }
        // The limit is set from the frames already drawn, so three further frames run, and they
        // must not add a picture.
        window.Run(window.FramesDrawn + 3);
        Assert.Equal(pictures, window.PicturesDrawn);
    }

    private T Place<T>(string name, Rect rect) where T : Graphic, new() => CanvasPlacement.Place<T>(canvas, name, rect);

    private static void Place(LayoutRect layout, Rect rect) => CanvasPlacement.Place(layout, rect);

    /// <summary>Draws one frame and reads it back; pixels are addressed with y up from the bottom.</summary>
    private Texture Shoot()
    {
        // Open is called for every shot, also when the window is already open, and must return
        // true then too.
        Assert.True(window.Open());
        Assert.True(window.RunFrame());
        // Each shot overwrites the same file, which is harmless because it is read back before the
        // method returns.
        var path = Path.Combine(folder.Path, "ui.png");
        Assert.True(window.SaveScreenshot(path));
        return Texture.Decode("ui", File.ReadAllBytes(path));
    }

    /// <summary>
    /// Makes a sprite that covers a whole generated texture, opaque everywhere. The pixel function
    /// gets y from the bottom, as the border does, so a pattern and its border are written in the
    /// same directions.
    /// </summary>
    private static Sprite Sprite(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel, Vector4 border = default)
    {
        // Rows from the top, as textures store them; sprite borders count from the bottom.
        var png = TestImages.Png(width, height, (x, y) =>
        {
            // For a height of 30, row 0 of the file asks for y = 29.
            var (r, g, b) = pixel(x, height - 1 - y);
            return (r, g, b, 255);
        });
        var texture = Texture.Decode("sheet", png);
        return new Sprite("sprite", texture, new PixelRect(0, 0, width, height), border, new Vector2(0.5f), 100f);
    }

    /// <summary>
    /// Counts strong red, strong green and nearly black pixels in the box around one character's
    /// quad. The character is an index into the text's content, tags included.
    /// </summary>
    private static (int Red, int Green, int Dark) CountColours(Texture shot, DrawMesh mesh, int character)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var v = 4 * character; v < 4 * character + 4; v++)
        {
            min = Vector2.Min(min, mesh.Positions[v]);
            max = Vector2.Max(max, mesh.Positions[v]);
        }
        int red = 0, green = 0, dark = 0;
        // Only whole pixels inside the box are read: with sides at 10.3 and 40.7, x runs from 11
        // to 39. This keeps a neighbouring letter's edge out of the count.
        for (var y = (int)MathF.Ceiling(min.Y); y < (int)max.Y; y++)
        {
            for (var x = (int)MathF.Ceiling(min.X); x < (int)max.X; x++)
            {
                var (r, g, _) = Pixel(shot, x, y);
                // Blended edge pixels, such as a red of 80, fall between the limits and count as
                // nothing.
                red += r > 128 && g < 64 ? 1 : 0;
                green += g > 128 && r < 64 ? 1 : 0;
                dark += r < 32 && g < 32 ? 1 : 0;
            }
        }
        return (red, green, dark);
    }

    private static (int R, int G, int B) Pixel(Texture shot, int x, int y)
    {
        // Rows are stored from the top, four bytes to a pixel. In a 540 by 960 shot, (270, 480) is
        // row 479 and byte (479 * 540 + 270) * 4 = 1035720. Both coordinates must lie within the
        // picture.
        var row = shot.Height - 1 - y;
        var i = (row * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    private static void AssertPixel(Texture shot, int x, int y, (int R, int G, int B) expected, string where)
    {
        var actual = Pixel(shot, x, y);
        // Each channel may be off by 3, which allows for rounding in blending but not for a
        // different colour.
        var close = Math.Abs(actual.R - expected.R) <= 3 && Math.Abs(actual.G - expected.G) <= 3 && Math.Abs(actual.B - expected.B) <= 3;
        Assert.True(close, $"{where}: expected {expected} at ({x}, {y}), found {actual}");
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds Zorva.slnx, then tries again from
    /// this source file's folder, so an output folder outside the repository also works. Callers
    /// leave the argument out, since the compiler fills in the path.
    /// </summary>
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
        throw new InvalidOperationException("Zorva.slnx not found above the test assembly");
    }
}
