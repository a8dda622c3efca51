using Center.Agent;
using Platform.Engine.Scenes;
using Platform.Sfs.Data;

namespace Center;

// Agent sign-in and account: AdminLogin, ChangePassword, AddAdmin, ResetPassword. Every password travels as its
// digest (ToMd5), never as typed. The signed-in agent goes as "account" (for AdminLogin: the account signing in),
// the sub-agent acted on as "admin".
public sealed partial class Home
{
    // What a successful sign-in writes, checked as a whole before any of it is written.
    private static readonly (string, SFSDataType)[] AdminLoginKeys =
    [
        ("account", SFSDataType.UTF_STRING), ("leftCards", SFSDataType.INT), ("sellCards", SFSDataType.INT),
        ("type", SFSDataType.INT), ("adminNotice", SFSDataType.UTF_STRING), ("sellExplain", SFSDataType.UTF_STRING),
        ("shareExplain", SFSDataType.UTF_STRING), ("backExplain", SFSDataType.UTF_STRING),
        ("buyExplain", SFSDataType.UTF_STRING), ("backContact", SFSDataType.UTF_STRING),
    ];

    /// <summary>
    /// Signs an agent in: "account" as given, "password" its digest. Needs the zone sign-in (else the refusal text
    /// "必须是登录状态下才能进入游戏" and nothing sent). The listening object receives a <see cref="SuccessReason"/>
    /// as "AdminLogin"; on success the agent's values (<see cref="ADMINACCOUNT"/>, card counts, type, notice, rule
    /// texts, contact) are already written when it arrives. Main thread.
    /// </summary>
    public void AdminLogin(string account, string password) => AdminLogin(account, password, listenobject, "AdminLogin");

    /// <summary>As <see cref="AdminLogin(string, string)"/>; <paramref name="backObject"/> receives the answer as <paramref name="function"/>.</summary>
    public void AdminLogin(string account, string password, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "AdminLogin", fid => _AdminLogin(fid, account, password, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "AdminLogin"; no guard, no text.</summary>
    public void _AdminLogin(int fid, string account, string password, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "AdminLogin", backObject, function, p =>
        {
            p.PutUtfString("account", account ?? string.Empty);
            p.PutUtfString("password", ToMd5(password));
        });

    /// <summary>
    /// Changes the signed-in agent's password: "account" = <see cref="ADMINACCOUNT"/>, "oldP" and "newP" as
    /// digests. The answer is a <see cref="SuccessReason"/>; no value of the hub changes.
    /// </summary>
    public void ChangePassword(string oldP, string newP) => ChangePassword(oldP, newP, listenobject, "ChangePassword");

    /// <inheritdoc cref="AdminLogin(string, string, SceneObject?, string)"/>
    public void ChangePassword(string oldP, string newP, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "ChangePassword", fid => _ChangePassword(fid, oldP, newP, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "ChangePassword"; no guard, no text.</summary>
    public void _ChangePassword(int fid, string oldP, string newP, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "ChangePassword", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("oldP", ToMd5(oldP));
            p.PutUtfString("newP", ToMd5(newP));
        });

    /// <summary>
    /// Creates a sub-agent: "account" = <see cref="ADMINACCOUNT"/>, "father" = the inviter <paramref name="father"/>
    /// (possibly empty), "admin" = the new account, "password" = the digest of his initial password. The answer is a
    /// <see cref="SuccessReason"/>; no value of the hub changes.
    /// </summary>
    public void AddAdmin(string account, string password, string father) => AddAdmin(account, password, father, listenobject, "AddAdmin");

    /// <inheritdoc cref="AdminLogin(string, string, SceneObject?, string)"/>
    public void AddAdmin(string account, string password, string father, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "AddAdmin", fid => _AddAdmin(fid, account, password, father, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "AddAdmin"; no guard, no text.</summary>
    public void _AddAdmin(int fid, string account, string password, string father, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "AddAdmin", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("father", father ?? string.Empty);
            p.PutUtfString("admin", account ?? string.Empty);
            p.PutUtfString("password", ToMd5(password));
        });

    /// <summary>
    /// Resets a sub-agent's password to one the server chooses: "account" = <see cref="ADMINACCOUNT"/>, "admin" =
    /// the sub-agent. The answer is a <see cref="SuccessReason"/>; no value of the hub changes.
    /// </summary>
    public void ResetPassword(string account) => ResetPassword(account, listenobject, "ResetPassword");

    /// <inheritdoc cref="AdminLogin(string, string, SceneObject?, string)"/>
    public void ResetPassword(string account, SceneObject? backObject, string function) =>
        Request(RequestGuard.Agent, "ResetPassword", fid => _ResetPassword(fid, account, backObject, function));

    /// <summary>Registers <paramref name="backObject"/> under <paramref name="fid"/> and sends "ResetPassword"; no guard, no text.</summary>
    public void _ResetPassword(int fid, string account, SceneObject? backObject, string function) =>
        SendCorrelated(fid, "ResetPassword", backObject, function, p =>
        {
            p.PutUtfString("account", adminAccount);
            p.PutUtfString("admin", account ?? string.Empty);
        });

    // A failed sign-in leaves every agent value as it was; a successful one writes those the answer carries, in
    // the order of the answer's keys, before the record is delivered.
    internal void AdminLoginResponse(SFSObject p)
    {
        var record = ReadSuccessReason(p);
        if (record.success)
        {
            AnswerKeys.Check(p, AdminLoginKeys);
            p.Take("account", ref adminAccount);
            p.Take("leftCards", ref adminLeftCards);
            p.Take("sellCards", ref adminSellCards);
            p.Take("type", ref adminType);
            p.Take("adminNotice", ref adminNotice);
            p.Take("sellExplain", ref sellExplain);
            p.Take("shareExplain", ref shareExplain);
            p.Take("backExplain", ref backExplain);
            p.Take("buyExplain", ref buyExplain);
            p.Take("backContact", ref backContact);
        }
        DeliverAnswer(p, record);
    }

    internal void ChangePasswordResponse(SFSObject p) => DeliverAnswer(p, ReadSuccessReason(p));

    internal void AddAdminResponse(SFSObject p) => DeliverAnswer(p, ReadSuccessReason(p));

    internal void ResetPasswordResponse(SFSObject p) => DeliverAnswer(p, ReadSuccessReason(p));

    /// <summary>"success" and "reason" of an answer (false and empty when missing).</summary>
    private static SuccessReason ReadSuccessReason(SFSObject p) => new(p.GetBool("success"), p.GetUtfString("reason"));
}
