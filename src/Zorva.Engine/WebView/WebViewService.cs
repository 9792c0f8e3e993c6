using System.Runtime.CompilerServices;

namespace Zorva.Engine.WebView;

/// <summary>The page-view platform of one world: the stand-in that fetches pages over HTTP unless a back end sets another.</summary>
public sealed class WebViewService
{
    private static readonly ConditionalWeakTable<World, WebViewService> Services = new();

    private readonly TimeSpan pageTimeout;
    private IWebViewPlatform? platform;

    private WebViewService(TimeSpan pageTimeout) => this.pageTimeout = pageTimeout;

    public IWebViewPlatform Platform
    {
        get => platform ??= new HttpWebViewPlatform(pageTimeout);
        set => platform = value;
    }

    public static WebViewService Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Services.GetValue(world, static w => new WebViewService(w.Limits.WebPageTimeout));
    }
}
