using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Zorva.Engine.Platform;

/// <summary>
/// Opens web addresses for one world. Only http and https are opened; the address goes to the
/// system's opener as one argument, never through a shell, so no part of it can run as a
/// command. A host (or a test) may put its own opener in <see cref="Backend"/>.
/// </summary>
public sealed class UrlOpener
{
    private static readonly ConditionalWeakTable<World, UrlOpener> Openers = new();

    /// <summary>Opens a checked address; null uses the system's opener.</summary>
    public Func<Uri, bool>? Backend { get; set; }

    public static UrlOpener Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Openers.GetValue(world, static _ => new UrlOpener());
    }

    /// <summary>Opens the address; false (logged in one line) when refused or when the opener failed.</summary>
    public bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Logger.LogWarning("Not opening {0}: only http and https addresses are opened.", url ?? "(none)");
            return false;
        }
        try
        {
            return Backend is { } backend ? backend(uri) : OpenWithSystem(uri);
        }
        catch (Exception e)
        {
            Logger.LogError("Opening {0} failed: {1}", uri.AbsoluteUri, e.Message);
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        return Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && (uri = parsed) is not null;
    }

    private static bool OpenWithSystem(Uri uri)
    {
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("explorer.exe") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        using var process = Process.Start(start);
        return process is not null;
    }
}
