using Center.CardGame;

namespace Center.Replay;

/// <summary>
/// One recording of card-game play, the answer of <see cref="Home.TBQFVideo(string)"/>: the desk as it stood at
/// the start and the actions that followed. Made fresh by each answer; the receiver owns it.
/// </summary>
public sealed class TBQFVideo
{
    /// <summary>"success" of the answer.</summary>
    public bool success;

    /// <summary>"reason" of the answer.</summary>
    public string reason = string.Empty;

    /// <summary>The desk at the start, always three places indexed by seat; null unless <see cref="success"/> is true.</summary>
    public TBQFDesk? desk;

    /// <summary>The recorded actions in order; empty unless <see cref="success"/> is true.</summary>
    public List<TBQFVideoAction> actions = [];

    public TBQFVideo()
    {
    }

    public TBQFVideo(bool success, string reason)
    {
        this.success = success;
        this.reason = reason ?? string.Empty;
    }

    public override string ToString() => $"success={success} reason={reason} desk={desk?.desk} actions={actions.Count}";
}
