/*
 * Checks the mesh a UI text produces: its quads, positions, colours, measurements and when it is
 * rebuilt. The constructor makes a root canvas, the Text helper adds a component with a
 * fixed-width glyph source, and a frame then lays it out and records its mesh for ItemOf to find.
 * A character is half the font size wide, so 20 units give 10 per character, and a rectangle at
 * (0, 0) starts at screen (200, 150). Vertices come in fours per character of the string, which is
 * why the tests index them with 4 x the character position.
 */
using System.Numerics;
using Zorva.Engine.Render;
using Zorva.Engine.Tests.Text;
using Zorva.Engine.UI;
using UIText = Zorva.Engine.UI.Text;

namespace Zorva.Engine.Tests.UI;

public class TextTests
{
    private readonly UIScene ui = new();
    private readonly Canvas root;
    /// <summary>
    /// Texts that use this font share its one atlas, so glyphs added for one text can make
    /// another's layout stale.
    /// </summary>
    private readonly Zorva.Engine.Text.TextFont font = new(new FixedGlyphSource());

    public TextTests()
    {
        root = ui.Canvas("root");
    }

    /// <summary>
    /// The object is always named "text" and ItemOf demands a single match, so call this at most
    /// once in a test.
    /// </summary>
    private UIText Text(string content, Rect rect)
    {
        var text = ui.Add<UIText>("text", root.Transform, rect);
        text.TextFont = font;
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    [Fact]
    public void Mesh_has_one_quad_per_character_markup_included()
    {
        const string content = "<color=#ff0000>ab</color>c";
        var text = Text(content, new Rect(0, 0, 300, 100));
        ui.Host.RunFrame();
        var item = ui.ItemOf("text");

        // The string has 26 characters, 24 of them from markup and "ab", so 104 vertices and 52
        // triangles are expected. Keeping quads for markup lets a string index lead straight to
        // its vertices.
        Assert.Equal(content.Length * 4, item.Mesh!.Positions.Length);
        Assert.Equal(content.Length * 2, item.Mesh.TriangleCount);
        Assert.True(item.Mesh.IsQuadList);
        Assert.Same(font.Atlas.Texture, item.Texture);
        var a = content.IndexOf('a');
        var c = content.IndexOf('c');
        // The markup quads are empty; "a" is red where the layout put it; "c" has the graphic's colour.
        var markup = item.Mesh.Positions.AsSpan(0, 4);
        // Vertices 0 and 2 are opposite corners, so equal positions mean a quad without area.
        Assert.True(markup[0] == markup[2]);
        Assert.Equal(new Color(1, 0, 0), item.Mesh.Colors![4 * a]);
        Assert.Equal(Color.White, item.Mesh.Colors[4 * c]);
        // Upper-left alignment, pivot lower-left: "a" starts at the rectangle's left edge, 10 px wide.
        Assert.Equal(200f, item.Mesh.Positions[4 * a].X);
        Assert.Equal(210f, item.Mesh.Positions[4 * a + 2].X);
        Assert.Equal(text.CachedTextGenerator.VertexCount, item.Mesh.Positions.Length);
    }

    [Fact]
    public void Text_lays_out_at_the_canvas_scale_and_measures_in_canvas_units()
    {
        root.ScaleFactor = 2f;
        var text = Text("abcd", new Rect(0, 0, 300, 100));
        ui.Host.RunFrame();
        var item = ui.ItemOf("text");
        // 20 units at two pixels each: 40 px glyphs, 20 px wide per Latin character on the screen.
        Assert.Equal(20f, item.Mesh!.Positions[2].X - item.Mesh.Positions[0].X);
        // Layout happens in pixels, 4 x 20 = 80, and the result is divided by the scale of 2.
        Assert.Equal(40f, text.PreferredWidth); // 4 characters x 10 units
        Assert.Equal(20f, text.PreferredHeight); // one line of 20 units
        Assert.Equal(2f, text.PixelsPerUnit);
    }

    [Fact]
    public void Text_starts_on_the_pixel_grid()
    {
        root.ScaleFactor = 2f;
        var text = Text("abc", new Rect(0.3f, 0.45f, 300, 100)); // 0.6 and 0.9 screen pixels off the grid
        ui.Host.RunFrame();
        var mesh = ui.ItemOf("text").Mesh!;
        foreach (var p in mesh.Positions)
        {
            // Comparing to three decimals leaves room for float rounding in the scaling.
            Assert.Equal(MathF.Round(p.X), p.X, 3);
            Assert.Equal(MathF.Round(p.Y), p.Y, 3);
        }
        Assert.Equal(201f, mesh.Positions[0].X); // 200.6 rounded
        // (3.2, 4.1) is screen (207.0, 159.1): x stays, y moves down to 159, 0.05 units.
        var adjusted = text.PixelAdjustPoint(new Vector2(3.2f, 4.1f));
        Assert.Equal(3.2f, adjusted.X, 3);
        Assert.Equal(4.05f, adjusted.Y, 3);
    }

    [Fact]
    public void Wrapping_and_alignment_come_from_the_component()
    {
        var text = Text("aa bb", new Rect(0, 0, 30, 100));
        text.Alignment = Zorva.Engine.Text.TextAnchor.UpperRight;
        ui.Host.RunFrame();
        // Five characters need 50 units and the rectangle has 30, so the line breaks at the space.
        Assert.Equal(2, text.CachedTextGenerator.Lines.Count);
        var mesh = ui.ItemOf("text").Mesh!;
        // "bb" on the second line ends at the right edge.
        Assert.Equal(230f, mesh.Positions[4 * 4 + 2].X);
        Assert.Equal(40f, text.PreferredHeight);
    }

    [Fact]
    public void Every_change_marks_the_vertices_dirty_and_tells_the_listeners()
    {
        var text = Text("abc", new Rect(0, 0, 300, 100));
        var told = new List<string>();
        text.VerticesDirtied += _ => told.Add("dirty");
        ui.Host.RunFrame();
        var built = text.RebuildCount;

        // The listener was attached before the first frame and the list is never cleared, so the
        // count of 4 below also shows that neither that frame nor this unchanged value raised the
        // event.
        text.Content = "abc"; // unchanged: nothing
        text.Content = "abd";
        text.FontSize = 24;
        text.Color = new Color(0, 0, 1);
        text.TextFont = new Zorva.Engine.Text.TextFont(new FixedGlyphSource());
        Assert.Equal(4, told.Count);
        Assert.True(text.IsVerticesDirty);
        ui.Host.RunFrame();
        // Four changes lead to one rebuild, because setters only mark the text dirty and the frame
        // does the work.
        Assert.Equal(built + 1, text.RebuildCount);
        Assert.False(text.IsVerticesDirty);
    }

    [Fact]
    public void A_grown_atlas_lays_the_text_out_again()
    {
        var text = Text("abc", new Rect(0, 0, 300, 100));
        ui.Host.RunFrame();
        var built = text.RebuildCount;
        var told = 0;
        text.VerticesDirtied += _ => told++;

        // Another text fills the shared atlas with glyphs large enough to make it grow.
        var big = ui.Add<UIText>("big", root.Transform, new Rect(0, 0, 4000, 4000));
        // It must be the same font as the first text, since only a shared atlas can invalidate
        // that text's glyph coordinates.
        big.TextFont = font;
        big.FontSize = 200;
        big.Content = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var version = font.Atlas.Version;
        ui.Host.RunFrame();

        Assert.NotEqual(version, font.Atlas.Version);
        Assert.True(told > 0);
        // Growth may trigger more than one rebuild, so only an increase is required.
        Assert.True(text.RebuildCount > built);
        Assert.False(text.CachedTextGenerator.IsStale);
    }

    [Fact]
    public void A_derived_text_lays_out_a_rewritten_string_in_its_own_mesh_step()
    {
        var text = ui.Add<RewritingText>("text", root.Transform, new Rect(0, 0, 300, 100));
        text.TextFont = font;
        text.FontSize = 20;
        text.Content = "Buy [now]!";
        ui.Host.RunFrame();

        const string rendered = "Buy <color=#003399>now</color>!";
        var mesh = ui.ItemOf("text").Mesh!;
        Assert.Equal(rendered.Length * 4, mesh.Positions.Length);
        // "now" starts at character 19: vertex 76, in the link colour, right after "Buy " (4 x 10 px).
        Assert.Equal(19, rendered.IndexOf("now", StringComparison.Ordinal));
        // Character 19 follows "Buy " (4) and the colour tag (15), and 19 x 4 = 76.
        Assert.Equal(new Color(0, 0x33 / 255f, 0x99 / 255f), mesh.Colors![76]);
        Assert.Equal(240f, mesh.Positions[76].X);
    }

    /// <summary>Turns "[x]" into link-coloured markup before layout, as a rich-text widget does.</summary>
    private sealed class RewritingText : UIText
    {
        /// <summary>
        /// Replaces the mesh step only: Content keeps its brackets, and the generator is given the
        /// rewritten string. The quads therefore match the rewritten string's length, not that of
        /// Content.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var rendered = Content.Replace("[", "<color=#003399>").Replace("]", "</color>");
            var rect = GetPixelAdjustedRect();
            // When the generator reports failure no quads are added, so the mesh helper is left as
            // it was.
            if (!CachedTextGenerator.Populate(rendered, GetGenerationSettings(rect.Size)))
            {
                return;
            }
            var ppu = PixelsPerUnit;
            var v = CachedTextGenerator.Vertices;
            // Takes four vertices at a time; the bound keeps an incomplete last group from being
            // read past the end.
            for (var i = 0; i + 3 < v.Length; i += 4)
            {
                vh.AddQuad(Vertex(v[i], ppu), Vertex(v[i + 1], ppu), Vertex(v[i + 2], ppu), Vertex(v[i + 3], ppu));
            }
        }

        /// <summary>
        /// The generator works in pixels and the mesh in canvas units, hence the division by pixels
        /// per unit. Colour and texture coordinates pass through unchanged.
        /// </summary>
        private static UIVertex Vertex(in Zorva.Engine.Text.TextVertex v, float ppu) => new(new Vector3(v.Position / ppu, 0), v.Color, v.Uv);
    }

    [Fact]
    public void A_quad_tag_gives_one_quad_at_its_first_character()
    {
        const string content = "a<quad size=20 width=1>b";
        Text(content, new Rect(0, 0, 300, 100));
        ui.Host.RunFrame();
        var mesh = ui.ItemOf("text").Mesh!;
        Assert.Equal(content.Length * 4, mesh.Positions.Length);
        var tag = content.IndexOf('<');
        var quad = mesh.Positions.AsSpan(4 * tag, 4);
        Assert.Equal(210f, quad[0].X); // right after "a"
        // Size 20 times width 1 gives 20 px, so the quad spans 210 to 230 and "b" starts at 230.
        Assert.Equal(20f, quad[2].X - quad[0].X);
        var next = mesh.Positions.AsSpan(4 * (tag + 1), 4);
        Assert.True(next[0] == next[2]); // the rest of the tag: empty
        Assert.Equal(230f, mesh.Positions[4 * content.IndexOf('b')].X);
    }
}
