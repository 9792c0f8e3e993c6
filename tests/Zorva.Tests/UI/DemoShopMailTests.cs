/*
 * Checks the shop's hero carousel, the mail pager and the announcement list, each in a fresh game
 * whose lobby is ready for a tap on a tab. Drags go through the pointer like a player's, and
 * frames are then run until the movement has settled. The results are read twice where possible,
 * from the control and from the texts the scripts set, so that the two can't drift apart.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The demo's shop carousel of heroes, and the mail box's pager and announcements, driven by the game's own scripts.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoShopMailTests : IDisposable
{
    private readonly DemoGame game = new();

    public void Dispose() => game.Dispose();

    private static Vector2 Centre(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    private static Rect WorldRect(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        return Rect.FromMinMax(new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void The_shop_opens_on_its_hero_carousel_focused_on_the_third_hero_and_a_drag_hands_the_focus_on()
    {
        var shop = game.OpenTab("ShopTab", "ShopView");
        var carousel = shop.Transform.Find("Panel/Carousel")!.SceneObject.GetComponent<ZVCircleScroll>()!;

        // The focus is counted from 0, so 2 is the third hero, Cela.
        Assert.Equal(2, carousel.GetFocus());
        Assert.True(game.Logged("ShopView focus 2 Cela"));
        Assert.Equal("Cela", DemoGame.TextOf(shop.Transform, "Panel/HeroName"));
        Assert.Equal("<pic=UI/Items/Coin.png> 6,000", DemoGame.TextOf(shop.Transform, "Panel/HeroPrice"));
        var front = carousel.focuseItem!.bindObj!;
        Assert.Equal("Cela", DemoGame.TextOf(front, "Name"));
        // The front hero is inside the carousel's masked window, not hung above it out of sight.
        var (window, hero) = (WorldRect(carousel.SceneObject), WorldRect(front.SceneObject));
        Assert.True(window.Contains(hero.Min) && window.Contains(hero.Max), $"the front hero at {hero} is outside the carousel at {window}");

        // A long drag to the left brings later heroes to the front.
        game.Drag(Centre(carousel.SceneObject), new Vector2(-300, 0), steps: 15);
        // The carousel needs time to come to rest; the focus may still change while it moves.
        game.Host.RunFrames(90);

        var focus = carousel.GetFocus();
        // Only the direction is fixed, not how far the drag carries. The name, the front item and
        // the log line must then all agree on the hero that was reached.
        Assert.True(focus > 2, "focus after the drag: " + focus);
        var name = DemoGame.TextOf(shop.Transform, "Panel/HeroName");
        Assert.Equal(name, DemoGame.TextOf(carousel.focuseItem!.bindObj!, "Name"));
        Assert.True(game.Logged($"ShopView focus {focus} {name}"));
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void The_mail_pager_turns_equal_pages_of_letters_and_shows_the_page_number()
    {
        var mail = game.OpenTab("MailTab", "MailView");
        var pager = mail.Transform.Find("Panel/Pager")!.SceneObject;
        var control = pager.GetComponent<ScrollViewControl>()!;
        var pages = mail.Transform.Find("Panel/Pager/Pages")!;

        Assert.Equal("Page 1 / 3", DemoGame.TextOf(mail.Transform, "Panel/PageNumber"));
        // Three equal pages of four letters: the last one on the last page is 2 × 4 + 4 = 12,
        // which is why Page2/Letter3 holds receipt 12.
        Assert.Equal(3, pages.ChildCount);
        Assert.Contains("Your festival reward #1", DemoGame.TextOf(pages, "Page0/Letter0/Text"), StringComparison.Ordinal);
        Assert.Contains("Receipt #12", DemoGame.TextOf(pages, "Page2/Letter3/Text"), StringComparison.Ordinal);
        // The resting position on page 1, from which the turn is measured.
        var left = pages.LocalPosition.X;

        // A flick to the left turns one whole page.
        game.Drag(Centre(pager), new Vector2(-80, 0), steps: 2);
        game.Host.RunFrames(30);

        Assert.Equal(1, control.GetCurPage());
        Assert.Equal("Page 2 / 3", DemoGame.TextOf(mail.Transform, "Panel/PageNumber"));
        // One page is 608 wide, so the strip must rest exactly one page further left, give or take
        // half a unit, even though the finger moved only 80.
        Assert.Equal(left - 608f, pages.LocalPosition.X, 0.5f);
        Assert.Empty(game.Script.Errors);
    }

    [Fact]
    public void The_announcements_are_rows_as_tall_as_their_texts_one_under_the_other()
    {
        var mail = game.OpenTab("MailTab", "MailView");
        var news = mail.Transform.Find("Panel/News")!.SceneObject.GetComponent<ZVScrollView>()!;

        Assert.Equal(6, news.Count);
        var first = news.GetRecord(0)!;
        var second = news.GetRecord(1)!;
        // A record exists for each row, but its object is made only when the row is near the view;
        // the first one is visible at once.
        Assert.NotNull(first.trans);
        // The second announcement runs over several lines, the first over one.
        Assert.True(second.size.Y > first.size.Y + 20, $"{first.size.Y} then {second.size.Y}");
        // The end is measured downwards as a positive number and the position as a negative one,
        // hence the sign: a first row ending at 40 puts the second at -40.
        Assert.Equal(first.endPos, -second.pos, 0.5f);
        Assert.Contains("Server maintenance", second.trans!.Find("Text")!.SceneObject.GetComponent<Text>()!.Content, StringComparison.Ordinal);

        // Scrolled to the end, the last one is made and the first is let go.
        news.ScrollToEnd();
        // The rows at the end are made as the list updates, so a few frames must pass before the
        // last record has its object.
        game.Host.RunFrames(10);
        Assert.NotNull(news.GetRecord(5)!.trans);
        Assert.Empty(game.Script.Errors);
    }
}
