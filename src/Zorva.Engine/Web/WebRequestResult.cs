namespace Zorva.Engine.Web;

/// <summary>How a web request ended, so callers can tell a server's answer from a failed exchange.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,

    /// <summary>The exchange completed with a status below 400.</summary>
    Success,

    /// <summary>No answer was completed: no connection, a time-out, a dropped transfer, an abort, a bad URL.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The answer arrived but its sink could not take or decode it.</summary>
    DataProcessingError,
}
