/*
 * Checks the chat screen: how messages become rich text, how the list follows new ones, and how a
 * tap on an item link is told from a tap beside it. The constructor opens the chat tab of a
 * logged-in demo, and the tests find messages by index through the cell names. New messages are
 * posted through the game's own Lua chat module, and frames are run before the list is checked.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The demo's chat: rich-text messages on a recycling list that grows at the bottom, with item links and inline icons.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoChatTests : IDisposable
{
    private readonly DemoGame game = new();
    private readonly UILayer chat;
    private readonly ZVLoopScrollRect list;

    public DemoChatTests()
    {
        chat = game.OpenTab("ChatTab", "ChatView");
        list = chat.Transform.Find("Panel/List")!.SceneObject.GetComponent<ZVLoopScrollRect>()!;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Throws when the message has no cell at present, as happens to messages scrolled far out of
    /// view.
    /// </summary>
    private ZVText TextOf(int index) =>
        list.content!.Find("Cell " + index)?.Find("Text")?.SceneObject.GetComponent<ZVText>() ?? throw new InvalidOperationException("Cell " + index + " is not made");

    private List<Transform> Cells() => list.content!.Children.Where(c => c.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Compares heights alone: corner 0 is the bottom left and corner 2 the top right. Half a unit
    /// of slack absorbs rounding in the layout.
    /// </summary>
    private bool InView(Transform cell)
    {
        Span<Vector3> view = stackalloc Vector3[4];
        Span<Vector3> corners = stackalloc Vector3[4];
        list.SceneObject.LayoutRect!.GetWorldCorners(view);
        cell.SceneObject.LayoutRect!.GetWorldCorners(corners);
        return corners[0].Y >= view[0].Y - 0.5f && corners[2].Y <= view[2].Y + 0.5f;
    }

    [Fact]
    public void The_channel_opens_on_its_messages_as_rich_text_with_inline_icons()
    {
        Assert.Equal(6, list.totalCount);
        Assert.Contains("Night falls in ten minutes.", TextOf(5).Content, StringComparison.Ordinal);
        Assert.StartsWith("<color=#5ed6f0>Lantern Keeper</color>: ", TextOf(0).Content, StringComparison.Ordinal);

        var star = Assert.Single(TextOf(0).Images);
        Assert.Equal("UI/Items/Star.png", star.PicPath);
        Assert.Equal("Star.png", star.Pic!.Sprite!.Name);
        Assert.Single(TextOf(1).Hrefs);
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void New_messages_grow_the_list_at_the_bottom_and_keep_the_newest_in_view()
    {
        game.Script.Do("""
            local Chat = require("Game.Data.Chat")
            for i = 1, 40 do Chat.post("Ode", "Lantern number " .. i .. " is lit") end
            """);
        game.Host.RunFrames(10);

        // The channel opens with 6 messages, so 40 more make 46 and the newest, number 40, is in
        // cell 45.
        Assert.Equal(46, list.totalCount);
        var newest = list.content!.Find("Cell 45")!;
        Assert.Contains("Lantern number 40 is lit", TextOf(45).Content, StringComparison.Ordinal);
        Assert.True(InView(newest), "the newest message is in view");
        // The first message has no cell any more, which shows that cells are reused and not added
        // for each message.
        Assert.Null(list.content.Find("Cell 0"));
        Assert.InRange(Cells().Count, 8, 16);

        // One more while the list shows the end: it follows.
        game.Script.Do("require('Game.Data.Chat').post('Ravi', 'And one more')");
        game.Host.RunFrames(10);
        Assert.True(InView(list.content.Find("Cell 46")!), "the message after that is in view too");
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void A_tapped_item_link_opens_the_item_dialog_and_a_tap_beside_it_does_not()
    {
        var text = TextOf(1);
        var box = Assert.Single(Assert.Single(text.Hrefs).boxes);
        // Link boxes are in the text's own space, so the point is transformed before it can be
        // tapped.
        var linkCentre = text.LayoutRect!.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));

        // Beside the link, on the same line of text: nothing opens.
        var beside = text.LayoutRect.TransformPoint(new Vector3(box.X + box.Width + 60, box.Y + box.Height / 2, 0));
        // The miss comes first, while no dialog has been opened; after a hit the check for none
        // would prove nothing.
        game.Tap(new Vector2(beside.X, beside.Y));
        game.Host.RunFrames(30);
        Assert.Null(game.Screen("ItemDialog"));

        game.Tap(new Vector2(linkCentre.X, linkCentre.Y));
        game.Host.RunFrames(30);
        var dialog = game.Screen("ItemDialog")!;
        Assert.NotNull(dialog);
        Assert.Equal("Lantern Gem", DemoGame.TextOf(dialog.Transform, "Panel/Title"));
        // The logged line shows that the link passed on item 1, not just that some dialog opened.
        Assert.True(game.Logged("ItemDialog 1 Lantern Gem"));
        Assert.Empty(game.Script.Errors);
    }
}
