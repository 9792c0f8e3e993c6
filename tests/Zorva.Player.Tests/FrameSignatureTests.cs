/*
 * Checks how much of the screen a frame signature asks to have drawn again when the render list
 * changes. Each test places images on one canvas, changes something and calls Next, which steps
 * the world and compares the new render list with the one from the call before. The answer is
 * nothing, a rectangle or the whole target. Since the signature remembers the last list, each test
 * first calls Next to set a baseline, and the order of later calls matters.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.Raylib;
using Zorva.Engine.Render;
using Zorva.Engine.UI;
using Zorva.Player.Tests.Fixtures;
using EngineColor = Zorva.Engine.Color;

namespace Zorva.Player.Tests;

/// <summary>What the window back end decides to draw again, worked out from two frames' render lists (no window needed).</summary>
[Collection(nameof(AloneCollection))]
public sealed class FrameSignatureTests
{
    private readonly World world = new(new WorldOptions());
    private readonly Canvas canvas;
    private readonly FrameSignature signature = new();

    public FrameSignatureTests()
    {
        canvas = world.CreateLayoutObject("Canvas").AddComponent<Canvas>();
    }

    [Fact]
    public void A_change_is_drawn_where_the_item_was_and_is_with_a_pixel_around()
    {
        // This image never changes, so the exact rectangles below also show that an unchanged item
        // adds no area.
        Place("still", new Rect(100, 100, 50, 50));
        var moving = Place("moving", new Rect(-100, -100, 40, 40));
        Assert.Equal(FrameChangeKind.Whole, Next().Kind); // nothing known yet
        Assert.Equal(FrameChange.None, Next());

        moving.Color = new EngineColor(0, 1, 0);
        // The canvas centre is (270, 480): the image covers x 170..210, y 380..420.
        Assert.Equal(FrameChange.Within(new Rect(169, 379, 42, 42)), Next());

        // The image now covers x 169.5 to 209.5 and y 420 to 460. Joined with its old place that
        // is x 169.5 to 210, y 380 to 460; a pixel around, widened to whole pixels, gives x 168 to
        // 211 and y 379 to 461, so 43 by 82.
        moving.LayoutRect!.AnchoredPosition = new Vector2(-100.5f, -60);
        Assert.Equal(FrameChange.Within(new Rect(168, 379, 43, 82)), Next());
        Assert.Equal(FrameChange.None, Next());
    }

    [Fact]
    public void Items_coming_and_going_draw_their_own_area_only()
    {
        Place("a", new Rect(-200, -200, 20, 20));
        var b = Place("b", new Rect(0, 0, 20, 20));
        Place("c", new Rect(200, 200, 20, 20));
        Next();

        // The image covers x 270 to 290 and y 480 to 500, so hiding and showing it both give 22 by
        // 22 from (269, 479). The images placed before and after it must stay out of that area.
        b.SceneObject.SetActive(false);
        Assert.Equal(FrameChange.Within(new Rect(269, 479, 22, 22)), Next());
        b.SceneObject.SetActive(true);
        Assert.Equal(FrameChange.Within(new Rect(269, 479, 22, 22)), Next());
    }

    [Fact]
    public void Some_changes_draw_everything_and_unseen_ones_nothing()
    {
        var image = Place("image", new Rect(-100, -100, 40, 40));
        Next();

        // The cases build on each other: the first changes the width from 540 to 600, and the rest
        // keep 600 so that size is no longer a difference. The own-corners material stays on the
        // image for the colour case, where even a colour change redraws everything.
        var cases = new (string What, Action Change, int Width, FrameChangeKind Expected)[]
        {
            ("another target size", () => { }, 600, FrameChangeKind.Whole),
            ("a global shader value", () => ShaderGlobals.SetFloat("_FrameSignatureTest", ShaderGlobals.Version), 600, FrameChangeKind.Whole),
            ("an item whose shader places its own corners", () => image.Material = new Material(new Shader("Test/OwnVertices", [], [], "void main() {}", null)), 600, FrameChangeKind.Whole),
            ("that item's colour", () => image.Color = new EngineColor(0, 0, 1), 600, FrameChangeKind.Whole),
            ("an item wholly off the screen", () =>
            {
                // Dropping the material and moving the image are changes too, so each is taken up
                // by its own Next; only the colour change off the screen is left for the final
                // comparison.
                image.Material = null;
                Next(600);
                image.LayoutRect!.AnchoredPosition = new Vector2(2000, 2000);
                Next(600);
                image.Color = new EngineColor(1, 0, 1);
            }, 600, FrameChangeKind.None),
        };
        foreach (var (what, change, width, expected) in cases)
        {
            change();
            Assert.True(expected == Next(width).Kind, what);
        }
    }

    private FrameChange Next(int width = 540)
    {
        // The step comes first so that the render list holds the changes just made. The width goes
        // to the comparison alone; the world is not resized.
        world.Step(1f / 30f);
        return signature.Compare(world.RenderList, width, 960);
    }

    private Image Place(string name, Rect rect) => CanvasPlacement.Place<Image>(canvas, name, rect);
}
