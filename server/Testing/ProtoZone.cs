using Platform.Sfs.Data;
using Platform.Sfs.Protocol;
using Server.Zones;

namespace Server.Testing;

/// <summary>
/// The zone "proto" that protocol tests (ours and the official JS client's) run against: only for tests,
/// added by the server's <c>--test-zone</c>, never by the operator's domain. Every user name signs in, except
/// "refuse1" .. "refuse11", refused with that error code and the params its message needs. Commands: "echo"
/// answers with exactly the params it received; "push" first pushes "pushed" with the params, then answers
/// {ok: true}; "kick" {dr: BYTE n} disconnects the caller with reason n.
/// </summary>
public static class ProtoZone
{
    public const string Name = "proto";

    public static Zone Create()
    {
        var zone = new Zone(Name, CheckAsync);
        zone.On("echo", request => Discard(request.ReplyAsync(request.Params)));
        zone.On("push", PushAsync);
        zone.On("kick", KickAsync);
        return zone;
    }

    private static ValueTask<SignInResult> CheckAsync(SignInRequest request)
    {
        var name = request.UserName;
        if (name.StartsWith("refuse", StringComparison.Ordinal)
            && short.TryParse(name.AsSpan(6), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code)
            && code is >= 1 and <= 11
            && name.Length == 6 + code.ToString(System.Globalization.CultureInfo.InvariantCulture).Length)
        {
            var ep = code switch
            {
                LoginErrorCodes.AlreadyLogged => new[] { name, Name },
                LoginErrorCodes.ServerFull => [],
                _ => [name],
            };
            return ValueTask.FromResult(SignInResult.Refuse(code, ep));
        }

        return ValueTask.FromResult(SignInResult.Accept(name.Length == 0 ? $"Guest#{request.Session.Id}" : name));
    }

    private static async ValueTask PushAsync(ExtensionRequest request)
    {
        await request.Session.SendExtensionAsync("pushed", request.Params);
        var ok = new SFSObject(1);
        ok.PutBool("ok", true);
        await request.ReplyAsync(ok);
    }

    private static ValueTask KickAsync(ExtensionRequest request)
    {
        var reason = SfsMessage.AnyInteger(request.Params, "dr") ?? DisconnectionReasons.Kick;
        return new ValueTask(request.Session.DisconnectAsync(reason is >= 0 and <= 255 ? (byte)reason : DisconnectionReasons.Kick));
    }

    private static async ValueTask Discard(ValueTask<bool> send) => await send;
}
