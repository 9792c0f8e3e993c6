/*
 * Checks how the rich text widget turns link and picture tags into rendered markup, click boxes
 * and child images. Each test creates a text with a fixed-width font, runs frames so that it is
 * laid out, then reads its links, vertices and image slots or clicks at a point computed from a
 * link's box. Clicks come back through a script callback whose arguments the scene records as
 * text. Sprites are found through a static lookup that the constructor redirects to a dictionary
 * here and Dispose resets, so a test registers the sprites it needs before running frames.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Text;
using Zorva.Engine.UI;
using Zorva.Tests.UI.Input;

namespace Zorva.Tests.UI.Widgets;

/// <summary>
/// The shared collection keeps these tests from running in parallel with others in it, which the
/// static sprite lookup requires.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class ZVTextTests : IDisposable
{
    private readonly PointerScene ui = new();
    /// <summary>
    /// Characters are half the font size wide, so at size 20 each takes 10 px and a width of 100
    /// holds ten of them.
    /// </summary>
    private readonly TextFont font = new(new FixedFace());
    private readonly Dictionary<string, Sprite> sprites = [];

    public ZVTextTests()
    {
        // A path that was not registered gives null, which is how a missing sprite is simulated.
        ZVSprites.Find = path => sprites.GetValueOrDefault(path);
        ui.RecordCalls();
    }

    public void Dispose()
    {
        // The lookup is static and captures this instance's dictionary, so without the reset it
        // would outlive the test.
        ZVSprites.Reset();
        ui.Dispose();
    }

    /// <summary>
    /// The size decides where lines wrap: 600 is wide enough for one line in these tests, and the
    /// wrapping tests pass 80 or 100.
    /// </summary>
    private ZVText Text(string content, Vector2 size, int fontSize = 20)
    {
        var obj = ui.Canvas.SceneObject.CreateChild("Text", layout: true);
        obj.LayoutRect!.SizeDelta = size;
        var text = obj.AddComponent<ZVText>();
        text.TextFont = font;
        text.FontSize = fontSize;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Registers the sprite under its path as well as returning it. A second call with the same
    /// path replaces the first entry.
    /// </summary>
    private Sprite Sprite(string path)
    {
        var sprite = new Sprite(path, new Texture(path, 8, 8), new PixelRect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f), 100f);
        sprites[path] = sprite;
        return sprite;
    }

    /// <summary>The screen point of a point in the text's local space.</summary>
    private static Vector2 Screen(ZVText text, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), text.Transform.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Publishes the text as the script global rich and registers a callback that records id, link
    /// name and whether the widget passed is this one, giving for example "5 shop true".
    /// </summary>
    private void Listen(ZVText text, int id = 5)
    {
        ui.Set("rich", text);
        ui.Do($"rich:SetId({id}) rich:RegisterEvent(function(id, name, widget) record(id, name, widget == rich) end)");
    }

    /// <summary>
    /// Each rendered character has four vertices, markup included. In the first row "Buy " and the
    /// 15 characters of the colour tag put "now" at characters 19 to 21, so the range is 19 × 4 =
    /// 76 to 21 × 4 + 3 = 87, both inclusive. A repeated href takes the last name, and a tag
    /// without one still becomes a link, with a null name.
    /// </summary>
    [Theory]
    [InlineData("Buy <a href=shop>now</a>!", "Buy <color=#003399>now</color>!", 76, 87, "shop")]
    [InlineData("<a href=x color=#ff0000>red</a> <a href=y>blue</a>", "<color=#ff0000>red</color> <color=#003399>blue</color>", 60, 71, "x")]
    [InlineData("<a color=red>no name</a>", "<color=red>no name</color>", 44, 71, null)]
    [InlineData("<a href=a href=b>twice</a>", "<color=#003399>twice</color>", 60, 79, "b")]
    // A colour that would carry markup into the text is not taken.
    [InlineData("<a href=s color=#f00<size=80>big</a>", "<color=#003399>big</color>", 60, 71, "s")]
    // Markup characters in a name stay in the name; they never reach the rendered text.
    [InlineData("<a href=<b>x>y</a>", "<color=#003399>x>y</color>", 60, 71, "<b")]
    public void Links_become_colour_markup_with_their_vertex_range(string content, string rendered, int start, int end, string? name)
    {
        var text = Text(content, new Vector2(600, 100));
        ui.Frame();

        Assert.Equal(rendered, text.RenderedText);
        var link = text.Hrefs[0];
        Assert.Equal((start, end, name), (link.startIndex, link.endIndex, link.name));
    }

    [Theory]
    [InlineData("Buy <a href=shop>now")]
    [InlineData("Buy <a href=shop now</a>")]
    [InlineData("Buy </a><a")]
    public void Malformed_link_markup_is_shown_as_plain_text(string content)
    {
        var text = Text(content, new Vector2(600, 100));
        ui.Frame();

        Assert.Empty(text.Hrefs);
        Assert.Equal(content, text.RenderedText);
        // The characters of the tag are drawn: their quads are not empty.
        var v = text.Vertices;
        var lt = content.IndexOf('<', StringComparison.Ordinal);
        // Vertices 0 and 2 of a character are opposite corners, so they would coincide if the
        // character had been swallowed as markup.
        Assert.NotEqual(v[4 * lt].Position, v[(4 * lt) + 2].Position);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void The_default_link_colour_is_set_from_Lua_for_the_next_preparation()
    {
        var text = Text("<a href=x>go</a>", new Vector2(600, 100));
        ui.Frame();
        ui.Set("rich", text);
        ui.Do("rich:SetHrefColor('#00ff00')");
        // The text already prepared keeps the old colour. The content assigned next is different,
        // which brings on the new preparation.
        Assert.StartsWith("<color=#003399>", text.RenderedText, StringComparison.Ordinal);

        text.Content = "<a href=x>go!</a>";
        ui.Frame();

        Assert.StartsWith("<color=#00ff00>", text.RenderedText, StringComparison.Ordinal);
        // The tag's characters count in the vertex array too, so the first letter of the link
        // starts at vertex 4 × 15 = 60.
        Assert.Equal(new Color(0, 1, 0), text.Vertices[4 * "<color=#00ff00>".Length].Color);
    }

    [Fact]
    public void A_link_laid_out_before_the_text_starts_keeps_its_hit_box_and_answers_a_click()
    {
        // A list cell: made, filled and drawn within one frame, started the next.
        var text = Text("Buy <a href=shop>now</a>!", new Vector2(600, 100));
        Listen(text);
        // Rebuilding by hand before the first frame lays the link out earlier than usual. The
        // frames that follow must neither lose its box nor add a second one.
        text.Rebuild();
        Assert.Single(text.Hrefs[0].boxes);

        ui.Frames(2);

        var box = Assert.Single(text.Hrefs[0].boxes);
        ui.ClickAt(0.1, Screen(text, box.Center));
        Assert.Equal("5 shop true", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_click_on_a_link_calls_the_script_with_id_name_and_widget_and_a_click_beside_it_does_nothing()
    {
        var text = Text("Buy <a href=shop>now</a>!", new Vector2(600, 100));
        Listen(text);
        ui.Frames(2);
        var box = Assert.Single(text.Hrefs[0].boxes);
        // "now" is three 10 px characters after four: x from 40 to 70 past the left edge.
        Assert.Equal(30f, box.Width, 3);

        ui.ClickAt(0.1, Screen(text, box.Center));
        // The box is centred 55 px from the left edge, so this point is at 30 px, 10 px before the
        // link begins.
        ui.ClickAt(0.4, Screen(text, box.Center - new Vector2(25, 0))); // on "Buy"

        Assert.Equal("5 shop true", ui.Calls);
        Assert.Empty(ui.Errors);
    }

    /// <summary>
    /// With 100 px the first line holds "aaaa bbbb" and "cccc" wraps, so both boxes start at the
    /// same x. With 80 px "Buy aaaa" fills the line exactly and "bbbb" wraps to a place left of
    /// where the link began.
    /// </summary>
    [Theory]
    // Starts at the left edge: only a new line tells the two boxes apart.
    [InlineData("<a href=item>aaaa bbbb cccc</a>", 100f)]
    // Starts in the middle of the first line.
    [InlineData("Buy <a href=item>aaaa bbbb</a>", 80f)]
    public void A_link_over_two_lines_has_a_box_per_line_and_a_click_on_either_reports_it_once(string content, float width)
    {
        var text = Text(content, new Vector2(width, 100));
        Listen(text, 9);
        ui.Frames(2);
        Assert.Equal(2, text.CachedTextGenerator.Lines.Count);
        var boxes = text.Hrefs[0].boxes;
        Assert.Equal(2, boxes.Count);
        // Y points up and is a box's lower edge, so the second box's top may not rise above the
        // first box's bottom. The 0.01 absorbs rounding.
        Assert.True(boxes[1].YMax <= boxes[0].Y + 0.01f, "the second box lies below the first");

        ui.ClickAt(0.1, Screen(text, boxes[1].Center));
        Assert.Equal("9 item true", ui.Calls);
        ui.ClickAt(0.4, Screen(text, boxes[0].Center));
        Assert.Equal("9 item true|9 item true", ui.Calls);
    }

    [Fact]
    public void A_click_beside_the_second_line_of_a_wrapped_link_reports_nothing()
    {
        var text = Text("<a href=item>aaaa bbbb cc</a>", new Vector2(100, 100));
        Listen(text);
        ui.Frames(2);
        var boxes = text.Hrefs[0].boxes;
        // Right of "cc" on the second line, under "bbbb": one box over both lines would take it.
        var beside = new Vector2(boxes[0].XMax - 5, boxes[1].Center.Y);
        // Confirms that the chosen point misses the second box, so that the missing call below
        // means something.
        Assert.False(boxes[1].Contains(beside));

        ui.ClickAt(0.1, Screen(text, beside));

        Assert.Equal(0, ui.CallCount);
    }

    [Fact]
    public void A_listener_that_raises_is_logged_with_its_traceback_and_the_next_click_still_arrives()
    {
        var text = Text("<a href=bad>boom</a>", new Vector2(600, 100));
        ui.Set("rich", text);
        // The counter lives in the callback's closure: the first click raises and the second
        // records "bad 2". That result shows the listener stays registered after an error.
        ui.Do("""
            local n = 0
            rich:RegisterEvent(function(id, name)
                n = n + 1
                if n == 1 then error("link handler broke") end
                record(name, n)
            end)
            """);
        ui.Frames(2);
        var at = Screen(text, text.Hrefs[0].boxes[0].Center);

        ui.ClickAt(0.1, at);
        ui.ClickAt(0.4, at);
        ui.Frames(3);

        var error = Assert.Single(ui.Errors);
        Assert.StartsWith("ZVText err : ", error, StringComparison.Ordinal);
        Assert.Contains("link handler broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
        Assert.Equal("bad 2", ui.Calls);
    }

    [Fact]
    public void Images_at_font_size_30_are_45_units_square_on_their_placeholder_quads()
    {
        var gold = Sprite("icon/Gold.png");
        var gem = Sprite("ui/icon/gem.png");
        var text = Text("A<pic=icon/Gold.png>B<pic=ui/icon/gem.png>", new Vector2(600, 100), fontSize: 30);
        ui.Frames(3);

        Assert.Equal("<quad Size=30 Width=1.5>", text.quadStr);
        Assert.Equal("A<quad Size=30 Width=1.5>B<quad Size=30 Width=1.5>", text.RenderedText);
        Assert.Equal(2, text.Images.Count);
        var rect = text.LayoutRect!.Rect;
        // The index is the placeholder's first character in the rendered text. "A" is character 0,
        // so the first placeholder starts at 1; it is 24 characters long and "B" follows at 25,
        // which puts the second at 26. Object names are the last part of the path in lower case
        // without the dot.
        var expected = new[] { ("goldpng", gold, 1), ("gempng", gem, 26) };
        for (var i = 0; i < 2; i++)
        {
            var slot = text.Images[i];
            var (name, sprite, index) = expected[i];
            Assert.Equal(index, slot.Index);
            var pic = slot.Pic!;
            Assert.Equal(name, pic.SceneObject.Name);
            Assert.Same(sprite, pic.Sprite);
            Assert.True(pic.SceneObject.ActiveSelf);
            Assert.Equal(new Vector2(45, 45), pic.LayoutRect!.Rect.Size);
            // Lower-left corner on the placeholder's lower-left, 0.2 of the size lower.
            var quad = text.Vertices.Slice(4 * index, 4);
            var min = new Vector2(quad[0].Position.X, quad[0].Position.Y);
            Assert.Equal(min.X - rect.X, pic.LayoutRect.AnchoredPosition.X, 3);
            // The picture is 30 × 1.5 = 45 units wide, and 0.2 × 45 = 9 is the downward shift.
            // Subtracting the rectangle's corner turns vertex positions into offsets from the
            // lower left.
            Assert.Equal(min.Y - rect.Y - 9f, pic.LayoutRect.AnchoredPosition.Y, 3);
            Assert.Equal(Vector2.Zero, quad[2].UV);
            Assert.Equal(45f, quad[2].Position.X - quad[0].Position.X, 3);
        }
    }

    [Fact]
    public void Going_from_two_images_to_one_hides_the_second_and_reuses_it_later()
    {
        Sprite("a.png");
        Sprite("b.png");
        var text = Text("<pic=a.png><pic=b.png>", new Vector2(600, 100));
        ui.Frames(3);
        var second = text.Images[1].Pic!;

        text.Content = "<pic=a.png>";
        ui.Frames(3);

        Assert.Single(text.Images);
        Assert.False(second.SceneObject.ActiveSelf);
        // The slot that is no longer needed moves to UnusedImages with its object inactive, ready
        // to be taken again.
        Assert.Same(second, Assert.Single(text.UnusedImages).Pic);

        text.Content = "<pic=a.png> and <pic=b.png>";
        ui.Frames(3);

        Assert.Same(second, text.Images[1].Pic);
        Assert.True(second.SceneObject.ActiveSelf);
        // Two children after three contents show that the second picture was reused and not
        // created anew.
        Assert.Equal(2, text.Transform.ChildCount);
        Assert.Empty(text.UnusedImages);
    }

    [Fact]
    public void An_image_whose_placeholder_is_cut_off_is_hidden()
    {
        Sprite("a.png");
        // Two lines of 20 px need 40 and the height is 35, so truncation drops the second line
        // together with its placeholder.
        var text = Text("one <pic=a.png>\ntwo <pic=a.png>", new Vector2(600, 35));
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        ui.Frames(3);

        Assert.Single(text.CachedTextGenerator.Lines);
        Assert.True(text.Images[0].Pic!.SceneObject.ActiveSelf);
        Assert.False(text.Images[1].Valid);
        // The slot may have no picture object yet or an inactive one; both count as hidden.
        Assert.False(text.Images[1].Pic?.SceneObject.ActiveSelf ?? false);

        text.LayoutRect!.SizeDelta = new Vector2(600, 100);
        ui.Frames(3);

        Assert.True(text.Images[1].Pic!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_image_name_with_no_sprite_keeps_the_sprite_it_had()
    {
        var gold = Sprite("icon/gold.png");
        var text = Text("<pic=icon/gold.png>", new Vector2(600, 100));
        ui.Frames(3);
        var pic = text.Images[0].Pic!;
        Assert.Same(gold, pic.Sprite);

        text.Content = "<pic=icon/none.png>";
        ui.Frames(3);

        Assert.Same(pic, text.Images[0].Pic);
        // The slot is renamed after the new path although the lookup returned null, so the name
        // and the sprite can differ.
        Assert.Equal("nonepng", pic.SceneObject.Name);
        Assert.Same(gold, pic.Sprite);
        Assert.Empty(ui.Errors);
    }

    [Fact]
    public void A_link_after_an_image_covers_the_link_glyphs()
    {
        Sprite("a.png");
        var text = Text("<pic=a.png> <a href=x>ab</a>", new Vector2(600, 100));
        Listen(text);
        ui.Frames(2);

        var link = text.Hrefs[0];
        // Dividing a vertex index by four gives the character index. Landing on the link's letters
        // shows that the range counts the whole placeholder markup before it.
        Assert.Equal('a', text.RenderedText[link.startIndex / 4]);
        Assert.Equal('b', text.RenderedText[link.endIndex / 4]);
        var box = Assert.Single(link.boxes);
        Assert.Equal(20f, box.Width, 3);

        ui.ClickAt(0.1, Screen(text, box.Center));
        Assert.Equal("5 x true", ui.Calls);
    }

    [Fact]
    public void Preferred_size_is_measured_with_the_placeholders_in_place()
    {
        Sprite("a.png");
        var text = Text("ab<pic=a.png>", new Vector2(600, 100));
        ui.Frame();
        ui.Set("rich", text);

        // Two 10 px characters and one 30 px placeholder.
        Assert.Equal(50.0, ui.Eval<double>("rich.preferredWidth"), 3);
        Assert.Equal(50f, text.PreferredWidth, 3);
        Assert.True(text.preferredHeight >= 20f);
    }

    [Fact]
    public void Clear_drops_the_script_callback()
    {
        var text = Text("<a href=x>go</a>", new Vector2(600, 100));
        Listen(text);
        ui.Frames(2);
        ui.Do("rich:Clear()");

        // Clear leaves the link and its box in place, so the click still lands on the link and
        // only the callback is gone.
        ui.ClickAt(0.1, Screen(text, text.Hrefs[0].boxes[0].Center));

        Assert.Equal(0, ui.CallCount);
        Assert.Null(text.forLuaEvent);
    }

    [Fact]
    public void Scripts_read_and_write_links_and_drive_image_slots()
    {
        Sprite("a.png");
        var text = Text("<pic=a.png><a href=x>go</a>", new Vector2(600, 100));
        ui.Frames(3);
        ui.Set("rich", text);

        // Scripts index these lists from 0. The summary string is built before the rename, so it
        // still holds "x". SetValid(false) followed by ReBuild with the text's transform leaves
        // the picture inactive.
        ui.Do("""
            local h = rich.Hrefs[0]
            seen = string.format('%d %d %s %d', h.startIndex, h.endIndex, h.name, h.boxes.Count)
            h.name = 'renamed'
            local pic = rich.Images[0]
            path = pic.PicPath
            pic:SetValid(false)
            pic:ReBuild(rich.transform)
            """);

        var link = text.Hrefs[0];
        Assert.Equal($"{link.startIndex} {link.endIndex} x 1", ui.Eval<string>("seen"));
        Assert.Equal("renamed", link.name);
        Assert.Equal("a.png", ui.Eval<string>("path"));
        Assert.False(text.Images[0].Pic!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_new_layout_that_leaves_an_image_where_it_was_does_not_rebuild_it()
    {
        var lookups = 0;
        var sprite = Sprite("a.png");
        // Replaces the lookup from the constructor with one that counts, before the text exists,
        // so the first search is counted too.
        ZVSprites.Find = path => { lookups++; return sprites.GetValueOrDefault(path); };
        var text = Text("x<pic=a.png>", new Vector2(600, 100));
        ui.Frames(3);
        var settled = lookups;
        Assert.InRange(settled, 1, 2);

        text.Color = new Color(1, 0, 0); // a new mesh, the same places
        ui.Frames(3);

        Assert.Equal(settled, lookups);
        Assert.Same(sprite, text.Images[0].Pic!.Sprite);
    }
}
