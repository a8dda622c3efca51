namespace Center;

/// <summary>How an entry of the command table reaches its receiver.</summary>
public enum CommandKind
{
    /// <summary>The answer of a request: delivered to the object registered under its "fid", as the message its request named; an answer whose "fid" is not waiting is not read.</summary>
    Correlated,

    /// <summary>A message the server pushes unasked: delivered to the listening object under the command's name.</summary>
    Pushed,

    /// <summary>A pushed message that only updates the hub's own values; nothing is delivered.</summary>
    Silent,
}
