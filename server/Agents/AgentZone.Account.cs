using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;

namespace Server.Agents;

public sealed partial class AgentZone
{
    // Hashed when an account does not exist, so that a refusal takes as long either way.
    private static readonly byte[] DummySalt = new byte[PasswordHasher.SaltSize];

    private void RegisterCommands()
    {
        Command("AdminLogin", AdminLogin, needsAgent: false);
        Command("ChangePassword", ChangePasswordAsync);
        Command("AddAdmin", AddAdminAsync);
        Command("ResetPassword", ResetPasswordAsync);
        Command("SearchUser", SearchUser);
        Command("SearchAdmin", SearchAdmin);
        Command("GetRunData", GetRunData, failureKeys: a =>
        {
            a.PutInt("online", 0);
            a.PutInt("desk", 0);
            a.PutInt("register", 0);
            a.PutInt("dayactive", 0);
        });
        Command("SendCardToAdmin", SendCardToAdminAsync);
        Command("SendCardToUser", SendCardToUserAsync);
        Command("MinisSellCards", MinisSellCardsAsync, failureKeys: a => a.PutInt("card", 0), answerAs: "MinusSellCards");
        Command("SendNotice", SendNoticeAsync);
        Command("SearchBack", SearchBack, failureKeys: a => a.PutIntArray("ints", []));
        Command("SendBack", SendBackAsync);
        Command("SearchShare", SearchShare, failureKeys: a =>
        {
            a.PutInt("sell", 0);
            a.PutInt("share", 0);
            a.PutInt("rate", 0);
            a.PutUtfStringArray("accounts", []);
            a.PutUtfStringArray("times", []);
        });
        Command("SearchRecords", SearchRecords, failureKeys: RecordsFailureKeys);
        Command("WebTest", WebTest, needsAgent: false);
        Command("UserLogin", UserLoginAsync, needsAgent: false);
    }

    private SFSObject AdminLogin(AgentCall call)
    {
        var account = call.Params.GetUtfString("account");
        var digest = call.Params.GetUtfString("password");
        if (throttle.IsLocked(account))
        {
            return call.Refuse(Reasons.TooManyAttempts);
        }

        if (!PasswordDigest.IsWellFormed(digest))
        {
            return call.Refuse(Reasons.BadDigest);
        }

        if (!CheckPassword(account, digest, out var agentId))
        {
            var told = throttle.Fail(account);
            log.Write(LogLevel.Information, $"AdminLogin #{call.Request.Session.Id} as {LogText.Peer(account)} refused");
            return call.Refuse(told ? Reasons.BadCredentials : Reasons.TooManyAttempts);
        }

        // Checks run side by side: one that the others' failures locked out meanwhile tells nothing either.
        if (!throttle.TryReset(account))
        {
            return call.Refuse(Reasons.TooManyAttempts);
        }
        var agent = Store.FindAgent(agentId);
        if (agent is null)
        {
            return call.Refuse(Reasons.BadCredentials);
        }

        Bind(call.Request.Session, new AgentConnection(agent.Id, agent.Account));
        log.Write(LogLevel.Information, $"AdminLogin #{call.Request.Session.Id} as {LogText.Peer(agent.Account)} (type {agent.Type})");
        var answer = call.Ok();
        answer.PutUtfString("account", agent.Account);
        answer.PutInt("leftCards", agent.Cards);
        answer.PutInt("sellCards", agent.Sold);
        answer.PutInt("type", agent.Type);
        answer.PutUtfString("adminNotice", Store.Notice());
        answer.PutUtfString("sellExplain", settings.SellExplain);
        answer.PutUtfString("shareExplain", settings.ShareExplain);
        answer.PutUtfString("backExplain", settings.BackExplain);
        answer.PutUtfString("buyExplain", settings.BuyExplain);
        answer.PutUtfString("backContact", settings.BackContact);
        return answer;
    }

    private async ValueTask<SFSObject> ChangePasswordAsync(AgentCall call)
    {
        var oldP = call.Params.GetUtfString("oldP");
        var newP = call.Params.GetUtfString("newP");
        var account = call.Bound.Account;
        if (throttle.IsLocked(account))
        {
            return call.Refuse(Reasons.TooManyAttempts);
        }

        if (!PasswordDigest.IsWellFormed(oldP) || !PasswordDigest.IsWellFormed(newP))
        {
            return call.Refuse(Reasons.BadDigest);
        }

        if (!CheckPassword(account, oldP, out var agentId))
        {
            return call.Refuse(throttle.Fail(account) ? Reasons.WrongOldPassword : Reasons.TooManyAttempts);
        }

        var (salt, hash) = PasswordHasher.Hash(newP, settings.PasswordIterations);
        var done = await Store.SetPasswordAsync(agentId, salt, hash, settings.PasswordIterations).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        var ended = await EndSignInsAsync(agentId, Reasons.PasswordChanged, except: call.Request.Session).ConfigureAwait(false);
        log.Write(LogLevel.Information, $"ChangePassword: {LogText.Peer(account)} changed his password; {ended} other connections signed out");
        return call.Ok();
    }

    private async ValueTask<SFSObject> AddAdminAsync(AgentCall call)
    {
        var father = call.Params.GetUtfString("father");
        var account = call.Params.GetUtfString("admin");
        var digest = call.Params.GetUtfString("password");
        var self = Self(call);
        if (self is null)
        {
            return call.Refuse(Reasons.NoSuchAgent);
        }

        if (self.Type >= 3)
        {
            return call.Refuse(Reasons.NoSubAgentsForType3);
        }

        if (!AccountName.IsValid(account))
        {
            return call.Refuse(Reasons.BadAccount);
        }

        if (father.Length > 0 && !AccountName.IsValid(father))
        {
            return call.Refuse(Reasons.NoSuchInviter);
        }

        if (!PasswordDigest.IsWellFormed(digest))
        {
            return call.Refuse(Reasons.BadDigest);
        }

        var (salt, hash) = PasswordHasher.Hash(digest, settings.PasswordIterations);
        var added = await Store.AddAgentAsync(account, self.Type + 1, self.Account, father.Length == 0 ? null : father, salt, hash, settings.PasswordIterations, Now()).ConfigureAwait(false);
        if (!added.Ok)
        {
            return call.Refuse(added.Refusal!);
        }

        log.Write(LogLevel.Information, $"AddAdmin: {LogText.Peer(self.Account)} added {LogText.Peer(account)} (type {self.Type + 1})");
        return call.Ok();
    }

    private async ValueTask<SFSObject> ResetPasswordAsync(AgentCall call)
    {
        var (sub, refusal) = SubAgent(call, call.Params.GetUtfString("admin"));
        if (sub is null)
        {
            return call.Refuse(refusal!);
        }

        if (settings.ResetPassword is not { } reset)
        {
            return call.Refuse(Reasons.NoResetPassword);
        }

        var (salt, hash) = PasswordHasher.Hash(PasswordDigest.Of(reset), settings.PasswordIterations);
        var done = await Store.SetPasswordAsync(sub.Id, salt, hash, settings.PasswordIterations).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        throttle.Reset(sub.Account);
        var ended = await EndSignInsAsync(sub.Id, Reasons.PasswordReset, except: null).ConfigureAwait(false);
        log.Write(LogLevel.Information, $"ResetPassword: {LogText.Peer(call.Bound.Account)} reset {LogText.Peer(sub.Account)}; {ended} of his connections signed out");
        return call.Ok();
    }

    private bool CheckPassword(string account, string digest, out long agentId)
    {
        var credentials = account.Length is > 0 and <= 64 ? Store.FindCredentials(account) : null;
        if (credentials is null)
        {
            PasswordHasher.Verify(digest, DummySalt, new byte[PasswordHasher.HashSize], settings.PasswordIterations);
            agentId = 0;
            return false;
        }

        agentId = credentials.AgentId;
        return PasswordHasher.Verify(digest, credentials.Salt, credentials.Hash, credentials.Iterations);
    }
}
