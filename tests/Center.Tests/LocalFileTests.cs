/*
 * Checks how Home stores the two volumes in a small local file and reads them back. CreateFile
 * writes the current volumes, _CreateFile writes a given text the same way, and LoadFile sets the
 * properties from the file. The tests work on a real folder supplied by the test services, which
 * Dispose removes after each case.
 */
using System.Text;
using Platform.Engine.Testing;

namespace Center.Tests;

public sealed class LocalFileTests : IDisposable
{
    private readonly TestServices services = new();
    private readonly Home home;

    public LocalFileTests() => home = new Home(services.Services);

    /// <summary>
    /// The folder may be missing, since a test that writes nothing need not create it, and
    /// Directory.Delete would throw then.
    /// </summary>
    public void Dispose()
    {
        home.Dispose();
        if (Directory.Exists(services.Folders.DataFolder))
        {
            Directory.Delete(services.Folders.DataFolder, recursive: true);
        }
    }

    [Fact]
    public void InitialVolumesAreWrittenAsTheShiftedBytesOfTheirText()
    {
        Assert.False(home.FileExist());
        home.CreateFile();

        Assert.True(home.FileExist());
        Assert.Equal(Path.Combine(services.Folders.DataFolder, "dod1"), home.LocalFilePath);
        // The text is background volume, underscore, effect volume; 1.0 is written as "1". Each
        // UTF-8 byte is shifted by the same amount, and the cast to byte wraps past 255.
        var expected = "0.5_1"u8.ToArray().Select(b => (byte)(b + Home.FileScrambleAmount)).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(home.LocalFilePath));
        Assert.NotEqual("0.5_1"u8.ToArray(), File.ReadAllBytes(home.LocalFilePath));
    }

    [Fact]
    public void LoadGivesBackWhatWasWrittenAndReplacesAnOlderFile()
    {
        home.BACKGROUNDMUSIC = 0.25f;
        home.EFFECTMUSIC = 0.75f;
        home.CreateFile();
        home.BACKGROUNDMUSIC = 0.1f;
        home.EFFECTMUSIC = 0.2f;
        home.CreateFile();
        // Moves both properties away from the saved values, so the checks below can only pass if
        // LoadFile really sets them.
        home.BACKGROUNDMUSIC = 9;
        home.EFFECTMUSIC = 9;

        home.LoadFile();
        Assert.Equal(0.1f, home.BACKGROUNDMUSIC);
        Assert.Equal(0.2f, home.EFFECTMUSIC);
    }

    /// <summary>
    /// The UTF-8 bytes of the two Chinese characters are above 0x7F. Shifting keeps one byte per
    /// byte, here 12, and the extra third part is ignored on loading.
    /// </summary>
    [Fact]
    public void BytesThatWrapPastTheTopComeBackWhole()
    {
        home._CreateFile("0.5_1_音量");
        var bytes = File.ReadAllBytes(home.LocalFilePath);
        Assert.Equal(Encoding.UTF8.GetByteCount("0.5_1_音量"), bytes.Length);
        home.BACKGROUNDMUSIC = 0;
        home.LoadFile();
        Assert.Equal(0.5f, home.BACKGROUNDMUSIC);
        Assert.Equal(1f, home.EFFECTMUSIC);
    }

    /// <summary>
    /// The volumes are taken together or not at all: in "0.3_NaN" the first number is fine, yet it
    /// is not applied. NaN counts as unusable. None of these cases is logged as an error, including
    /// the missing file, which null stands for.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0.3")]
    [InlineData("abc_0.4")]
    [InlineData("0.3_NaN")]
    [InlineData("")]
    public void MissingOrUnusableFileKeepsTheVolumes(string? content)
    {
        if (content is not null)
        {
            home._CreateFile(content);
        }

        home.BACKGROUNDMUSIC = 0.7f;
        home.EFFECTMUSIC = 0.8f;

        home.LoadFile();
        Assert.Equal(0.7f, home.BACKGROUNDMUSIC);
        Assert.Equal(0.8f, home.EFFECTMUSIC);
        Assert.Empty(services.Log.Errors);
    }

    [Fact]
    public void AWriteThatFailsIsALogLineAndLeavesNothingBeside()
    {
        // A folder where the file should be: the new content cannot be moved over it.
        Directory.CreateDirectory(home.LocalFilePath);

        home.CreateFile();

        Assert.True(Directory.Exists(home.LocalFilePath));
        // The blocking folder must be the only entry left, so a failed write has to clean up its
        // temporary content.
        Assert.Equal([home.LocalFilePath], Directory.GetFileSystemEntries(services.Folders.DataFolder));
        Assert.Contains(services.Log.Errors, e => e.StartsWith("local file " + home.LocalFilePath + " not written", StringComparison.Ordinal));
    }
}
