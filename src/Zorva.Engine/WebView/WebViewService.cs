using System.Runtime.CompilerServices;

namespace Zorva.Engine.WebView;

/// <summary>The page-view platform of one world: the stand-in that fetches pages over HTTP unless a back end sets another.</summary>
public sealed class WebViewService
{
    private static readonly ConditionalWeakTable<World, WebViewService> Services = new();

    private IWebViewPlatform? platform;

    public IWebViewPlatform Platform
    {
        get => platform ??= new HttpWebViewPlatform();
        set => platform = value;
    }

    public static WebViewService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Services.GetValue(world, static _ => new WebViewService());
    }
}
