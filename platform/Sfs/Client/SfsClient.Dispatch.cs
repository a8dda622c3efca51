/*
 * Sorts each server message by controller, connection phase and action, then queues an event,
 * changes the connection or logs that the message is ignored. While the connection is in the
 * Connecting phase only the handshake answer is acted on; OnHandshake then either ends the
 * connection or stores its settings and opens it. The builders for login and extension answers
 * read their fields through typed helpers, which throw SfsProtocolException on a wrong type.
 * Values are checked before an event is queued, so a malformed message yields no partial event.
 */
using Platform.Sfs.Codec;
using Platform.Sfs.Data;
using Platform.Sfs.Protocol;

namespace Platform.Sfs.Client;

public sealed partial class SfsClient
{
    // Turns one message from the server into queued events; runs on the reader. A key of the wrong type is
    // a protocol error, a missing key reads as its empty value.
    private void Dispatch(SfsConnection c, SfsMessage m)
    {
        if (m.Controller == SfsMessage.ExtensionController)
        {
            // Extension messages need the Open phase itself, whereas the system actions further
            // down run in any phase but Connecting.
            if (c.State == SfsConnection.Phase.Open)
            {
                Enqueue(c, ExtensionResponse(m.Params));
            }
            else
            {
                log.Info("extension message before the handshake answer ignored");
            }

            return;
        }

        if (m.Controller != SfsMessage.SystemController)
        {
            log.Info($"message of unknown controller {m.Controller} (action {m.Action}) ignored");
            return;
        }

        if (c.State == SfsConnection.Phase.Connecting)
        {
            if (m.Action == SystemActions.Handshake)
            {
                OnHandshake(c, m.Params);
            }
            else
            {
                log.Info($"system action {m.Action} before the handshake answer ignored");
            }

            return;
        }

        // Handshake has no case here, so a second handshake answer is only logged and cannot
        // change the session token or limits.
        switch (m.Action)
        {
            case SystemActions.Login:
                // Both outcomes of a login arrive under the same action; the mere presence of "ec"
                // marks a refusal, whatever its value.
                Enqueue(c, m.Params.ContainsKey("ec") ? LoginError(m.Params) : LoginAccepted(m.Params));
                break;

            case SystemActions.Logout:
                Enqueue(c, new SfsLogoutEvent(Text(m.Params, "zn")));
                break;

            case SystemActions.ClientDisconnection:
            {
                // A missing "dr" stays null and, like any number outside 0 to 2, gives "unknown";
                // a "dr" that is no integer throws before End is reached.
                var dr = Integer(m.Params, "dr");
                var reason = dr switch
                {
                    0 => "idle",
                    1 => "kick",
                    2 => "ban",
                    _ => "unknown",
                };
                log.Info($"server disconnects this client (dr {dr?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "missing"})");
                End(c, reason, "disconnected by the server");
                break;
            }

            default:
                log.Info($"system action {m.Action} ignored");
                break;
        }
    }

    private void OnHandshake(SfsConnection c, SFSObject p)
    {
        if (p.ContainsKey("ec"))
        {
            var code = ErrorCode(p);
            var text = SfsErrorText.For(code, Texts(p, "ep"));
            End(c, "unknown", $"handshake refused: {text}", code);
            return;
        }

        // Open comes last, so a token of the wrong type or a limit out of range throws while the
        // connection is still unopened.
        c.SessionToken = Text(p, "tk");
        c.CompressionThreshold = Limit(p, "ct", DefaultCompressionThreshold);
        c.MaxMessageSize = Limit(p, "ms", DefaultMaxMessageSize);
        Open(c);
    }

    private static SfsEvent LoginAccepted(SFSObject p)
    {
        var id = Integer(p, "id") ?? 0;
        // Checked as a long because the cast would wrap silently: 3000000000 would become user id
        // -1294967296.
        if (id is < int.MinValue or > int.MaxValue)
        {
            throw new SfsProtocolException(0, $"login answer holds user id {id}, out of range");
        }

        return new SfsLoginEvent(Text(p, "zn"), Text(p, "un"), (int)id, Object(p, "p"));
    }

    private static SfsEvent LoginError(SFSObject p)
    {
        var code = ErrorCode(p);
        return new SfsLoginErrorEvent(code, SfsErrorText.For(code, Texts(p, "ep")));
    }

    private static SfsEvent ExtensionResponse(SFSObject p)
    {
        // Text would turn a missing command into an empty string; the extra test keeps it null, so
        // a reader of the event can tell the two apart.
        var command = p.ContainsKey("c") ? Text(p, "c") : null;
        var parameters = Object(p, "p");
        // The room is optional: no "r" gives null, 5 gives 5, and 2147483648, one past the int
        // range, throws.
        int? room = Integer(p, "r") switch
        {
            null => null,
            >= int.MinValue and <= int.MaxValue and var r => (int)r,
            var r => throw new SfsProtocolException(0, $"extension response holds room {r}, out of range"),
        };
        return new SfsExtensionResponseEvent(command, parameters, room);
    }

    // Servers send "ec" as BYTE, SHORT or INT.
    private static short ErrorCode(SFSObject p)
    {
        // Callers test for "ec" first, so the 0 is only a fallback. A code such as 40000 is
        // refused, as the cast to short would make it -25536.
        var code = Integer(p, "ec") ?? 0;
        return code is >= short.MinValue and <= short.MaxValue
            ? (short)code
            : throw new SfsProtocolException(0, $"error code {code} is out of range");
    }

    /// <summary>
    /// Reads a size limit from the handshake answer. Only a missing key takes the default; 0 is
    /// accepted as sent, while -1 or anything above int.MaxValue throws.
    /// </summary>
    private static int Limit(SFSObject p, string key, int missing)
    {
        var value = Integer(p, key) ?? missing;
        return value is >= 0 and <= int.MaxValue
            ? (int)value
            : throw new SfsProtocolException(0, $"handshake answer holds \"{key}\" = {value}, out of range");
    }

    private static long? Integer(SFSObject p, string key)
    {
        var value = SfsMessage.AnyInteger(p, key);
        // AnyInteger's null alone does not say why there is no number, so the key is looked up
        // again: absent returns null and lets the caller pick a default, present means a value of
        // another type and throws.
        if (value is null && p.TryGetValue(key, out var v))
        {
            throw WrongType(key, v.Type, "an integer");
        }

        return value;
    }

    private static string Text(SFSObject p, string key)
    {
        if (!p.TryGetValue(key, out var v))
        {
            return string.Empty;
        }

        // Both text types carry a string, and testing the type before the cast makes a mismatch a
        // protocol error naming the key instead of an InvalidCastException.
        return v.Type is SFSDataType.UTF_STRING or SFSDataType.TEXT ? (string)v.Value! : throw WrongType(key, v.Type, "a text");
    }

    private static string[] Texts(SFSObject p, string key)
    {
        if (!p.TryGetValue(key, out var v))
        {
            return [];
        }

        return v.Type == SFSDataType.UTF_STRING_ARRAY ? (string[])v.Value! : throw WrongType(key, v.Type, "a text array");
    }

    private static SFSObject Object(SFSObject p, string key)
    {
        if (!p.TryGetValue(key, out var v))
        {
            // A fresh empty object, so events carry parameters that are not null even when the
            // server sent none.
            return new SFSObject(0);
        }

        return v.Type == SFSDataType.SFS_OBJECT ? (SFSObject)v.Value! : throw WrongType(key, v.Type, "an object");
    }

    private static SfsProtocolException WrongType(string key, SFSDataType type, string expected) =>
        new(0, $"\"{key}\" holds {type}, expected {expected}");
}
