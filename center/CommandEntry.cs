using Platform.Sfs.Data;

namespace Center;

/// <summary>One entry of the <see cref="CommandTable"/>: a command name, its kind and the handler its answers go to.</summary>
public sealed class CommandEntry
{
    internal CommandEntry(int index, string name, CommandKind kind, Action<Home, SFSObject> handler, Func<string, object>? failedRecord = null)
    {
        Index = index;
        Name = name;
        Kind = kind;
        Handler = handler;
        FailedRecord = failedRecord;
        // Written before every handler; kept here so that a dispatch builds no text.
        ReceivedText = name switch
        {
            "WebTest" => null,
            "ApplyInfo" => "收到服务端 GetApplyInfo 信息",
            _ => "收到服务端 " + name + " 信息",
        };
    }

    /// <summary>Position in the table, from 0.</summary>
    public int Index { get; }

    /// <summary>The command name the server answers or pushes under.</summary>
    public string Name { get; }

    public CommandKind Kind { get; }

    /// <summary>The progress text written when an answer arrives; null for a command that writes none.</summary>
    public string? ReceivedText { get; }

    /// <summary>The handler method of the command (its name with "Response" appended).</summary>
    internal Action<Home, SFSObject> Handler { get; }

    /// <summary>
    /// Makes the failed record, with the given reason, that an answer which cannot be read is delivered as; null
    /// for a pushed message and for an answer whose record carries no "success" and "reason".
    /// </summary>
    internal Func<string, object>? FailedRecord { get; }

    public override string ToString() => $"{Index} {Name} ({Kind})";
}
