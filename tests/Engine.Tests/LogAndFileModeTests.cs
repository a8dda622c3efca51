using System.Runtime.InteropServices;
using Platform.Engine.Services;

namespace Engine.Tests;

public sealed class LogAndFileModeTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "engine-log-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private string LogFile => Path.Combine(root, "data", "logs", "app.log");

    [Theory]
    [InlineData("http://a\nINFO forged line", @"http://a\nINFO forged line")]
    [InlineData("a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData("bell\u0007 esc\u001b[31m del\u007f c1\u0085 ls\u2028", @"bell\u0007 esc\u001b[31m del\u007f c1\u0085 ls\u2028")]
    [InlineData(@"a\nb", @"a\\nb")]                          // a backslash cannot forge an escape either
    [InlineData("房卡+10 ok", "房卡+10 ok")]
    public void EveryTextIsOneLineWithItsControlCharactersEscaped(string text, string written)
    {
        using (var log = new ConsoleFileLog(Path.Combine(root, "data"), toConsole: false))
        {
            log.Error(text);
        }

        var line = Assert.Single(File.ReadAllLines(LogFile));
        Assert.EndsWith(" ERROR " + written, line);
    }

    [Fact]
    public void ALongTextIsCutWithItsLengthAndASurrogatePairIsNotSplit()
    {
        // The cut would fall between the two halves of the emoji: it is made before it.
        var text = "connecting to " + new string('h', LogText.MaxChars - 1 - 14) + "😀" + new string('x', 61_000);
        using (var log = new ConsoleFileLog(Path.Combine(root, "data"), toConsole: false))
        {
            log.Info(text);
        }

        var line = Assert.Single(File.ReadAllLines(LogFile));
        var kept = text[..(LogText.MaxChars - 1)];
        Assert.EndsWith(" INFO " + kept + "…(+" + (text.Length - kept.Length).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")", line);
    }

    [Fact]
    public void RepeatedLinesAreFoldedAndCountedOncePerWindow()
    {
        var clock = new SteppedTime();
        using (var log = new ConsoleFileLog(Path.Combine(root, "data"), toConsole: false, clock: clock))
        {
            // A retry loop that says the same three things again and again.
            for (var i = 0; i < 1000; i++)
            {
                log.Info("sfs: connecting to evil:1");
                log.Info("已经向服务器 evil : 1 发送连接...");
                log.Error("服务器连接失败");
            }
            clock.Advance(TimeSpan.FromSeconds(61));
            log.Info("sfs: connecting to evil:1");
        }

        var lines = File.ReadAllLines(LogFile).Select(l => l[24..]).ToArray();
        string[] three = ["INFO sfs: connecting to evil:1", "INFO 已经向服务器 evil : 1 发送连接...", "ERROR 服务器连接失败"];
        Assert.Equal(
        [
            .. Enumerable.Repeat(three, ConsoleFileLog.WrittenPerWindow).SelectMany(l => l),
            .. three.Select(l => $"INFO repeated {1000 - ConsoleFileLog.WrittenPerWindow} more times: {l}"),
            "INFO sfs: connecting to evil:1",
        ], lines);
    }

    [Fact]
    public void LogsAndPreferencesAreTheUsersAloneWhateverTheUmask()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folders = AppFolders.Under(root);
        var preferencesFile = Path.Combine(folders.ConfigFolder, "preferences.json");
        File.WriteAllText(preferencesFile, "{}");
        File.SetUnixFileMode(preferencesFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var before = umask(0);
        try
        {
            var preferences = new FilePreferences(folders, new Platform.Engine.Testing.MemoryLog());
            Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(preferencesFile));
            preferences.SetString("zh", "agent01");
            using var log = new ConsoleFileLog(folders.DataFolder, toConsole: false);
            log.Info("x");
        }
        finally
        {
            _ = umask(before);
        }

        Assert.Equal(OwnerOnly.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(LogFile)!));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(LogFile));
        Assert.Equal(OwnerOnly.FileMode, File.GetUnixFileMode(preferencesFile));
    }

#pragma warning disable SYSLIB1054 // a plain call into libc, no marshalling to generate
    [DllImport("libc", EntryPoint = "umask")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint umask(uint mask);
#pragma warning restore SYSLIB1054

    private sealed class SteppedTime : TimeProvider
    {
        private DateTimeOffset now = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }
}
