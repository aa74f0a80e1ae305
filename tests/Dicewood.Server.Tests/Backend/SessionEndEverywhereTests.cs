using System.Net.Http.Json;
using System.Net.WebSockets;
using Dicewood.Services.Backend;
using Dicewood.Services.Chat;
using Dicewood.Services.Rooms;

namespace Dicewood.Server.Tests.Backend;

/// <summary>An ended session ends everywhere: a sign-out or a password reset closes the player's open rooms
/// and chat connections with a goodbye that says why, and refuses every rooms token issued before it.</summary>
public sealed class SessionEndEverywhereTests
{
    /// <summary>A rooms or chat connection driven by hand: the hello, then the frames the server sends.</summary>
    private sealed class Socket : IAsyncDisposable
    {
        private readonly ClientWebSocket _socket = new();
        private readonly bool _chat;

        private Socket(bool chat) => _chat = chat;

        public static async Task<Socket> OpenAsync(BackendServer server, bool chat, string player, string token)
        {
            var socket = new Socket(chat);
            await socket._socket.ConnectAsync(new Uri(server.Address.Replace("http", "ws") + (chat ? "/chat" : "/rooms")), CancellationToken.None);
            var hello = chat
                ? ChatCodec.Encode(new ChatHello(ChatCodec.ProtocolVersion, "dicewood-chat", "1.4", player, token))
                : RoomsCodec.Encode(new HelloMessage(RoomsCodec.ProtocolVersion, "dicewood-rooms", "1.4", player, token));
            await socket._socket.SendAsync(hello, WebSocketMessageType.Binary, true, CancellationToken.None);
            return socket;
        }

        /// <summary>"welcome", or "bye:cause:reason"; null once the connection closed without either.</summary>
        public async Task<string?> NextAsync()
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var buffer = new byte[256 * 1024];
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token);
                    if (result.MessageType == WebSocketMessageType.Close) return null;
                    length += result.Count;
                } while (!result.EndOfMessage);
                var frame = buffer.AsSpan(0, length);
                string? seen = _chat
                    ? ChatCodec.DecodeServer(frame) switch { ChatWelcome => "welcome", ChatBye b => $"bye:{b.Cause}:{b.Reason}", _ => null }
                    : RoomsCodec.DecodeServer(frame) switch { WelcomeMessage => "welcome", ByeMessage b => $"bye:{b.Cause}:{b.Reason}", _ => null };
                if (seen is not null) return seen;
            }
        }

        public ValueTask DisposeAsync()
        {
            _socket.Abort();
            _socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    private static async Task<string> RoomsToken(Player player) =>
        (await player.Call<string>((ok, fail) => player.Client.GetRoomsToken("dicewood-rooms", ok, fail))).Ok;

    private static async Task<(Socket Rooms, Socket Chat)> OpenBoth(BackendServer server, string player, string token)
    {
        var rooms = await Socket.OpenAsync(server, chat: false, player, token);
        var chat = await Socket.OpenAsync(server, chat: true, player, token);
        Assert.Equal(("welcome", "welcome"), (await rooms.NextAsync(), await chat.NextAsync()));
        return (rooms, chat);
    }

    [Fact]
    public async Task A_sign_out_closes_the_players_sockets_and_refuses_its_earlier_tokens()
    {
        await using var running = await EngineServer.StartAsync("sqlite");
        var server = running.Server;
        var player = server.NewPlayer();
        var customId = Guid.NewGuid().ToString();
        var id = await player.SignIn(customId);
        var token = await RoomsToken(player);
        var (rooms, chat) = await OpenBoth(server, id, token);
        var other = server.NewPlayer();
        var otherId = await other.SignIn();
        var (otherRooms, _) = await OpenBoth(server, otherId, await RoomsToken(other));
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        player.Client.SignOut();
        await player.Client.WhenIdle();

        Assert.Equal("bye:SessionEnded:signed out", await rooms.NextAsync());
        Assert.Equal("bye:SessionEnded:signed out", await chat.NextAsync());
        await using var late = await Socket.OpenAsync(server, chat: false, id, token);
        Assert.StartsWith("bye:AuthenticationRefused:the session ended", await late.NextAsync());
        // A new sign-in gets a token that works; other players were never touched.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var again = server.NewPlayer();
        Assert.Equal(id, await again.SignIn(customId));
        await using var fresh = await Socket.OpenAsync(server, chat: false, id, await RoomsToken(again));
        Assert.Equal("welcome", await fresh.NextAsync());
        await using var otherAgain = await Socket.OpenAsync(server, chat: true, otherId, await RoomsToken(other));
        Assert.Equal("welcome", await otherAgain.NextAsync());
        await rooms.DisposeAsync();
        await chat.DisposeAsync();
        await otherRooms.DisposeAsync();
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task A_password_reset_closes_the_players_sockets_and_refuses_its_earlier_tokens(string engine)
    {
        await using var running = await EngineServer.StartAsync(engine);
        var server = running.Server;
        var email = $"ends{Guid.NewGuid():N}@example.com";
        var owner = server.NewPlayer();
        var id = (await owner.Call<RegisterResult>((ok, fail) => owner.Client.RegisterUser(email, "forgotten1", null, false, ok, fail))).Ok.PlayerId;
        var token = await RoomsToken(owner);
        var (rooms, chat) = await OpenBoth(server, id, token);
        server.Clock.Advance(TimeSpan.FromSeconds(1));

        using var http = server.Http();
        (await http.PostAsJsonAsync("backend/account/recovery-email", new RecoveryEmailRequest(BackendServer.TitleId, email))).EnsureSuccessStatusCode();
        var code = Assert.Single(await server.ResetCodes(email));
        (await http.PostAsJsonAsync("backend/account/reset-password", new ResetPasswordRequest(code, "remembered1"))).EnsureSuccessStatusCode();

        Assert.Equal("bye:SessionEnded:the password was reset", await rooms.NextAsync());
        Assert.Equal("bye:SessionEnded:the password was reset", await chat.NextAsync());
        await using var late = await Socket.OpenAsync(server, chat: true, id, token);
        Assert.StartsWith("bye:AuthenticationRefused:the session ended", await late.NextAsync());
        await rooms.DisposeAsync();
        await chat.DisposeAsync();
    }
}
