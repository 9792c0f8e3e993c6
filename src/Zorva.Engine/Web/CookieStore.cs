using System.Net;

namespace Zorva.Engine.Web;

/// <summary>
/// The cookies a web session keeps between requests. Kept apart from the HTTP handler (which
/// cannot forget cookies) so that clearing is a real, immediate clear. Thread-safe.
/// </summary>
public sealed class CookieStore
{
    private readonly object gate = new();
    private CookieContainer container = new();

    /// <summary>Forgets every cookie.</summary>
    public void Clear()
    {
        lock (gate)
        {
            container = new CookieContainer();
        }
    }

    /// <summary>Forgets the cookies that would be sent to <paramref name="uri"/>.</summary>
    public void Clear(Uri uri)
    {
        lock (gate)
        {
            foreach (Cookie cookie in container.GetCookies(uri))
            {
                cookie.Expired = true;
            }
        }
    }

    public int Count
    {
        get
        {
            lock (gate)
            {
                return container.Count;
            }
        }
    }

    /// <summary>The value of a "Cookie" header for <paramref name="uri"/>, empty when none apply.</summary>
    public string GetCookieHeader(Uri uri)
    {
        lock (gate)
        {
            return container.GetCookieHeader(uri);
        }
    }

    /// <summary>Takes the "Set-Cookie" values of an answer from <paramref name="uri"/>; malformed ones are skipped.</summary>
    public void Store(Uri uri, IEnumerable<string> setCookieValues)
    {
        lock (gate)
        {
            foreach (var value in setCookieValues)
            {
                try
                {
                    container.SetCookies(uri, value);
                }
                catch (CookieException)
                {
                    // A server's bad cookie must not fail the request it came with.
                }
            }
        }
    }
}
