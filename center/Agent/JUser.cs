namespace Center.Agent;

/// <summary>
/// The player record of a game client's sign-in: the answer of <see cref="Home.UserLogin(int, float)"/>. Everything
/// but <see cref="success"/> and <see cref="reason"/> is read only from a successful answer; a key the answer
/// lacks keeps the initial value. Made fresh by each answer; it belongs to the object that receives it.
/// </summary>
public sealed class JUser
{
    /// <summary>"success" of the answer; false when it is missing.</summary>
    public bool success;

    /// <summary>"reason" of the answer; empty when it is missing.</summary>
    public string reason = string.Empty;

    /// <summary>Player ID.</summary>
    public long id;
    public string unionid = string.Empty;
    public string nickname = string.Empty;

    /// <summary>1 or 2 as the server gives it.</summary>
    public int sex;

    /// <summary>Avatar address.</summary>
    public string headimgurl = string.Empty;

    /// <summary>Game of the player's current desk.</summary>
    public int game;

    /// <summary>Number of the player's current desk.</summary>
    public int desk;
    public int seat;

    /// <summary>Room cards the player holds.</summary>
    public int card;

    /// <summary>The player's benefit figure; kept in the record only, the hub has no value for it.</summary>
    public int benefit;

    /// <summary>The player's address as the server saw it.</summary>
    public string ip = "0.0.0.0";

    public override string ToString() => $"success={success} reason={reason} id={id} nickname={nickname} game={game} desk={desk} seat={seat} card={card} benefit={benefit}";
}
