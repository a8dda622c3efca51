namespace Center.Agent;

/// <summary>
/// A sub-agent as his parent agent sees him: the answer of <see cref="Home.SearchAdmin(string)"/>. Made fresh by
/// each answer; it belongs to the object that receives it (the sub-agent screen adds the cashback it pays to
/// <see cref="backed"/>). Everything but <see cref="success"/> and <see cref="reason"/> is read only from a
/// successful answer; a key the answer lacks keeps the initial value.
/// </summary>
public sealed class Admin
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>The sub-agent's account (not the signed-in agent's).</summary>
    public string account = string.Empty;

    /// <summary>Account of his parent agent.</summary>
    public string father = string.Empty;

    /// <summary>Room cards he holds.</summary>
    public int card;

    /// <summary>Room cards he has sold.</summary>
    public int sell;

    /// <summary>His cashback figure.</summary>
    public int back;

    /// <summary>Cashback already paid to him.</summary>
    public int backed;

    public override string ToString() =>
        $"success={success} reason={reason} account={account} father={father} card={card} sell={sell} back={back} backed={backed}";
}
