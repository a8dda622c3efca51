using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Bench.Protocol;

/// <summary>Parameters of the "echo" extension request sized so that the whole request packet has a given length.</summary>
internal static class EchoPayload
{
    public const string Command = "echo";

    /// <summary>
    /// <c>{fid: INT, d: BYTE_ARRAY}</c> whose request packet (header, length, envelope, before any compression)
    /// is exactly <paramref name="packetSize"/> bytes; the bytes are random, so compression does not shrink them,
    /// or with <paramref name="compressible"/> repeated record lines (time, player ID, nickname, count).
    /// </summary>
    public static SFSObject Build(int packetSize, bool compressible = false)
    {
        var overhead = PacketSize(Params(0));
        if (packetSize <= overhead)
        {
            throw new ArgumentOutOfRangeException(nameof(packetSize), packetSize, $"an echo request packet takes at least {overhead + 1} bytes");
        }

        var p = Params(packetSize - overhead);
        var data = p.GetByteArray("d");
        if (compressible)
        {
            FillWithLines(data);
        }
        else
        {
            new Random(packetSize).NextBytes(data);
        }
        if (PacketSize(p) != packetSize)
        {
            throw new InvalidOperationException($"EchoPayload.Build: packet of {PacketSize(p)} bytes, {packetSize} wanted.");
        }

        return p;
    }

    /// <summary>Length of the request packet the client writes for these parameters, before compression.</summary>
    public static int PacketSize(SFSObject parameters)
    {
        var request = new SFSObject(3);
        request.PutUtfString("c", Command);
        request.PutInt("r", -1);
        request.PutSFSObject("p", parameters);
        var writer = new SfsPacketWriter();
        return writer.Write(new SfsMessage(SfsMessage.ExtensionController, 13, request), SfsPacketWriter.NeverCompress).Length;
    }

    private static void FillWithLines(byte[] data)
    {
        var at = 0;
        for (var i = 0; at < data.Length; i++)
        {
            var line = System.Text.Encoding.UTF8.GetBytes($"{261223101500 + i},{100000 + (i * 7)},玩家{i},{((i * 37) % 500) - 100};");
            var take = Math.Min(line.Length, data.Length - at);
            line.AsSpan(0, take).CopyTo(data.AsSpan(at));
            at += take;
        }
    }

    private static SFSObject Params(int dataLength)
    {
        var p = new SFSObject(2);
        p.PutInt("fid", 0);
        p.PutByteArray("d", new byte[dataLength]);
        return p;
    }
}
