/*
 * Checks how command-line options and a JSON settings file combine into server settings, and which
 * inputs are refused. The tests call the parsing code directly and start no server; those that
 * need a file write one under a random name in the temp folder and delete it in a finally block. A
 * refusal has to be an ArgumentException itself, because Assert.Throws does not accept derived
 * types.
 */
using Server.Config;

namespace Server.Tests;

public class SettingsTests
{
    [Fact]
    public void OptionsOverrideTheFileWhateverTheirOrder()
    {
        var path = Path.Combine(Path.GetTempPath(), $"server-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            {
              // comments and trailing commas are fine
              "host": "127.0.0.1",
              "tcpPorts": [9000, 9001],
              "wsPort": 9100,
              "maxSessions": 50,
              "compressionThreshold": 2048,
              "userIdleSeconds": 120,
            }
            """);
        try
        {
            // --ms stands before --config, so its 4096 must survive the loading of the file. The
            // ports and the idle time come after --config and clash with values in the file.
            var s = ServerCommandLine.Parse(["--ms", "4096", "--config", path, "--tcp-port", "0", "--tcp-port", "1,2", "--test-zone", "--user-idle", "1.5"]);

            // Repeated options and comma lists add up, 0 and then 1,2, and they replace the file's
            // 9000 and 9001 instead of joining them.
            Assert.Equal([0, 1, 2], s.TcpPorts);
            Assert.Equal(9100, s.WsPort);
            Assert.Equal(50, s.MaxSessions);
            Assert.Equal(2048, s.CompressionThreshold);
            Assert.Equal(4096, s.MaxMessageSize);
            Assert.Equal(1.5, s.UserIdleSeconds);
            // Neither the file nor the options set this, so 60 is the default.
            Assert.Equal(60, s.SessionIdleSeconds);
            Assert.True(s.TestZone);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void NoneSwitchesATransportOff()
    {
        var s = ServerCommandLine.Parse(["--ws-port", "none", "--tcp-port", "0"]);
        Assert.Null(s.WsPort);
        // With both transports off there would be nothing to listen on, so the pair is refused.
        Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--ws-port", "none", "--tcp-port", "none"]));
    }

    /// <summary>
    /// Covers an unknown option, a missing value, a port above 65535 and values of the wrong form
    /// or range. A settings file that does not exist must also end as ArgumentException, not as an
    /// I/O exception.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--tcp-port")]
    [InlineData("--tcp-port", "70000")]
    [InlineData("--ws-port", "eighty")]
    [InlineData("--host", "example.org")]
    [InlineData("--max-sessions", "0")]
    [InlineData("--ms", "-1")]
    [InlineData("--ct", "-5")]
    [InlineData("--user-idle", "NaN")]
    [InlineData("--min-api", "1.x")]
    [InlineData("--config", "/nonexistent/settings.json")]
    public void BadOptionsAreRefusedWithAMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// A misspelt key is refused, not skipped, and so is a string where a list of ports belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxSesions": 5 }""")]
    [InlineData("""{ "tcpPorts": "9933" }""")]
    [InlineData("not json")]
    public void BadFilesAreRefused(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"server-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse(["--config", path]));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// 1.8.6 becomes 186, and 0.6.0 becomes 060, which is 60. Empty text, a suffix or a sign gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData("1.8.6", 186)]
    [InlineData("0.6.0", 60)]
    [InlineData("2.19.0", 2190)]
    [InlineData("", null)]
    [InlineData("1.8.6-beta", null)]
    [InlineData("-1", null)]
    public void ApiVersionsCompareWithTheDotsRemoved(string version, int? expected) =>
        Assert.Equal(expected, ServerSettings.ApiVersionNumber(version));
}
