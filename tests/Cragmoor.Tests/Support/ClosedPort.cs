using System.Net;
using System.Net.Sockets;

namespace Cragmoor.Tests.Support;

/// <summary>
/// A loopback port that refuses every connection: bound but never listening, so for as long as the test holds it
/// no other test running alongside can start a server there.
/// </summary>
internal sealed class ClosedPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public ClosedPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}
