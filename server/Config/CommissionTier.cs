namespace Server.Config;

/// <summary>One step of the commission rule: from this many cards sold by invitees, this rate in percent.</summary>
public sealed class CommissionTier
{
    public long FromCards { get; set; }

    public int Rate { get; set; }
}
