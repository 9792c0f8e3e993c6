/*
 * Checks which strings pass as web addresses: the http and https samples do, while other schemes,
 * a bare host name, shell text, empty and null do not. OpenUrl is called just for the refused
 * ones, so the test opens no page.
 */
using Zorva.Engine.Raylib;

namespace Zorva.Player.Tests;

public class DesktopShellTests
{
    [Theory]
    [InlineData("https://example.org/news?id=3", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("'; rm -rf ~; '", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool opened)
    {
        Assert.Equal(opened, DesktopShell.IsWebAddress(url, out _));
        if (!opened)
        {
            Assert.False(DesktopShell.OpenUrl(url!));
        }
    }
}
