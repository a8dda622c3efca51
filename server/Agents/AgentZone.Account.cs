using Microsoft.Extensions.Logging;
using Platform.Sfs.Data;
using Server.Logging;
using Server.Agents.Database;
using Server.Agents.Security;

namespace Server.Agents;

public sealed partial class AgentZone
{
    // Hashed when an account does not exist, so that a refusal takes as long either way.
    private static readonly byte[] DummySalt = new byte[PasswordHasher.SaltSize];

    /// <summary>
    /// Handlers run only for a bound agent unless needsAgent is false, which AdminLogin needs
    /// because it does the binding. The failureKeys callbacks fill in what AgentCall.Refuse appends
    /// after the reason: a refused GetRunData still carries its four numbers, all 0, so a client
    /// can read the same keys either way.
    /// </summary>
    private void RegisterCommands()
    {
        Command("AdminLogin", AdminLoginAsync, needsAgent: false);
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
        // The request name and the answerAs name are spelt differently, so making them match would
        // change what clients have to send or wait for.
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

    private async ValueTask<SFSObject> AdminLoginAsync(AgentCall call)
    {
        var account = call.Params.GetUtfString("account");
        var digest = call.Params.GetUtfString("password");
        var session = call.Request.Session;

        // A name outside the account rule cannot exist: refused before it reaches the throttle's tables.
        if (!AccountName.IsValid(account))
        {
            return call.Refuse(Reasons.BadCredentials);
        }

        // A malformed digest is turned away before the throttle, so it doesn't count as a guess.
        if (!PasswordDigest.IsWellFormed(digest))
        {
            return call.Refuse(Reasons.BadDigest);
        }

        var (checkedIt, agentId) = await CheckGuessAsync(call, account, digest).ConfigureAwait(false);
        if (checkedIt is { } refusal)
        {
            // The shared check speaks of a wrong old password, which makes no sense at sign-in.
            // The general reason used instead is the same for an unknown account and a wrong
            // password, so the answer doesn't reveal which accounts exist. Other refusals pass
            // through unchanged.
            return call.Refuse(refusal == Reasons.WrongOldPassword ? Reasons.BadCredentials : refusal);
        }

        // The check yields only an id, so the agent is read here for the answer; null means the
        // account is gone since the check.
        var agent = Store.FindAgent(agentId);
        if (agent is null)
        {
            return call.Refuse(Reasons.BadCredentials);
        }

        // From here on the connection counts as this agent's. The stored spelling of the account
        // is bound and answered, not the one the client typed.
        Bind(session, new AgentConnection(agent.Id, agent.Account));
        await Store.RememberAddressAsync(agent.Id, session.Address, Now()).ConfigureAwait(false);
        log.Write(LogLevel.Information, $"AdminLogin #{session.Id} as {LogText.Peer(agent.Account)} (type {agent.Type})");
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
        // The account comes from the connection, not from the request, so an agent can change only
        // his own password.
        var account = call.Bound.Account;
        if (!PasswordDigest.IsWellFormed(oldP) || !PasswordDigest.IsWellFormed(newP))
        {
            return call.Refuse(Reasons.BadDigest);
        }

        // Being signed in isn't enough: the old password must match, and guesses at it go through
        // the same throttle as sign-ins do.
        var (refusal, agentId) = await CheckGuessAsync(call, account, oldP).ConfigureAwait(false);
        if (refusal is not null)
        {
            return call.Refuse(refusal);
        }

        // The pattern fails only when HashAsync returns null because the queue is full; otherwise
        // it unpacks salt and hash for use below.
        if (await HashAsync(newP).ConfigureAwait(false) is not var (salt, hash))
        {
            return call.Refuse(Reasons.ServerBusy);
        }

        // The iteration count stored must be the one HashAsync used, or the new password would
        // never verify.
        var done = await Store.SetPasswordAsync(agentId, salt, hash, settings.PasswordIterations).ConfigureAwait(false);
        if (!done.Ok)
        {
            return call.Refuse(done.Refusal!);
        }

        // Runs only once the new password is stored. The connection that made the change stays
        // signed in, while the agent's others are ended.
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

        if (self.Type >= AgentType.Third)
        {
            return call.Refuse(Reasons.NoSubAgentsForType3);
        }

        if (!addAdmins.TryTake(self.Account))
        {
            call.Request.Session.LogRepeatable(LogLevel.Information, $"AddAdmin from {LogText.Peer(self.Account)} refused: {settings.AddAdminPerHour} in the last hour");
            return call.Refuse(Reasons.TooManyAttempts);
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

        if (await HashAsync(digest).ConfigureAwait(false) is not var (salt, hash))
        {
            return call.Refuse(Reasons.ServerBusy);
        }

        var added = await Store.AddAgentAsync(account, self.Type + 1, self.Account, father.Length == 0 ? null : father, salt, hash, settings.PasswordIterations, Now(), settings.MaxSubAgents).ConfigureAwait(false);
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

        if (!resets.TryTake(call.Bound.Account))
        {
            call.Request.Session.LogRepeatable(LogLevel.Information, $"ResetPassword from {LogText.Peer(call.Bound.Account)} refused: {settings.ResetPasswordPerHour} in the last hour");
            return call.Refuse(Reasons.TooManyAttempts);
        }

        if (await HashAsync(PasswordDigest.Of(reset)).ConfigureAwait(false) is not var (salt, hash))
        {
            return call.Refuse(Reasons.ServerBusy);
        }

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

    /// <summary>
    /// Checks a password guess at an account from the request's address, through the throttle and the hash
    /// queue: the refusal (<see cref="Reasons.WrongOldPassword"/> for a wrong one), or null and the agent's id.
    /// </summary>
    private async ValueTask<(string? Refusal, long AgentId)> CheckGuessAsync(AgentCall call, string account, string digest)
    {
        var session = call.Request.Session;
        if (!throttle.TryAdmit(account, session.Address, out var guess))
        {
            session.LogRepeatable(LogLevel.Information, $"{call.Request.Command} #{session.Id} from {session.Address} as {LogText.Peer(account)}: refused unchecked, too many guesses");
            return (Reasons.TooManyAttempts, 0);
        }

        var (ran, agentId) = await Hashes.TryRunAsync(() => CheckPassword(account, digest)).ConfigureAwait(false);
        if (!ran)
        {
            // The guess keeps its tokens spent: a flood that keeps the queue full spends its own allowance.
            return (Reasons.ServerBusy, 0);
        }

        if (agentId == 0)
        {
            var told = throttle.Fail(guess);
            session.LogRepeatable(LogLevel.Information, $"{call.Request.Command} #{session.Id} from {session.Address} as {LogText.Peer(account)}: wrong password");
            return (told ? Reasons.WrongOldPassword : Reasons.TooManyAttempts, 0);
        }

        // Checks run side by side: one that the others' failures locked out meanwhile tells nothing either.
        return throttle.Succeed(guess) ? (null, agentId) : (Reasons.TooManyAttempts, 0);
    }

    /// <summary>A new salt and hash of the digest, computed in the hash queue; null when it is full.</summary>
    private async ValueTask<(byte[] Salt, byte[] Hash)?> HashAsync(string digest)
    {
        var (ran, made) = await Hashes.TryRunAsync(() => PasswordHasher.Hash(digest, settings.PasswordIterations)).ConfigureAwait(false);
        return ran ? made : null;
    }

    /// <summary>The agent's id when the digest is his password; 0 otherwise. Hashes either way, so a refusal takes as long.</summary>
    private long CheckPassword(string account, string digest)
    {
        var credentials = Store.FindCredentials(account);
        if (credentials is null)
        {
            PasswordHasher.Verify(digest, DummySalt, new byte[PasswordHasher.HashSize], settings.PasswordIterations);
            return 0;
        }

        // Uses the iteration count stored with the hash, not the current setting, so changing the
        // setting leaves existing passwords valid. Because 0 stands for failure, no agent may have
        // the id 0.
        return PasswordHasher.Verify(digest, credentials.Salt, credentials.Hash, credentials.Iterations) ? credentials.AgentId : 0;
    }
}
