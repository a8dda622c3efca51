using Center.Tests.Support;
using Platform.Sfs.Data;

namespace Center.Tests.Mahjong;

/// <summary>Helpers for the table tests on top of a <see cref="Rig"/>: a table probe on the listening object, pushes awaited to their delivery.</summary>
internal static class TableRig
{
    /// <summary>A signed-in rig whose listening object also carries a <see cref="TableProbe"/>; <paramref name="script"/> sets answers before the sign-in.</summary>
    public static async Task<(Rig Rig, TableProbe Table)> StartAsync(Action<Rig>? script = null)
    {
        var rig = await Rig.StartAsync();
        var table = rig.Listener!.SceneObject.AddComponent<TableProbe>();
        script?.Invoke(rig);
        await rig.SignInAsync();
        rig.Home.UNIONID = "wx-union-7";
        return (rig, table);
    }

    /// <summary>Pushes <paramref name="command"/> and pumps until the listener got one more message of that name.</summary>
    public static async Task PushAndWait(this Rig rig, TableProbe table, string command, SFSObject message)
    {
        var before = table.Received.Count(r => r.Name == command);
        await rig.Zone.PushAsync(command, message);
        await rig.PumpUntil(() => table.Received.Count(r => r.Name == command) > before, command);
    }

    public static SFSObject Obj(Action<SFSObject> fill)
    {
        var o = new SFSObject();
        fill(o);
        return o;
    }

    public static SFSArray Objects(params SFSObject[] items)
    {
        var a = new SFSArray();
        foreach (var item in items)
        {
            a.AddSFSObject(item);
        }

        return a;
    }

    public static void Succeed(SFSObject answer)
    {
        answer.PutBool("success", true);
        answer.PutUtfString("reason", "");
    }
}
