/*
 * Checks that the game's font and its fallback font are found, as loose files or in a built
 * bundle, and that text is drawn with them, all without a window. Each test fills a temporary data
 * folder with fonts copied from the repository, or leaves them out, then loads through GameFont.
 * The GUI tests run one headless frame and inspect the drawn items; the fallback tests ask a text
 * font which face serves a Chinese character. The bundle must be built before the loose file is
 * deleted, since it is made from that file.
 */
using System.Runtime.CompilerServices;
using Zorva.ContentBuilder;
using Zorva.Engine;
using Zorva.Engine.Assets;
using Zorva.Engine.Imgui;
using Zorva.Engine.Text;
using Zorva.Engine.Tests.Assets;

namespace Zorva.Player.Tests;

/// <summary>The game's font in the immediate-mode GUI, so the framework's message box shows its text without a window.</summary>
public sealed class GameFontTests : IDisposable
{
    private readonly TempFolder folder = new();

    /// <summary>
    /// Font asset paths are written against the temporary folder's root, and this Assets folder
    /// inside it is what the loader is given.
    /// </summary>
    private string DataFolder => Path.Combine(folder.Path, "Assets");

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_message_box_draws_its_title_content_and_button_text_in_the_game_font(bool fromBuiltBundle)
    {
        var loose = folder.Write(GameFont.AssetPath, File.ReadAllBytes(RepositoryFont()));
        if (fromBuiltBundle)
        {
            ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(DataFolder, DataFolders.BundleFolder(DataFolder)));
            File.Delete(loose); // only the bundle can give it now
        }
        var host = new HeadlessHost(new WorldOptions { DataFolder = DataFolder });
        var world = host.World;

        Assert.True(GameFont.GiveToGui(world, DataFolder));
        var box = GUIMessageBox.CreateGUIMessageBox(world.CreateObject("Root"));
        box.Show("Failure", "Bundle missing");
        host.RunFrame();

        var style = ImmediateGui.Of(world).Style;
        var atlas = style.Font!.Atlas.Texture;
        // A glyph is recognised by its texture being the very object of the font's atlas; its
        // centre then decides which part of the box it belongs to.
        var glyphs = host.DrawnItems.Where(i => i.Texture is not null && ReferenceEquals(i.Texture, atlas)).Select(i => i.Quad.Bounds.Center).ToList();
        var window = box.windowRect;
        // Needed to flip rectangles: with a height of 960, a GUI rectangle at y 100 that is 20
        // high starts at 960 - 120 = 840 on the screen.
        var height = world.Screen.Height;
        // GUI rectangles are y down from the top; draw items are y up from the bottom.
        Rect OnScreen(float x, float y, float w, float h) => new(x, height - (y + h), w, h);
        var titleBar = OnScreen(window.X, window.Y, window.Width, style.TitleBarHeight);
        // Runs from below the title bar down to the top of the button. The button's rectangle is
        // relative to the window, so only the title bar's height is taken off its Y.
        var contentArea = OnScreen(window.X, window.Y + style.TitleBarHeight, window.Width, box.okBtnRect.Y - style.TitleBarHeight);
        var okButton = OnScreen(window.X + box.okBtnRect.X, window.Y + box.okBtnRect.Y, box.okBtnRect.Width, box.okBtnRect.Height);
        Assert.True(glyphs.Count(titleBar.Contains) >= "Failure".Length, $"title glyphs: {glyphs.Count(titleBar.Contains)}");
        // The space is left out of the expected 13 because it has no visible glyph to count.
        Assert.True(glyphs.Count(contentArea.Contains) >= "Bundlemissing".Length, $"content glyphs: {glyphs.Count(contentArea.Contains)}");
        Assert.True(glyphs.Count(okButton.Contains) >= 2, $"button glyphs: {glyphs.Count(okButton.Contains)}");
    }

    [Fact]
    public void Without_the_font_anywhere_the_GUI_keeps_working_without_text()
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = DataFolder });

        Assert.False(GameFont.GiveToGui(host.World, DataFolder));
        Assert.Null(ImmediateGui.Of(host.World).Style.Font);
        GUIMessageBox.CreateGUIMessageBox(host.World.CreateObject("Root")).Show("Failure", "Bundle missing");
        host.RunFrame();
        // The box itself must still be drawn; the next check, that no item has a texture, shows
        // that the text is what is missing.
        Assert.Contains(host.DrawnItems, i => i.SortingOrder == ImmediateGui.SortingOrder);
        Assert.DoesNotContain(host.DrawnItems, i => i.Texture is not null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chinese_text_draws_from_the_fallback_font_the_game_ships(bool fromBuiltBundle)
    {
        folder.Write(GameFont.AssetPath, File.ReadAllBytes(RepositoryFont()));
        var loose = folder.Write(GameFont.FallbackAssetPath, File.ReadAllBytes(RepositoryFont("DroidSansFallbackFull.ttf")));
        if (fromBuiltBundle)
        {
            ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(DataFolder, DataFolders.BundleFolder(DataFolder)));
            // Only the fallback's loose file goes; the main font stays loose in both cases.
            File.Delete(loose);
        }
        var fallback = new FontFallback();

        Assert.True(GameFont.UseShippedFallback(DataFolder, fallback));
        var font = new TextFont(new FontGlyphSource(GameFont.Load(DataFolder)!), null, fallback);
        var g = new TextGenerator();
        Assert.True(g.Populate("中文", new TextSettings { Font = font, FontSize = 24, Extents = new(200, 50) }));

        var face = font.FaceFor('中');
        // A missing face is -1 and 0 is the first in the list, so the character must come from a
        // later face; the name check then ties it to the shipped fallback.
        Assert.True(face > 0, "no face for Chinese");
        Assert.Equal(BundleNaming.AssetNameOf(GameFont.FallbackAssetPath), font.Faces[face].Name);
        // The first four vertices are the first character's quad; differing corners show that it
        // has not collapsed to a point.
        var quad = g.Vertices.Slice(0, 4);
        Assert.NotEqual(quad[0].Position, quad[2].Position);
    }

    [Fact]
    public void Without_the_fallback_font_Chinese_shows_as_boxes_and_nothing_is_added()
    {
        folder.Write(GameFont.AssetPath, File.ReadAllBytes(RepositoryFont()));
        var fallback = new FontFallback();

        Assert.False(GameFont.UseShippedFallback(DataFolder, fallback));
        Assert.Empty(fallback.ShippedSources);
        var font = new TextFont(new FontGlyphSource(GameFont.Load(DataFolder)!), null, fallback);
        // With no fallback to turn to, -1 shows that the main font lacks the character too.
        Assert.Equal(-1, font.FaceFor('中'));
    }

    /// <summary>
    /// The compiler fills in source with this source file's path when callers leave it out. Two
    /// folders up is the repository root, so the source tree must still be where it was compiled.
    /// </summary>
    private static string RepositoryFont(string file = "DejaVuSans.ttf", [CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "game", "Assets", "ZVAssets", "Fonts", file));
}
