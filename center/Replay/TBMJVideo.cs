using Center.Mahjong;

namespace Center.Replay;

/// <summary>
/// One recording of mahjong play, the answer of <see cref="Home.TBMJVideo(string)"/>: the desk as it stood at the
/// start and the actions that followed. Made fresh by each answer; the receiver owns it.
/// </summary>
public sealed class TBMJVideo
{
    /// <summary>"success" of the answer.</summary>
    public bool success;

    /// <summary>"reason" of the answer.</summary>
    public string reason = string.Empty;

    /// <summary>The desk at the start, its players in the order of the recording; null unless <see cref="success"/> is true.</summary>
    public TBMJDesk? desk;

    /// <summary>The recorded actions in order; empty unless <see cref="success"/> is true.</summary>
    public List<TBMJVideoAction> actions = [];

    public TBMJVideo()
    {
    }

    public TBMJVideo(bool success, string reason)
    {
        this.success = success;
        this.reason = reason ?? string.Empty;
    }

    public override string ToString() => $"success={success} reason={reason} desk={desk?.desk} actions={actions.Count}";
}
