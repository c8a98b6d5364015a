/*
 * Speaks just enough HTTP over a plain socket to send a target that HttpClient would rewrite or
 * refuse, and returns the status from the first line of the answer.
 */
using System.Net.Sockets;
using System.Text;

namespace Quillora.ContentServer.Tests.Support;

/// <summary>Sends a request target exactly as written (no client-side normalising) and reads the status code.</summary>
public static class RawHttp
{
    public static async Task<int> StatusAsync(Uri server, string rawTarget, string method = "GET")
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        var request = $"{method} {rawTarget} HTTP/1.1\r\nHost: {server.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var statusLine = await reader.ReadLineAsync() ?? "";
        var parts = statusLine.Split(' ');
        // HTTP/1.1 404 Not Found splits into parts with 404 at index 1. A connection closed
        // without an answer gives an empty line and so -1, which no expected status equals.
        return parts.Length > 1 && int.TryParse(parts[1], out var code) ? code : -1;
    }
}
