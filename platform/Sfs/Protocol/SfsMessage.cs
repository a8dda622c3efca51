using Platform.Sfs.Codec;
using Platform.Sfs.Data;

namespace Platform.Sfs.Protocol;

/// <summary>
/// One protocol message: the controller (0 system, 1 extension), the action id and the parameter object.
/// On the wire it is the envelope object <c>{c: BYTE, a: SHORT, p: SFSObject}</c>.
/// </summary>
public readonly record struct SfsMessage(byte Controller, short Action, SFSObject Params)
{
    public const byte SystemController = 0;
    public const byte ExtensionController = 1;

    /// <summary>The envelope object, keys in the order every official peer writes them.</summary>
    public SFSObject ToEnvelope()
    {
        var envelope = new SFSObject(3);
        envelope.PutByte("c", Controller);
        envelope.PutShort("a", Action);
        envelope.PutSFSObject("p", Params);
        return envelope;
    }

    /// <summary>
    /// Reads an envelope. Controller and action are accepted as any integer type (peers differ); a missing
    /// parameter object reads as empty. A missing controller or action is a protocol error.
    /// </summary>
    public static SfsMessage FromEnvelope(SFSObject envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var controller = ReadInteger(envelope, "c");
        var action = ReadInteger(envelope, "a");
        if (controller is < 0 or > 255 || action is < short.MinValue or > short.MaxValue)
        {
            throw new SfsProtocolException(0, $"envelope holds controller {controller} and action {action}, out of range");
        }

        var p = envelope.TryGetValue("p", out var v) && v.Type == SFSDataType.SFS_OBJECT ? (SFSObject)v.Reference! : new SFSObject(0);
        return new SfsMessage((byte)controller, (short)action, p);
    }

    /// <summary>Reads a key holding any integer type as a long; null when missing or not an integer.</summary>
    public static long? AnyInteger(SFSObject obj, string key) =>
        obj.TryGetValue(key, out var v) && v.TryGetInteger(out var integer) ? integer : null;

    private static long ReadInteger(SFSObject envelope, string key) =>
        AnyInteger(envelope, key) ?? throw new SfsProtocolException(0, $"envelope lacks an integer \"{key}\"");

    public override string ToString() => $"c{Controller} a{Action} {Params}";
}
