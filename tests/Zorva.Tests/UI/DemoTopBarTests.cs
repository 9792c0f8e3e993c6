/*
 * Starts the demo game, lets its scripts fill the lobby's top bar, then checks that a currency's
 * amount is coloured rich text that opens with one inline icon.
 */
using Zorva.Engine;

namespace Zorva.Tests.UI;

/// <summary>The lobby's top bar, as the game's own scripts fill it.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoTopBarTests
{
    [Theory]
    [InlineData("Gold", "Coin.png", "<color=#ffd54a>12,500</color>")]
    [InlineData("Gems", "Gem.png", "<color=#5ed6f0>320</color>")]
    public void The_top_bar_shows_each_currency_as_rich_text_with_its_icon_inline(string pill, string sprite, string amount)
    {
        using var game = new DemoGame();
        game.Host.RunFrames(5);
        var text = game.World.Find("Home/TopBar/" + pill + "/Amount")!.GetComponent<ZVText>()!;

        Assert.Contains(amount, text.Content, StringComparison.Ordinal);
        // Single fails on no image as well as on two, so the text must yield exactly one icon
        // before its sprite is compared.
        var icon = Assert.Single(text.Images);
        Assert.True(icon.Valid);
        Assert.Equal(sprite, icon.Pic!.Sprite!.Name);
        Assert.True(icon.Pic.SceneObject.ActiveSelf);
        // The icon comes before the amount.
        Assert.StartsWith("<pic=", text.Content, StringComparison.Ordinal);
        Assert.Empty(game.Script.Errors);
    }
}
