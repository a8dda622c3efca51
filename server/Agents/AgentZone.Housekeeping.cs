using System.Net;
using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;

namespace Server.Agents;

public sealed partial class AgentZone
{
    /// <summary>
    /// These three limits are inclusive and count UTF-16 units: a union id of 128 passes, one of
    /// 129 is refused. An emoji in a nickname usually takes two or more.
    /// </summary>
    private const int MaxUnionId = 128;
    private const int MaxNickname = 64;
    private const int MaxHead = 512;

    /// <summary>An absolute http or https address with a host: the only pictures the app is sent to download.</summary>
    private static bool IsPictureAddress(string head) =>
        Uri.TryCreate(head, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    private static SFSObject WebTest(AgentCall call)
    {
        var time = call.Params.GetUtfString("time");
        if (!AgentCall.CanEcho(time))
        {
            var refused = call.Refuse(Reasons.TextTooLong);
            refused.PutUtfString("time", string.Empty);
            return refused;
        }

        var answer = call.Ok();
        answer.PutUtfString("time", time);
        return answer;
    }

    private async ValueTask<SFSObject> UserLoginAsync(AgentCall call)
    {
        var unionId = call.Params.GetUtfString("unionid");
        var nickname = call.Params.GetUtfString("nickname");
        var sex = call.Params.GetInt("sex");
        var head = call.Params.GetUtfString("headimgurl");
        var game = call.Params.GetInt("game");
        if (unionId.Length == 0)
        {
            return call.Refuse(Reasons.NoUnionId);
        }

        if (unionId.Length > MaxUnionId || nickname.Length > MaxNickname || head.Length > MaxHead)
        {
            return call.Refuse(Reasons.TextTooLong);
        }

        if (head.Length > 0 && !IsPictureAddress(head))
        {
            return call.Refuse(Reasons.BadPictureAddress);
        }

        // The union id carries no secret: new players come at a bounded rate per address.
        var address = call.Request.Session.Address;
        if (Store.FindPlayerByUnionId(unionId) is null && !(signUps?.TryTake(address) ?? false))
        {
            call.Request.Session.LogRepeatable(LogLevel.Information, $"UserLogin #{call.Request.Session.Id} from {address}: new player refused, sign-ups from that address used up");
            return call.Refuse(Reasons.NoSignUp);
        }

        var done = await Store.PlayerSignInAsync(unionId, nickname, sex, head, address, Now()).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        var player = done.Value!;
        var held = call.Request.Session.TrustAsPlayer(player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        call.Request.Session.LogRepeatable(LogLevel.Information, $"UserLogin #{call.Request.Session.Id} as player {player.Id}{(held ? string.Empty : ": his share of player connections is used up, this one stays a guest")}");
        var answer = call.Ok();
        answer.PutLong("id", player.Id);
        answer.PutUtfString("unionid", player.UnionId ?? string.Empty);
        answer.PutUtfString("nickname", player.Nickname);
        answer.PutInt("sex", player.Sex);
        answer.PutUtfString("headimgurl", HeadAddress(player.Head));
        answer.PutInt("game", game);
        answer.PutInt("desk", 0);
        answer.PutInt("seat", -1);
        answer.PutInt("card", player.Cards);
        answer.PutInt("benefit", 0);
        answer.PutUtfString("ip", (call.Request.Session.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "0.0.0.0");
        return answer;
    }
}
