namespace Lumotune.Engine.Net;

/// <summary>How a request failed.</summary>
public enum WebErrorKind
{
    /// <summary>A response with a success status arrived and its body was handled.</summary>
    None,

    /// <summary>No usable response: name look-up, refused or reset connection, time-out.</summary>
    Connection,

    /// <summary>The server answered with an error status (400 and above).</summary>
    Protocol,

    /// <summary>The response arrived but could not be stored (the file could not be written, the body was too large).</summary>
    DataProcessing,
}
