using System.Globalization;
using System.Text;
using Platform.Engine.Services;

namespace Center;

public sealed partial class Home
{
    /// <summary>Name of the local settings file in the persistent data folder.</summary>
    public const string LocalFileName = "dod1";

    /// <summary>Every byte of the local file is stored shifted up by this amount (modulo 256), and shifted back on reading.</summary>
    public const byte FileScrambleAmount = 43;

    // The file holds two short numbers; anything larger is not ours.
    private const int MaxLocalFileBytes = 4096;

    /// <summary>The local settings file: "/dod1" in the persistent data folder.</summary>
    public string LocalFilePath => Path.Combine(services.Folders.DataFolder, LocalFileName);

    /// <summary>Whether the local file exists.</summary>
    public bool FileExist() => _FileExist();

    /// <inheritdoc cref="FileExist"/>
    public bool _FileExist() => File.Exists(LocalFilePath);

    /// <summary>Writes the two volumes to the local file as "background_effect".</summary>
    public void CreateFile() =>
        _CreateFile(backgroundmusic.ToString(CultureInfo.InvariantCulture) + "_" + effectmusic.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Replaces the local file with the UTF-8 bytes of <paramref name="put"/>, each shifted by
    /// <see cref="FileScrambleAmount"/>; no header, no terminator. The new content is written beside the file,
    /// flushed to disk and moved over it (<see cref="AtomicFile"/>), so a failed write leaves the old file whole. A
    /// failure is an error log line.
    /// </summary>
    public void _CreateFile(string put)
    {
        var path = LocalFilePath;
        var bytes = Encoding.UTF8.GetBytes(put ?? string.Empty);
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = unchecked((byte)(bytes[i] + FileScrambleAmount));
        }

        try
        {
            AtomicFile.Write(path, bytes, ownerOnly: false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            services.Log.Error("local file " + path + " not written: " + exception.Message);
        }
    }

    /// <summary>
    /// Reads the local file into <see cref="BACKGROUNDMUSIC"/> and <see cref="EFFECTMUSIC"/>. A missing file, one
    /// with fewer than two pieces or a piece that is not a finite number leaves both volumes as they are.
    /// </summary>
    public void LoadFile() => _LoadFile();

    /// <inheritdoc cref="LoadFile"/>
    public void _LoadFile()
    {
        var path = LocalFilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxLocalFileBytes)
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            services.Log.Error("local file " + path + " not read: " + exception.Message);
            return;
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = unchecked((byte)(bytes[i] - FileScrambleAmount));
        }

        var pieces = Encoding.UTF8.GetString(bytes).Split('_');
        if (pieces.Length < 2
            || !float.TryParse(pieces[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var background) || !float.IsFinite(background)
            || !float.TryParse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var effect) || !float.IsFinite(effect))
        {
            return;
        }

        backgroundmusic = background;
        effectmusic = effect;
    }
}
