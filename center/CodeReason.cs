namespace Center;

/// <summary>A code and its text; delivered as "UserLoginError" when the server refuses the zone sign-in.</summary>
public sealed class CodeReason
{
    public int code;
    public string reason = string.Empty;

    public CodeReason(int code, string reason)
    {
        this.code = code;
        this.reason = reason ?? string.Empty;
    }

    /// <summary>Overwrites both values.</summary>
    public void ChangeCodeReason(int code, string reason)
    {
        this.code = code;
        this.reason = reason ?? string.Empty;
    }

    public override string ToString() => $"code={code} reason={reason}";
}
