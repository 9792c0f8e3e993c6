namespace Zorva.Engine.WebView;

/// <summary>Which addresses a page view may open: web pages and local files, nothing that runs code or starts programs.</summary>
public static class WebAddress
{
    /// <summary>Error code of a refused address.</summary>
    public const int RefusedCode = -1;

    /// <summary>The address when it is absolute http, https or file; null otherwise.</summary>
    public static Uri? Allowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }
        return uri.Scheme is "http" or "https" or "file" ? uri : null;
    }

    public static string RefusedMessage(string? url) => "address refused (only http, https and file are opened): " + url;
}
