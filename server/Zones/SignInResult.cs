using Platform.Sfs.Data;

namespace Server.Zones;

/// <summary>The outcome of a <see cref="SignInCheck"/>: accepted with the final user name, or refused with a code.</summary>
public sealed class SignInResult
{
    private SignInResult(bool accepted, string userName, SFSObject? parameters, short privilegeId, short errorCode, string[] errorParams)
    {
        Accepted = accepted;
        UserName = userName;
        Params = parameters;
        PrivilegeId = privilegeId;
        ErrorCode = errorCode;
        ErrorParams = errorParams;
    }

    public bool Accepted { get; }

    /// <summary>Final user name, sent back as <c>un</c>; the zone registers the user under it.</summary>
    public string UserName { get; }

    /// <summary>Optional object sent back as <c>p</c> with the sign-in answer.</summary>
    public SFSObject? Params { get; }

    /// <summary>Privilege id sent as <c>pi</c>: 0 guest, 1 standard, 2 moderator, 3 administrator.</summary>
    public short PrivilegeId { get; }

    /// <summary>Error code (<c>ec</c>) of a refusal, one of <see cref="LoginErrorCodes"/> or the zone's own.</summary>
    public short ErrorCode { get; }

    /// <summary>Parameters of the error message (<c>ep</c>), in the order the client's template uses them.</summary>
    public string[] ErrorParams { get; }

    public static SignInResult Accept(string userName, SFSObject? parameters = null, short privilegeId = 0)
    {
        ArgumentNullException.ThrowIfNull(userName);
        return new(true, userName, parameters, privilegeId, 0, []);
    }

    public static SignInResult Refuse(short errorCode, params string[] errorParams)
    {
        ArgumentNullException.ThrowIfNull(errorParams);
        return new(false, string.Empty, null, 0, errorCode, errorParams);
    }
}
