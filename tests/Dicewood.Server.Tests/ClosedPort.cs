using System.Net;
using System.Net.Sockets;

namespace Dicewood.Server.Tests;

/// <summary>
/// A loopback port where nothing listens, held for the test: the socket is bound but never listens, so a
/// connection is refused, and no other program can take the port meanwhile (as one could between binding
/// a probe, releasing it and connecting).
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket;

    private ClosedPort(Socket socket) => _socket = socket;

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    public static ClosedPort Reserve()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return new ClosedPort(socket);
    }

    public void Dispose() => _socket.Dispose();
}
