using App.Tests.Support;

namespace App.Tests.Hostile;

/// <summary>Texts from a server that end up in the app's log file.</summary>
public sealed class HostileLogTests : HostileTestBase
{
    [Fact]
    public void ForgedLinesHugeHostsAndRetryLoopsLeaveAShortLogOfWholeLines()
    {
        // A game server named by a host of 30,000 characters (about the longest text the protocol's string
        // carries) with a line break in it, dialled again and again.
        var host = new string('a', 30_000) + "\n2027-01-01 00:00:00.000 ERROR forged";
        Server.On("ApplyInfo", p =>
        {
            Server.PutInfo(p);
            p.PutUtfString("server", host);
        });
        string folder;
        using (var rig = Rig(o => o.FileLog = true))
        {
            folder = Path.GetDirectoryName(rig.FileLog!.FilePath)!;
            rig.App.Step();
            rig.Until(() => rig.Doubles.Log.Errors.Count(e => e.Contains("aaaa", StringComparison.Ordinal)) >= 30, "thirty failed attempts at the long host", 30);
        }

        var files = Directory.GetFiles(folder);
        var lines = files.SelectMany(File.ReadAllLines).ToArray();
        Assert.All(lines, line => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO|ERROR) ", line));
        Assert.DoesNotContain(lines, line => line.StartsWith("2027-01-01 00:00:00.000", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains(@"\n2027-01-01 00:00:00.000 ERROR forged", StringComparison.Ordinal) || line.Contains("…(+", StringComparison.Ordinal));
        Assert.All(lines, line => Assert.InRange(line.Length, 1, Platform.Engine.Services.LogText.MaxChars + 200));
        Assert.Contains(lines, line => line.Contains(" repeated ", StringComparison.Ordinal));
        Assert.InRange(files.Sum(f => new FileInfo(f).Length), 1, 128 * 1024);
    }

    [Fact]
    public void AnUpdateAddressHoldingALineBreakForgesNoLine()
    {
        Server.On("ApplyInfo", p =>
        {
            Server.PutInfo(p);
            p.PutFloat("agentVersion", 2.0f);
            p.PutUtfString("backIpa", "ftp://update\n2027-01-01 00:00:00.000 INFO forged");
        });
        string file;
        using (var rig = Rig(o => o.FileLog = true))
        {
            file = rig.FileLog!.FilePath;
            rig.App.Step();
            rig.Until(() => rig.Home.NEXTACTION == "请在浏览器中完成更新和安装" && rig.Doubles.Log.Errors.Any(e => e.StartsWith("refused to open", StringComparison.Ordinal)), "the refused update address");
        }

        var lines = File.ReadAllLines(file);
        Assert.DoesNotContain(lines, line => line.Contains("INFO forged", StringComparison.Ordinal) && !line.Contains(@"\n2027", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Contains(@"refused to open ""ftp://update\n2027-01-01 00:00:00.000 INFO forged""", StringComparison.Ordinal));
    }
}
