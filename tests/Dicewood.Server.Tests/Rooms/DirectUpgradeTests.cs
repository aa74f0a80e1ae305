/*
 * Exercises DirectUpgrade first as a function and then through a running server. Judge is given
 * request heads, whole or cut into segments, and its verdict is compared with the expected one.
 * The server tests write hand-built bytes to a TCP socket, or use HttpClient, and tell from the
 * reply how the connection was handled. Replies on a raw socket are consumed in order, the HTTP
 * head first and the WebSocket frame after it, because both come from the same stream.
 */
using System.Buffers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Dicewood.Server.Rooms;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Rooms;

/// <summary>
/// Rooms and chat upgrades taken off the connection before the web server: what is taken, what is left to the
/// web server untouched, and that a connection served either way speaks the same protocol.
/// </summary>
public sealed class DirectUpgradeTests
{
    /// <summary>
    /// A handshake key is 16 bytes in base64, so 24 characters; the wrong-size case swaps it for
    /// four.
    /// </summary>
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>
    /// The text passed as extra must bring its own line ending, since the last CRLF here is the
    /// blank line that closes the head.
    /// </summary>
    private static string Request(string path = "/rooms", string extra = "", string version = "13") =>
        $"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\n" +
        $"Sec-WebSocket-Key: {Key}\r\nSec-WebSocket-Version: {version}\r\n{extra}\r\n";

    /// <summary>
    /// NeedMore is for text that could still grow into an upgrade: the 30-character cut ends inside
    /// the Host value. The POST line and the TLS bytes are incomplete too, yet they are refused at
    /// once because no further bytes could make them one.
    /// </summary>
    public static readonly TheoryData<string, string, DirectUpgrade.Verdict> Heads = new()
    {
        { "a rooms upgrade", Request(), DirectUpgrade.Verdict.Ours },
        { "a chat upgrade with a query", Request("/chat?x=1"), DirectUpgrade.Verdict.Ours },
        { "header names in any case", Request().Replace("Upgrade: websocket", "upgrade: WebSocket"), DirectUpgrade.Verdict.Ours },
        { "the start of one", Request()[..30], DirectUpgrade.Verdict.NeedMore },
        { "its first bytes", "GE", DirectUpgrade.Verdict.NeedMore },
        { "another path", Request("/roomsx"), DirectUpgrade.Verdict.NotOurs },
        { "an API call", "POST /backend/login/custom-id HTTP/1.1\r\n", DirectUpgrade.Verdict.NotOurs },
        { "a TLS hello", "\u0016\u0003\u0001\u0002", DirectUpgrade.Verdict.NotOurs },
        { "another WebSocket version", Request(version: "8"), DirectUpgrade.Verdict.NotOurs },
        { "a subprotocol", Request(extra: "Sec-WebSocket-Protocol: chat\r\n"), DirectUpgrade.Verdict.NotOurs },
        { "a body", Request(extra: "Content-Length: 5\r\n"), DirectUpgrade.Verdict.NotOurs },
        { "no upgrade header", Request().Replace("Upgrade: websocket\r\n", ""), DirectUpgrade.Verdict.NotOurs },
        { "a key of the wrong size", Request().Replace(Key, "AAAA"), DirectUpgrade.Verdict.NotOurs },
        { "two keys", Request(extra: $"Sec-WebSocket-Key: {Key}\r\n"), DirectUpgrade.Verdict.NotOurs },
        { "HTTP/1.0", Request().Replace("HTTP/1.1", "HTTP/1.0"), DirectUpgrade.Verdict.NotOurs },
        { "a head past 8 KB", Request(extra: "X-Pad: " + new string('a', 9000) + "\r\n"), DirectUpgrade.Verdict.NotOurs },
    };

    [Theory, MemberData(nameof(Heads))]
    public void The_first_request_is_told_apart(string name, string head, DirectUpgrade.Verdict expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var (verdict, upgrade) = DirectUpgrade.Judge(new ReadOnlySequence<byte>(Encoding.ASCII.GetBytes(head)));
        Assert.Equal(expected, verdict);
        // Nothing follows the blank line in the accepted cases, and ASCII gives one byte per
        // character, so the head length is the whole string's length.
        if (verdict == DirectUpgrade.Verdict.Ours) Assert.Equal(head.Length, upgrade.HeadLength);
    }

    [Fact]
    public void A_head_split_across_segments_is_read_whole()
    {
        var bytes = Encoding.ASCII.GetBytes(Request("/chat"));
        var first = new Segment(bytes.AsMemory(0, 40), 0);
        var last = first.Append(bytes.AsMemory(40));
        var (verdict, upgrade) = DirectUpgrade.Judge(new ReadOnlySequence<byte>(first, 0, last, last.Memory.Length));
        Assert.Equal(DirectUpgrade.Verdict.Ours, verdict);
        Assert.True(upgrade.Chat);
    }

    /// <summary>A client that writes its upgrade a byte at a time and its hello in the same write as the last
    /// header byte still gets the accept, then the welcome.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_trickled_upgrade_with_its_hello_right_behind_is_served(bool direct)
    {
        // Both settings must give the client the same handshake and welcome; only the Server
        // header checked below differs.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Rooms:DirectUpgrade"] = direct ? "true" : "false" });
        // NoDelay keeps the socket from holding back small writes to merge them, so the head can
        // arrive in many pieces.
        using var tcp = new TcpClient { NoDelay = true };
        var uri = new Uri(server.Address);
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        var head = Encoding.ASCII.GetBytes(Request());
        for (var i = 0; i < head.Length - 1; i++) await stream.WriteAsync(head.AsMemory(i, 1));
        var hello = RoomsCodec.Encode(new HelloMessage(RoomsCodec.ProtocolVersion, RoomsRig.AppId, RoomsRig.Version, "p1", server.Token("p1")));
        // The last header byte and the hello share one write, so whoever reads the head may
        // receive frame bytes with it and must pass them on to the WebSocket side.
        byte[] rest = [head[^1], .. ClientFrame(hello)];
        await stream.WriteAsync(rest);

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var answer = await ReadHeadAsync(stream, timeout.Token);
        Assert.StartsWith("HTTP/1.1 101", answer);
        // The WebSocket standard defines the accept value as the base64 SHA-1 of the key text
        // followed by this fixed GUID.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(Key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        Assert.Contains("Sec-WebSocket-Accept: " + accept + "\r\n", answer);
        // Only the web server names itself.
        Assert.Equal(!direct, answer.Contains("Server: Kestrel"));
        var welcome = await ReadServerFrameAsync(stream, timeout.Token);
        Assert.Equal(new WelcomeMessage("p1"), RoomsCodec.DecodeServer(welcome));
    }

    [Fact]
    public async Task What_is_not_an_upgrade_reaches_the_web_server_as_it_came()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
        // A plain GET on an upgrade path carries no upgrade headers, so it is left to the web
        // server, which answers 400.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await http.GetAsync("/rooms")).StatusCode);
        // The same kept-alive connection serves a second request.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
    }

    /// <summary>Bytes the upgrade looked at while they could still have been one reach the web server all the same.</summary>
    [Fact]
    public async Task A_trickled_request_that_turns_out_not_to_be_an_upgrade_is_served_by_the_web_server()
    {
        await using var server = await TestServer.StartAsync();
        using var tcp = new TcpClient { NoDelay = true };
        var uri = new Uri(server.Address);
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // It shares "GET /" with a real upgrade, so the first bytes alone cannot settle the
        // matter.
        var request = Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        for (var i = 0; i < request.Length; i++) await stream.WriteAsync(request.AsMemory(i, 1));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        Assert.StartsWith("HTTP/1.1 200", await ReadHeadAsync(stream, timeout.Token));
    }

    /// <summary>
    /// Builds one final binary frame. A payload under 126 bytes has its length in the second byte;
    /// a longer one puts 126 there and the length in two bytes, high byte first, so 300 becomes 1
    /// and 44. Two bytes reach no further than 65535.
    /// </summary>
    private static byte[] ClientFrame(byte[] payload)
    {
        // Client frames are masked; a zero mask leaves the payload as it is.
        var header = payload.Length < 126 ? new byte[] { 0x82, (byte)(0x80 | payload.Length) } : [0x82, 0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length];
        return [.. header, 0, 0, 0, 0, .. payload];
    }

    /// <summary>
    /// Reads single bytes up to and including the blank line, so a frame sent right behind the head
    /// stays in the stream for the next reader. A connection closed earlier throws.
    /// </summary>
    private static async Task<string> ReadHeadAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, token) == 0) throw new EndOfStreamException();
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>
    /// Accepts only an unmasked final binary frame shorter than 126 bytes, whose header is exactly
    /// two bytes; a longer one fails the assertion rather than being misread.
    /// </summary>
    private static async Task<byte[]> ReadServerFrameAsync(NetworkStream stream, CancellationToken token)
    {
        var header = new byte[2];
        await stream.ReadExactlyAsync(header, token);
        Assert.Equal(0x82, header[0]);
        var length = header[1] & 0x7f;
        Assert.True(length < 126);
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, token);
        return payload;
    }

    private sealed class Segment : ReadOnlySequenceSegment<byte>
    {
        public Segment(ReadOnlyMemory<byte> memory, long index)
        {
            Memory = memory;
            RunningIndex = index;
        }

        /// <summary>
        /// The running index is the count of bytes before a segment: after a first segment of 40
        /// bytes the next one starts at 40. Returns the new tail, which the sequence needs as its
        /// end.
        /// </summary>
        public Segment Append(ReadOnlyMemory<byte> memory)
        {
            var next = new Segment(memory, RunningIndex + Memory.Length);
            Next = next;
            return next;
        }
    }
}
