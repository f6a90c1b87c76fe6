using System.Net;
using System.Net.Sockets;

namespace Cragmoor.Bench;

/// <summary>An HTTP listener on a free loopback port, for the benches that play a catalogue server.</summary>
internal static class Loopback
{
    /// <summary>Starts the listener on a port nobody holds and gives its root address ("http://127.0.0.1:PORT").</summary>
    public static string Start(HttpListener listener)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string root = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(root + "/");
        listener.Start();
        return root;
    }
}
