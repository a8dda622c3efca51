using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Platform.Sfs.Client;

public sealed partial class SfsClient
{
    /// <summary>
    /// Sends a zone sign-in. The answer arrives as <see cref="SfsEventType.Login"/> or
    /// <see cref="SfsEventType.LoginError"/>. An empty password is sent empty; any other is sent as the
    /// lower-case hex MD5 of the session token followed by the password (UTF-8), never in the clear.
    /// Any thread.
    /// </summary>
    /// <returns>False, with an error log line, when the connection is not open, the zone is empty or the
    /// packet cannot be sent.</returns>
    public bool Login(string userName, string password, string zone, SFSObject? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(userName);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(zone);
        if (OpenConnection(nameof(Login)) is not { } c)
        {
            return false;
        }

        if (zone.Length == 0)
        {
            log.Error("Login: no zone name given");
            return false;
        }

        var p = new SFSObject(4);
        p.PutUtfString("zn", zone);
        p.PutUtfString("un", userName);
        p.PutUtfString("pw", password.Length == 0 ? string.Empty : PasswordDigest(c.SessionToken ?? string.Empty, password));
        if (parameters is not null)
        {
            p.PutSFSObject("p", parameters);
        }

        return SendMessage(c, new SfsMessage(SfsMessage.SystemController, SystemActions.Login, p), nameof(Login), requireOpen: true);
    }

    /// <summary>Sends a logout from the zone; the answer arrives as <see cref="SfsEventType.Logout"/>. Any thread.</summary>
    /// <returns>False, with an error log line, when the connection is not open or the packet cannot be sent.</returns>
    public bool Logout()
    {
        if (OpenConnection(nameof(Logout)) is not { } c)
        {
            return false;
        }

        return SendMessage(c, new SfsMessage(SfsMessage.SystemController, SystemActions.Logout, new SFSObject(0)), nameof(Logout), requireOpen: true);
    }

    /// <summary>
    /// Sends an extension request: the command and its parameters to the zone's extension, or to a room's
    /// when <paramref name="roomId"/> is not -1. Answers and pushes arrive as
    /// <see cref="SfsEventType.ExtensionResponse"/>. Any thread; concurrent calls are sent whole, one after
    /// the other.
    /// </summary>
    /// <returns>False, with an error log line, when the connection is not open, the payload after
    /// compression is larger than <see cref="MaxMessageSize"/>, the parameters cannot be encoded, or the
    /// write fails (the connection is then lost).</returns>
    public bool SendExtensionRequest(string command, SFSObject parameters, int roomId = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(command);
        ArgumentNullException.ThrowIfNull(parameters);
        if (OpenConnection(nameof(SendExtensionRequest)) is not { } c)
        {
            return false;
        }

        var p = new SFSObject(3);
        p.PutUtfString("c", command);
        p.PutInt("r", roomId);
        p.PutSFSObject("p", parameters);
        return SendMessage(c, new SfsMessage(SfsMessage.ExtensionController, SystemActions.CallExtension, p), command, requireOpen: true);
    }

    /// <summary>Lower-case hex MD5 of the UTF-8 bytes of token + password, as the server checks it.</summary>
    internal static string PasswordDigest(string token, string password)
    {
        // MD5 here is the protocol's challenge digest, not a way of storing passwords.
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(token + password));
        return Convert.ToHexStringLower(hash);
    }

    private SfsConnection? OpenConnection(string member)
    {
        var c = current;
        if (c is { State: SfsConnection.Phase.Open })
        {
            return c;
        }

        log.Error($"{member}: not connected");
        return null;
    }

    // One packet, one socket write, under the connection's send lock.
    private bool SendMessage(SfsConnection c, in SfsMessage message, string what, bool requireOpen)
    {
        string? failure = null;
        lock (c.SendLock)
        {
            if (c.State == SfsConnection.Phase.Closed || (requireOpen && c.State != SfsConnection.Phase.Open))
            {
                log.Error($"{what}: not connected");
                return false;
            }

            ReadOnlyMemory<byte> packet;
            try
            {
                packet = c.Writer.Write(message, c.CompressionThreshold);
            }
            catch (SfsEncodeException e)
            {
                log.Error($"{what}: cannot encode the request: {e.Message}");
                return false;
            }

            if (c.Writer.LastPayloadLength > c.MaxMessageSize)
            {
                log.Error($"{what}: payload of {c.Writer.LastPayloadLength} bytes exceeds the server limit of {c.MaxMessageSize}");
                return false;
            }

            try
            {
                var span = packet.Span;
                while (!span.IsEmpty)
                {
                    span = span[c.Socket!.Send(span, SocketFlags.None)..];
                }
            }
            catch (SocketException e)
            {
                failure = e.SocketErrorCode == SocketError.TimedOut ? "write timed out" : $"write failed: {e.SocketErrorCode}";
            }
            catch (ObjectDisposedException)
            {
                failure = "connection closed";
            }
        }

        if (failure is null)
        {
            return true;
        }

        log.Error($"{what}: {failure}");
        End(c, "unknown", failure);
        return false;
    }
}
