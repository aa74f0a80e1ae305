using System.Buffers;
using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Dicewood.Server.Rooms;

/// <summary>
/// Takes a rooms or chat WebSocket straight off a new connection, before the web server reads it as HTTP: the
/// connection then holds the transport and the WebSocket only, not an HTTP request's state (request and
/// response with their headers, streams, features and pending tasks: about 6 KB) for as long as it lives.
/// The first request is only looked at: whatever is not a plain WebSocket upgrade to /rooms or /chat goes on
/// to the web server as it came and is served there as before, encrypted connections included (they reach
/// this point still encrypted, so they never look like one).
/// </summary>
public sealed class DirectUpgrade(ConnectionDelegate next, RoomsEndpoints endpoints, TimeProvider clock, TimeSpan handshakeTimeout)
{
    // A client's upgrade request is a few hundred bytes; a longer one goes to the web server.
    private const int MaxHeadBytes = 8192;
    private const string AcceptSalt = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public async Task OnConnectionAsync(ConnectionContext connection)
    {
        Upgrade? upgrade;
        // A client that says nothing in time is left to the web server's own timeouts.
        using (var deadline = new CancellationTokenSource(handshakeTimeout, clock))
        {
            upgrade = await LookAsync(connection.Transport.Input, deadline.Token);
        }
        if (upgrade is not { } up)
        {
            await next(connection);
            return;
        }
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(up.Key + AcceptSalt)));
        await connection.Transport.Output.WriteAsync(Encoding.ASCII.GetBytes(
            "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n"));
        using var socket = WebSocket.CreateFromStream(new DuplexPipeStream(connection.Transport),
            new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "unknown";
        await endpoints.RunAsync(up.Chat, socket, remote, connection.ConnectionClosed);
    }

    /// <summary>Reads until the first request can be told apart; consumes it only when it is an upgrade this
    /// class serves, and otherwise leaves every byte unread for the web server.</summary>
    private static async Task<Upgrade?> LookAsync(System.IO.Pipelines.PipeReader input, CancellationToken token)
    {
        while (true)
        {
            System.IO.Pipelines.ReadResult read;
            try
            {
                read = await input.ReadAsync(token);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            var buffer = read.Buffer;
            var (verdict, upgrade) = Judge(buffer);
            if (verdict == Verdict.Ours)
            {
                input.AdvanceTo(buffer.GetPosition(upgrade.HeadLength));
                return upgrade;
            }
            if (verdict == Verdict.NeedMore && !read.IsCompleted && !read.IsCanceled)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            input.AdvanceTo(buffer.Start);
            return null;
        }
    }

    public enum Verdict { NotOurs, NeedMore, Ours }

    public readonly record struct Upgrade(bool Chat, string Key, int HeadLength);

    /// <summary>What the bytes so far are: not an upgrade served here, the start of one, or a whole one.</summary>
    public static (Verdict, Upgrade) Judge(ReadOnlySequence<byte> buffer)
    {
        var length = (int)Math.Min(buffer.Length, MaxHeadBytes);
        ReadOnlySpan<byte> bytes = buffer.FirstSpan.Length >= length ? buffer.FirstSpan[..length] : buffer.Slice(0, length).ToArray();
        if (!Possible(bytes, "GET /rooms"u8) && !Possible(bytes, "GET /chat"u8)) return (Verdict.NotOurs, default);
        var end = bytes.IndexOf("\r\n\r\n"u8);
        if (end < 0) return (length >= MaxHeadBytes ? Verdict.NotOurs : Verdict.NeedMore, default);
        return Parse(bytes[..(end + 2)]) is { } upgrade ? (Verdict.Ours, upgrade with { HeadLength = end + 4 }) : (Verdict.NotOurs, default);
    }

    private static bool Possible(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> prefix) =>
        bytes.Length < prefix.Length ? prefix.StartsWith(bytes) : bytes.StartsWith(prefix);

    /// <summary>The request line and headers, each line ending in CRLF; null unless they are exactly a WebSocket
    /// upgrade of version 13 to /rooms or /chat with a key, no body and no subprotocol.</summary>
    private static Upgrade? Parse(ReadOnlySpan<byte> head)
    {
        var lineEnd = head.IndexOf("\r\n"u8);
        var requestLine = Encoding.ASCII.GetString(head[..lineEnd]);
        var parts = requestLine.Split(' ');
        if (parts.Length != 3 || parts[0] != "GET" || parts[2] != "HTTP/1.1") return null;
        var path = parts[1].Split('?')[0];
        if (path is not ("/rooms" or "/chat")) return null;
        string? key = null;
        bool upgrade = false, connectionUpgrade = false, version = false;
        head = head[(lineEnd + 2)..];
        while (!head.IsEmpty)
        {
            lineEnd = head.IndexOf("\r\n"u8);
            var line = head[..lineEnd];
            head = head[(lineEnd + 2)..];
            var colon = line.IndexOf((byte)':');
            // Folded lines, control characters and bytes past ASCII are for the web server to refuse.
            if (colon <= 0 || line[0] is (byte)' ' or (byte)'\t' || !Ascii.IsValid(line) || line.ContainsAnyInRange((byte)0, (byte)8)) return null;
            var name = Encoding.ASCII.GetString(line[..colon]);
            var value = Encoding.ASCII.GetString(line[(colon + 1)..]).Trim(' ', '\t');
            switch (name.ToLowerInvariant())
            {
                case "upgrade":
                    upgrade |= HasToken(value, "websocket");
                    break;
                case "connection":
                    connectionUpgrade |= HasToken(value, "upgrade");
                    break;
                case "sec-websocket-version":
                    if (version || value != "13") return null;
                    version = true;
                    break;
                case "sec-websocket-key":
                    if (key is not null || !IsKey(value)) return null;
                    key = value;
                    break;
                case "content-length" when value == "0":
                    break;
                case "content-length" or "transfer-encoding" or "sec-websocket-protocol":
                    return null;
            }
        }
        return upgrade && connectionUpgrade && version && key is not null ? new Upgrade(path == "/chat", key, 0) : null;
    }

    private static bool HasToken(string value, string token) =>
        value.Split(',').Any(t => t.Trim(' ', '\t').Equals(token, StringComparison.OrdinalIgnoreCase));

    private static bool IsKey(string value)
    {
        Span<byte> decoded = stackalloc byte[18];
        return Convert.TryFromBase64String(value, decoded, out var count) && count == 16;
    }
}
