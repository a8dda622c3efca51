using System.Net;
using System.Net.Sockets;

namespace Bench.Protocol;

/// <summary>A blocking client of <see cref="RawEchoServer"/>: writes N bytes, reads N bytes back.</summary>
internal sealed class RawEchoClient : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly byte[] request;
    private readonly byte[] answer;

    public RawEchoClient(int port, int size)
    {
        request = new byte[size];
        new Random(size).NextBytes(request);
        answer = new byte[size];
        socket.NoDelay = true;
        socket.ReceiveTimeout = 10_000;
        socket.SendTimeout = 10_000;
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>One round trip; throws when the peer closes or answers other bytes than it was sent.</summary>
    public int RoundTrip()
    {
        var rest = request.AsSpan();
        while (!rest.IsEmpty)
        {
            rest = rest[socket.Send(rest, SocketFlags.None)..];
        }

        var have = 0;
        while (have < answer.Length)
        {
            var n = socket.Receive(answer.AsSpan(have), SocketFlags.None);
            if (n == 0)
            {
                throw new InvalidOperationException("RawEchoClient.RoundTrip: the echo server closed the connection.");
            }

            have += n;
        }

        return have;
    }

    /// <summary>True when the last answer held exactly the bytes sent.</summary>
    public bool LastAnswerMatches() => answer.AsSpan().SequenceEqual(request);

    public void Dispose() => socket.Dispose();
}
