namespace Quillora.Platform.Web;

/// <summary>Why a web request did not succeed.</summary>
public enum WebErrorKind
{
    /// <summary>The request succeeded.</summary>
    None,

    /// <summary>No usable answer came: network failure, refused connection, unknown host, time-out, abort, invalid address.</summary>
    ConnectionError,

    /// <summary>The server answered with an error status (400 and above) or redirected too often.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be kept: local file error, too large, wrong size or checksum.</summary>
    DataError,
}
