using Zorva.Engine.WebView;

namespace Zorva;

/// <summary>The engine's web-view component under a framework name, for templates and scripts.</summary>
public sealed class ZVWebViewHost : WebViewComponent
{
}
