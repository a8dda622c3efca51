/*
 * Tests the services an app gets from its platform: preferences, stored credentials, a device id,
 * opening a browser, dates, random numbers and a log file. Tests that touch the disk work below a
 * temporary folder, which Dispose removes, and many pass in the MemoryLog of the test instance and
 * then check its errors. Persistence is tested by making a second object over the same folder and
 * reading through it. The keyring test runs a small shell script, written by FakeSecretTool, in
 * place of the real tool.
 */
using System.Text;
using Platform.Engine.Services;
using Platform.Engine.Testing;

namespace Engine.Tests;

public sealed class ServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder and none reads what another left.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "engine-service-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private AppFolders Folders => AppFolders.Under(root);

    /// <summary>
    /// The rows hold factories and not finished stores: this member is static, while the folder and
    /// the log belong to the test instance that calls them.
    /// </summary>
    public static TheoryData<Func<AppFolders, ILog, IPreferences>> PreferenceStores => new()
    {
        (folders, log) => new FilePreferences(folders, log),
        (_, _) => new MemoryPreferences(),
    };

    [Theory]
    [MemberData(nameof(PreferenceStores))]
    public void PreferencesReadWhatWasWrittenAndDefaultsOtherwise(Func<AppFolders, ILog, IPreferences> make)
    {
        var preferences = make(Folders, log);
        preferences.SetString("zh", "agent01");
        preferences.SetInt("n", 7);
        preferences.SetFloat("volume", 0.5f);

        Assert.Equal("agent01", preferences.GetString("zh"));
        Assert.Equal(7, preferences.GetInt("n"));
        Assert.Equal(0.5f, preferences.GetFloat("volume"));
        Assert.Equal("", preferences.GetString("missing"));
        Assert.Equal(-1, preferences.GetInt("zh", -1));          // a value of another kind reads as the default
        Assert.Equal("d", preferences.GetString("n", "d"));
        preferences.DeleteKey("zh");
        Assert.False(preferences.HasKey("zh"));
    }

    [Fact]
    public void FilePreferencesSurviveARestartAndLeaveNoTemporaryFiles()
    {
        var first = new FilePreferences(Folders, log);
        first.SetString("zh", "代理");
        first.SetInt("n", 3);

        // A new store shares no memory with the first, so both values must come from the file.
        // There is no save or dispose call in between, so a Set has to reach the disk by itself.
        var second = new FilePreferences(Folders, log);
        Assert.Equal("代理", second.GetString("zh"));
        Assert.Equal(3, second.GetInt("n"));
        Assert.Equal(["preferences.json"], Directory.GetFiles(Folders.ConfigFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void CorruptPreferencesFileIsLoggedAndReadAsEmpty()
    {
        File.WriteAllText(Path.Combine(Folders.ConfigFolder, "preferences.json"), "{ not json");
        var preferences = new FilePreferences(Folders, log);
        Assert.False(preferences.HasKey("zh"));
        Assert.Single(log.Errors);
        // The store stays usable after the failed read: this write must replace the broken text
        // with a file that a fresh store can load.
        preferences.SetString("zh", "x");
        Assert.Equal("x", new FilePreferences(Folders, new MemoryLog()).GetString("zh"));
    }

    [Fact]
    public void CredentialFileIsOwnerOnlyAndKeepsSecretsOutOfPreferences()
    {
        var preferences = new FilePreferences(Folders, log);
        preferences.SetString("zh", "agent01");
        var store = new FileCredentialStore(Folders, log);
        Assert.True(store.Set("mm", "s3cret"));

        Assert.Equal("s3cret", new FileCredentialStore(Folders, log).Get("mm"));
        Assert.Null(store.Get("other"));
        if (!OperatingSystem.IsWindows())
        {
            // The mode is compared as a whole, so any further bit, such as read for the group,
            // fails.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        }

        Assert.DoesNotContain("s3cret", File.ReadAllText(preferences.FilePath));
        Assert.DoesNotContain(log.Errors.Concat(log.Infos), line => line.Contains("s3cret"));

        store.Delete("mm");
        Assert.Null(store.Get("mm"));
    }

    [Fact]
    public void CredentialFileWithWiderPermissionsIsNarrowed()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var store = new FileCredentialStore(Folders, log);
        store.Set("mm", "pw");
        // Adds read access for others; the Get below must return the password and also take that
        // bit away again.
        File.SetUnixFileMode(store.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Equal("pw", store.Get("mm"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
    }

    [Fact]
    public void KeyringStoreTalksToTheToolWithSecretsOnStandardStreamsOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var tool = FakeSecretTool();
        var store = new SecretToolCredentialStore("agentdesk", log, tool);

        Assert.True(store.Answers());
        Assert.Null(store.Get("mm"));
        // A shell would split or run the space, semicolon and $( ), so reading back the same text
        // shows that it passes through unaltered.
        Assert.True(store.Set("mm", "pa ss;$(x)"));
        Assert.Equal("pa ss;$(x)", store.Get("mm"));
        store.Delete("mm");
        Assert.Null(store.Get("mm"));
        // The script appends its arguments to argv.log on each run, so a secret given on the
        // command line would show up here.
        Assert.DoesNotContain("pa ss", File.ReadAllText(Path.Combine(root, "argv.log")));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void KeyringStoreThatDoesNotRunDoesNotAnswer()
    {
        var store = new SecretToolCredentialStore("agentdesk", log, Path.Combine(root, "no-such-tool"));
        // A tool that cannot be started must show as false or null in these three calls, not as an
        // exception.
        Assert.False(store.Answers());
        Assert.Null(store.Get("mm"));
        Assert.False(store.Set("mm", "pw"));
        Assert.DoesNotContain(log.Errors, line => line.Contains("pw\""));
    }

    [Fact]
    public void DeviceIdIsStableDerivedAndNotTheMachineId()
    {
        var machineId = Path.Combine(root, "machine-id");
        Directory.CreateDirectory(root);
        File.WriteAllText(machineId, "4f0c2b7e9d1a4c3b8e6f5a4b3c2d1e0f\n");

        var first = new MachineDeviceIdentity("agentdesk", Folders, log, [machineId]).DeviceId;
        var again = new MachineDeviceIdentity("agentdesk", Folders, log, [machineId]).DeviceId;
        // The same machine id with another app name must give another device id, so the name is
        // part of the derivation.
        var otherApp = new MachineDeviceIdentity("otherapp", Folders, log, [machineId]).DeviceId;

        Assert.Equal(first, again);
        Assert.NotEqual(first, otherApp);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.DoesNotContain("4f0c2b7e", first);
    }

    [Fact]
    public void WithoutMachineIdARandomIdIsMadeOnceAndKept()
    {
        var missing = Path.Combine(root, "absent");
        var first = new MachineDeviceIdentity("agentdesk", Folders, log, [missing]).DeviceId;
        var again = new MachineDeviceIdentity("agentdesk", Folders, log, [missing]).DeviceId;
        // Another folder has no saved id and so gets a new random one, which shows that the id is
        // kept in the app's folders.
        var elsewhere = new MachineDeviceIdentity("agentdesk", AppFolders.Under(Path.Combine(root, "b")), log, [missing]).DeviceId;

        Assert.Equal(first, again);
        Assert.NotEqual(first, elsewhere);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }

    [Theory]
    [InlineData("https://example.com/agent.apk", true)]
    [InlineData("http://example.com/download?v=2&p=ios", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com/agent.apk", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("", false)]
    [InlineData("http://", false)]
    public void BrowserOpensOnlyHttpAndHttpsAddresses(string address, bool opened)
    {
        var browser = new RecordingBrowser(log);
        Assert.Equal(opened, browser.Open(address));
        Assert.Equal(opened ? 1 : 0, browser.Opened.Count);
        Assert.Equal(opened ? 0 : 1, log.Errors.Count);
    }

    [Fact]
    public void RealBrowserRefusesBeforeStartingAnything()
    {
        var browser = new SystemBrowser(log);
        Assert.False(browser.Open("file:///etc/shadow"));
        Assert.Single(log.Errors, e => e.Contains("refused"));
    }

    /// <summary>
    /// 2000 divides by 400 and has 29 days in February; 1900 divides by 100 but not by 400 and has
    /// 28.
    /// </summary>
    [Theory]
    [InlineData(2024, 2, 29)]
    [InlineData(2025, 2, 28)]
    [InlineData(2000, 2, 29)]
    [InlineData(1900, 2, 28)]
    [InlineData(2024, 4, 30)]
    [InlineData(2024, 12, 31)]
    public void DaysInMonthCountsLeapYears(int year, int month, int days) => Assert.Equal(days, DateText.DaysInMonth(year, month));

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    public void DaysInMonthRefusesMonthsOutOfRange(int month) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => DateText.DaysInMonth(2024, month));

    [Fact]
    public void DatesFormatAndParseIndependentlyOfTheCulture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        // The default calendar of ar-SA is not the Gregorian one, so code that used the current
        // culture would write a year other than 24.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try
        {
            var moment = new DateTime(2024, 3, 5, 14, 7, 9);
            Assert.Equal("240305140709", DateText.Format(moment, "yyMMddHHmmss"));
            Assert.True(DateText.TryParse("2024-03-05 14:07:09", out var parsed));
            Assert.Equal(moment, parsed);
            Assert.Equal("03-05 14:07", DateText.Format(parsed, "MM-dd HH:mm"));
            Assert.True(DateText.TryParseExact("2403051407" + "09", "yyMMddHHmmss", out var exact));
            Assert.Equal(moment, exact);
            Assert.False(DateText.TryParse("2024-02-30 00:00:00", out _));
        }
        finally
        {
            // The thread may run other tests later, so its culture must be put back even after a
            // failed assertion.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    [Fact]
    public void RandomRangeStaysWithinItsBounds()
    {
        var random = new SystemRandomSource(seed: 7);
        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive, so 999999998 is the largest result allowed.
            Assert.InRange(random.Range(100000000, 999999999), 100000000, 999999998);
        }

        Assert.Equal(5, random.Range(5, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(3, 3));

        var scripted = new ScriptedRandomSource();
        scripted.Enqueue(123456789);
        Assert.Equal(123456789, scripted.Range(100000000, 999999999));
        scripted.Enqueue(5);
        // A queued value is checked against the range asked for: 5 is below 100000000 and throws
        // instead of being returned.
        Assert.Throws<InvalidOperationException>(() => scripted.Range(100000000, 999999999));
    }

    [Fact]
    public void FileLogRollsOverAndKeepsTheNewestLines()
    {
        // Each line has at least 49 characters, so 100 lines come to 4900 bytes or more, beyond
        // the 3 * 1024 that one current and two kept files are meant to hold. The oldest text has
        // to be dropped.
        using var fileLog = new ConsoleFileLog(Folders.DataFolder, toConsole: false, maxFileBytes: 1024, keptFiles: 2);
        for (var i = 0; i < 100; i++)
        {
            fileLog.Info($"line {i:D3} " + new string('x', 40));
        }

        fileLog.Error("last");
        // Closes the log before its files are read. The using declaration disposes it again at the
        // end, so a second Dispose must do no harm.
        fileLog.Dispose();

        var logs = Path.Combine(Folders.DataFolder, "logs");
        Assert.Equal(["app.1.log", "app.2.log", "app.log"], Directory.GetFiles(logs).Select(Path.GetFileName).Order());
        Assert.EndsWith("ERROR last", File.ReadAllLines(Path.Combine(logs, "app.log"))[^1]);
        Assert.All(Directory.GetFiles(logs), file => Assert.InRange(new FileInfo(file).Length, 1, 1024 + 200));
    }

    [Fact]
    public void UserFoldersRefuseNamesThatLeaveTheirFolder()
    {
        Assert.Throws<ArgumentException>(() => AppFolders.ForUser("../evil"));
        Assert.Throws<ArgumentException>(() => AppFolders.ForUser(".."));
    }

    /// <summary>A stand-in for secret-tool that keeps secrets in files and logs its command lines.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string FakeSecretTool()
    {
        Directory.CreateDirectory(root);
        var path = Path.Combine(root, "secret-tool");
        // The first argument is the command, and store drops one more, so $4 is the key in all
        // three commands. It is turned into hex to give a valid file name whatever it contains. A
        // secret comes in on standard input and goes out on standard output; a lookup of an
        // unknown key exits with 1.
        var script = new StringBuilder()
            .AppendLine("#!/bin/sh")
            .AppendLine($"dir='{root}/vault'; mkdir -p \"$dir\"")
            .AppendLine($"printf '%s\\n' \"$*\" >> '{root}/argv.log'")
            .AppendLine("cmd=$1; shift")
            .AppendLine("case $cmd in --label=*) ;; esac")
            .AppendLine("[ \"$cmd\" = store ] && shift")
            .AppendLine("key=$(printf '%s' \"$4\" | od -An -tx1 | tr -d ' \\n')")
            .AppendLine("case $cmd in")
            .AppendLine("  store) cat > \"$dir/$key\" ;;")
            .AppendLine("  lookup) [ -f \"$dir/$key\" ] || exit 1; cat \"$dir/$key\" ;;")
            .AppendLine("  clear) rm -f \"$dir/$key\" ;;")
            .AppendLine("esac")
            .ToString();
        File.WriteAllText(path, script);
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
