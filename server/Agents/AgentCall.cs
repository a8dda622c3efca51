using Platform.Sfs.Data;
using Server.Zones;

namespace Server.Agents;

/// <summary>
/// One agent command being handled: the request, the agent bound to its connection (null before
/// "AdminLogin"), and the answers to build. Every answer starts with the echoed "function" and "fid", then
/// "success" and "reason"; the command's own keys follow in the order the handler puts them.
/// </summary>
public sealed class AgentCall
{
    private readonly Action<SFSObject>? failureKeys;

    internal AgentCall(ExtensionRequest request, AgentConnection? agent, Action<SFSObject>? failureKeys)
    {
        Request = request;
        Agent = agent;
        this.failureKeys = failureKeys;
    }

    public ExtensionRequest Request { get; }

    public SFSObject Params => Request.Params;

    /// <summary>The bound agent; the handlers that need one are only called with one.</summary>
    public AgentConnection? Agent { get; }

    /// <summary>The bound agent, for handlers that require one.</summary>
    public AgentConnection Bound => Agent ?? throw new InvalidOperationException("AgentCall.Bound: the command runs without a signed-in agent.");

    /// <summary>A success answer with an empty reason; the handler adds its keys.</summary>
    public SFSObject Ok(string reason = "") => Envelope(true, reason);

    /// <summary>A refusal: the reason, then the keys a failed answer of this command carries (zeros, empty arrays).</summary>
    public SFSObject Refuse(string reason)
    {
        var answer = Envelope(false, reason);
        failureKeys?.Invoke(answer);
        return answer;
    }

    /// <summary>Longest text, in UTF-8 bytes, that an answer echoes ("function", "time"); a longer one is refused.</summary>
    public const int MaxEchoBytes = 1024;

    /// <summary>True when the request's "function" is too long to be echoed: the request is refused, the echo left empty.</summary>
    public bool FunctionTooLong =>
        Params.TryGetValue("function", out var function) && function.Type == SFSDataType.UTF_STRING && !CanEcho((string)function.Value!);

    /// <summary>True when the text may be echoed in an answer.</summary>
    public static bool CanEcho(string text) => text.Length <= MaxEchoBytes && System.Text.Encoding.UTF8.GetByteCount(text) <= MaxEchoBytes;

    private SFSObject Envelope(bool success, string reason)
    {
        var answer = new SFSObject();
        if (Params.TryGetValue("function", out var function) && function.Type == SFSDataType.UTF_STRING)
        {
            var text = (string)function.Value!;
            answer.PutUtfString("function", CanEcho(text) ? text : string.Empty);
        }

        if (Platform.Sfs.Protocol.SfsMessage.AnyInteger(Params, "fid") is { } fid and >= int.MinValue and <= int.MaxValue)
        {
            answer.PutInt("fid", (int)fid);
        }

        answer.PutBool("success", success);
        answer.PutUtfString("reason", reason);
        return answer;
    }
}
