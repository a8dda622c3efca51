using Platform.Sfs.Data;

namespace Center.Tests.Replay;

/// <summary>Builders for the objects of a recording, in its own shape: every list an SFSArray.</summary>
internal static class Wire
{
    public static SFSArray Ints(params int[] values)
    {
        var array = new SFSArray();
        foreach (var value in values)
        {
            array.AddInt(value);
        }

        return array;
    }

    public static SFSArray Texts(params string[] values)
    {
        var array = new SFSArray();
        foreach (var value in values)
        {
            array.AddUtfString(value);
        }

        return array;
    }

    public static SFSArray Objects(params SFSObject[] values)
    {
        var array = new SFSArray();
        foreach (var value in values)
        {
            array.AddSFSObject(value);
        }

        return array;
    }

    /// <summary>An object from key and value pairs; ints, bools, texts, doubles, longs, objects and arrays.</summary>
    public static SFSObject Obj(params (string Key, object Value)[] entries)
    {
        var o = new SFSObject();
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i: o.PutInt(key, i); break;
                case bool b: o.PutBool(key, b); break;
                case string s: o.PutUtfString(key, s); break;
                case double d: o.PutDouble(key, d); break;
                case long l: o.PutLong(key, l); break;
                case float f: o.PutFloat(key, f); break;
                case SFSObject so: o.PutSFSObject(key, so); break;
                case SFSArray sa: o.PutSFSArray(key, sa); break;
                case int[] ia: o.PutIntArray(key, ia); break;
                default: throw new ArgumentException($"no wire type for {value.GetType()}", nameof(entries));
            }
        }
        return o;
    }

    /// <summary>One recorded action: "function", "nexttime" (a double) and "action".</summary>
    public static SFSObject Action(string function, double nexttime, SFSObject action) =>
        Obj(("function", function), ("nexttime", nexttime), ("action", action));

    /// <summary>The answer of a replay request: success, reason and the recording under "video".</summary>
    public static Action<SFSObject> Answer(SFSObject recording, bool success = true, string reason = "") => a =>
    {
        a.PutBool("success", success);
        a.PutUtfString("reason", reason);
        a.PutSFSObject("video", recording);
    };
}
