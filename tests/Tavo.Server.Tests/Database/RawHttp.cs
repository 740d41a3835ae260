using System.Net.Sockets;
using System.Text;

namespace Tavo.Server.Tests.Database;

/// <summary>
/// Sends a request exactly as written, with no client-side clean-up of the target (HttpClient resolves
/// "." and ".." before sending, so it cannot show what the server does with them).
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, string ContentType, string Body)> SendAsync(Uri server, string method, string target, byte[]? body, IReadOnlyDictionary<string, string> headers)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port);
        var stream = client.GetStream();
        var head = new StringBuilder();
        head.Append(method).Append(' ').Append(target).Append(" HTTP/1.1\r\n");
        head.Append("Host: ").Append(server.Authority).Append("\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        }
        if (body is not null)
        {
            head.Append("Content-Type: application/json\r\nContent-Length: ").Append(body.Length).Append("\r\n");
        }
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        if (body is not null)
        {
            try
            {
                await stream.WriteAsync(body);
            }
            catch (IOException)
            {
                // The server may answer (413) and close before reading a large body.
            }
        }
        using var reader = new MemoryStream();
        try
        {
            await stream.CopyToAsync(reader);
        }
        catch (IOException)
        {
            // A reset after the answer was sent.
        }
        var text = Encoding.UTF8.GetString(reader.ToArray());
        var firstLine = text.Split("\r\n", 2)[0].Split(' ');
        var status = firstLine.Length > 1 && int.TryParse(firstLine[1], out var code) ? code : 0;
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var headerText = split < 0 ? text : text[..split];
        var contentType = headerText.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?[13..].Trim() ?? "";
        return (status, contentType, split < 0 ? "" : text[(split + 4)..]);
    }
}
