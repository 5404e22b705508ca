namespace Fernwick.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>The whole response arrived with a 2xx status (or the local file was read).</summary>
    Success,
    /// <summary>No complete response: unreachable host, refused or lost connection, time-out, abort,
    /// malformed address, missing local file.</summary>
    ConnectionError,
    /// <summary>A complete response whose status is not 2xx; its body is still available.</summary>
    ProtocolError,
    /// <summary>The response arrived but its handler could not use it (undecodable image, not a
    /// bundle, a file that could not be written).</summary>
    DataProcessingError,
}
