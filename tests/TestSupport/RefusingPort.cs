using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A loopback port held bound but not listening: connecting to it is refused, and no one else can take it
/// while this lives.
/// </summary>
public sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int port { get; }
    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string baseUrl => $"http://127.0.0.1:{port}";

    public void Dispose() => _socket.Dispose();
}
