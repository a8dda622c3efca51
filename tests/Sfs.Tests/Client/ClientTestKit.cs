/*
 * Builds the inputs client tests share: bytes from spaced hex, filled objects, and a client
 * already through its handshake with a scripted peer.
 */
using Platform.Sfs.Client;
using Platform.Sfs.Data;

namespace Sfs.Tests.Client;

/// <summary>Small helpers shared by the client tests.</summary>
internal static class ClientTestKit
{
    /// <summary>
    /// Spaces are stripped because FromHexString rejects them; an odd number of digits throws.
    /// </summary>
    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    public static SFSObject Obj(Action<SFSObject> fill)
    {
        var o = new SFSObject();
        fill(o);
        return o;
    }

    /// <summary>A client connected to the peer, its Connection(success) event already delivered.</summary>
    public static async Task<(SfsClient Client, EventRecorder Events, RecordingLog Log)> ConnectAsync(
        ScriptedPeer peer, SfsClientOptions? options = null, int ct = 1024, int ms = 500000)
    {
        var log = new RecordingLog();
        var client = new SfsClient(options, log);
        var events = new EventRecorder(client);
        client.Connect("127.0.0.1", peer.Port);
        // The peer must answer the handshake before the wait below, or no Connection event would
        // come and NextAsync would time out.
        await peer.AcceptAndHandshakeAsync(ct: ct, ms: ms);
        var e = await events.NextAsync(SfsEventType.Connection);
        Assert.Equal(true, e.Params["success"]);
        return (client, events, log);
    }
}
