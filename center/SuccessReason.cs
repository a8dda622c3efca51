namespace Center;

/// <summary>The result of most commands: whether the server did it and, when not, why ("reason" as the server sent it).</summary>
public sealed class SuccessReason
{
    public bool success;
    public string reason = string.Empty;

    public SuccessReason(bool success, string reason)
    {
        this.success = success;
        this.reason = reason ?? string.Empty;
    }

    /// <summary>Overwrites both values.</summary>
    public void ChangeSuccessReason(bool success, string reason)
    {
        this.success = success;
        this.reason = reason ?? string.Empty;
    }

    public override string ToString() => $"success={success} reason={reason}";
}
