using System.Globalization;
using Platform.Engine.Scenes;
using Platform.Sfs.Client;
using Platform.Sfs.Data;

namespace Center;

public sealed partial class Home
{
    /// <summary>
    /// Routes an answer or a pushed message through the <see cref="CommandTable"/>: without "cmd", or under a
    /// command the table does not hold, it is dropped without a text; an answer whose "fid" (an INT) is not
    /// waiting is dropped before anything is read from it, with one error line naming the command; otherwise the
    /// entry's received text is written and its handler gets "params" (an empty object when the event has none).
    /// Runs inside <see cref="Listen"/>.
    /// </summary>
    /// <remarks>
    /// One rule for a message whose keys have the wrong types, written once to the error log: an answer whose
    /// record carries "success" and "reason" is delivered as that record, failed, with
    /// <see cref="UnreadableAnswerReason"/>; any other answer is dropped; either way its request's entry is freed,
    /// so nothing waits for it. A pushed message is dropped.
    /// </remarks>
    public void _OnExtensionResponse(SfsEvent evt)
    {
        if (evt is not SfsExtensionResponseEvent { Command: { } command } response)
        {
            return;
        }

        if (!CommandTable.TryFind(command, out var entry))
        {
            return;
        }

        var parameters = response.Parameters;
        // An answer nobody waits for is not read at all: whatever it carries could otherwise change the hub's
        // values (the account, the figures, the game server's address) before its number is looked at.
        if (entry.Kind == CommandKind.Correlated && !IsAwaited(parameters))
        {
            services.Log.Error(StrayAnswerText(command));
            return;
        }

        if (entry.ReceivedText is { } received)
        {
            OutDebug(received, true);
        }

        try
        {
            entry.Handler(this, parameters);
        }
        catch (SfsTypeMismatchException exception)
        {
            if (entry.FailedRecord is { } failed)
            {
                services.Log.Error("answer " + command + " malformed, delivered as failed: " + exception.Message);
                DeliverAnswer(parameters, failed(UnreadableAnswerReason));
                return;
            }
            services.Log.Error("answer " + command + " dropped: " + exception.Message);
            // The answer came, even if it cannot be read: its request waits no longer.
            if (entry.Kind == CommandKind.Correlated)
            {
                functions.Remove(parameters.GetInt("fid"));
            }
        }
    }

    // One text per command, without the number, so that a stream of them folds into one line of the log.
    private static string StrayAnswerText(string command) => "answer " + command + " ignored: its fid is not waiting for an answer";

    private bool IsAwaited(SFSObject answer) =>
        answer.TryGetValue("fid", out var fid) && fid.Type == SFSDataType.INT && functions.ContainsKey(answer.GetInt("fid"));

    /// <summary>The reason of the failed record that an answer which cannot be read is delivered as.</summary>
    public const string UnreadableAnswerReason = "服务器返回的数据有误";

    /// <summary>
    /// The front half of every request form: the sign-in guard (refusal text by <paramref name="guard"/>, no
    /// number taken), the next correlation number, the underscored form with that number, the sent text.
    /// </summary>
    /// <param name="send">The command's underscored form, called with the new number.</param>
    internal void Request(RequestGuard guard, string command, Action<int> send)
    {
        if (!isLoged)
        {
            switch (guard)
            {
                case RequestGuard.Agent:
                    OutDebug("必须是登录状态下才能进入游戏", false);
                    break;
                case RequestGuard.Player:
                    OutDebug("只有登录用户才能使用 " + command + " 接口", false);
                    break;
            }
            return;
        }
        key = unchecked(key + 1);
        send(key);
        if (guard != RequestGuard.Silent)
        {
            OutDebug("已经发送 " + command + " 请求", true);
        }
    }

    /// <summary>
    /// The back half of every correlated request (the underscored form): refuses a <paramref name="fid"/> that is
    /// still outstanding; builds the object that starts with "function" and "fid" followed by the keys
    /// <paramref name="writeKeys"/> puts; registers <paramref name="backObject"/> under the number; sends to the
    /// zone's extension. A request the client cannot send (connection gone) is unregistered again, since no
    /// answer can come for it.
    /// </summary>
    /// <returns>True when the request went out.</returns>
    internal bool SendCorrelated(int fid, string command, SceneObject? backObject, string function, Action<SFSObject>? writeKeys)
    {
        if (functions.ContainsKey(fid))
        {
            OutDebug("fid " + fid.ToString(CultureInfo.InvariantCulture) + " 还在等待回应，" + command + " 请求没有发送", false);
            return false;
        }
        var parameters = new SFSObject();
        parameters.PutUtfString("function", function ?? string.Empty);
        parameters.PutInt("fid", fid);
        writeKeys?.Invoke(parameters);
        Register(fid, backObject, function ?? string.Empty);
        if (web.SendExtensionRequest(command, parameters))
        {
            return true;
        }

        functions.Remove(fid);
        OutDebug(command + " 请求发送失败", false);
        return false;
    }

    /// <summary>Sends a request without correlation (no envelope, nothing registered), to the zone's extension.</summary>
    internal bool SendUncorrelated(string command, SFSObject parameters)
    {
        if (web.SendExtensionRequest(command, parameters))
        {
            return true;
        }

        OutDebug(command + " 请求发送失败", false);
        return false;
    }

    /// <summary>Registers the object that is to receive the answer numbered <paramref name="fid"/>, as the message <paramref name="function"/>.</summary>
    /// <exception cref="InvalidOperationException">The number is still outstanding.</exception>
    internal void Register(int fid, SceneObject? backObject, string function)
    {
        if (!functions.TryAdd(fid, new Waiting(backObject, function)))
        {
            throw new InvalidOperationException($"{nameof(Home)}.{nameof(Register)}: fid {fid} is still outstanding.");
        }
    }

    /// <summary>Number of requests still waiting for their answer.</summary>
    internal int OutstandingRequests => functions.Count;

    /// <summary>Whether a request with this correlation number is waiting for its answer.</summary>
    internal bool IsOutstanding(int fid) => functions.ContainsKey(fid);

    /// <summary>
    /// Delivers the answer of a correlated request: to the object registered under the answer's "fid", as the
    /// by-name message that request named, with <paramref name="record"/>; no receiver is required. The answer's
    /// own "function" is not read: the server does not choose which method runs. Nothing is delivered without a
    /// listening object (its text is written), for an unknown "fid", or to a receiver that is none or destroyed.
    /// The entry is removed in every case where the "fid" was registered.
    /// </summary>
    private void DeliverAnswer(SFSObject answer, object? record)
    {
        var waiting = default(Waiting);
        var registered = answer.TryGetValue("fid", out var fid) && fid.Type == SFSDataType.INT
            && functions.Remove(answer.GetInt("fid"), out waiting);
        if (!listenobject.IsAlive())
        {
            OutDebugListenObject();
            return;
        }
        if (!registered || !waiting.Target.IsAlive())
        {
            return;
        }

        if (waiting.Function.Length > 0)
        {
            waiting.Target!.SendMessage(waiting.Function, record);
        }
    }

    /// <summary>An outstanding request: who receives its answer, under which message.</summary>
    private readonly record struct Waiting(SceneObject? Target, string Function);

    /// <summary>Delivers a pushed message to the listening object under <paramref name="message"/>; without one, its text is written instead.</summary>
    private void DeliverPushed(string message, object? value) => SendToListener(message, value);
}
