/*
 * Stamps each message with the local time and its level, then sends it to the console, if enabled,
 * and to a size-limited file. The file is opened by the first write and rolled just before a write
 * that finds it full. The writer, byte count and failure flag are shared by all callers and are
 * touched only while the lock is held.
 */
using System.Globalization;
using System.Text;

namespace Platform.Engine.Services;

/// <summary>
/// Writes each line to the console (errors to standard error) and to a rolling file in the data folder:
/// "logs/app.log", moved to "app.1.log" (and older ones up) when it passes <see cref="MaxFileBytes"/>, keeping
/// <see cref="KeptFiles"/> old files. A file that cannot be written is given up for the run; the console goes on.
/// </summary>
public sealed class ConsoleFileLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly string directory;
    private readonly string path;
    private readonly bool toConsole;
    private StreamWriter? writer;
    /// <summary>
    /// Bytes in the current file: set from the stream's length on opening, then raised per line, so
    /// the limit check needs no file system call.
    /// </summary>
    private long written;
    private bool fileFailed;

    public ConsoleFileLog(string dataFolder, bool toConsole = true, long maxFileBytes = 1 << 20, int keptFiles = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        directory = Path.Combine(dataFolder, "logs");
        path = Path.Combine(directory, "app.log");
        this.toConsole = toConsole;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
    }

    public long MaxFileBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The current log file.</summary>
    public string FilePath => path;

    /// <inheritdoc />
    public void Info(string text) => Write("INFO", text, Console.Out);

    /// <inheritdoc />
    public void Error(string text) => Write("ERROR", text, Console.Error);

    private void Write(string level, string text, TextWriter console)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {text}");
        lock (gate)
        {
            if (toConsole)
            {
                console.WriteLine(line);
            }

            WriteFile(line);
        }
    }

    private void WriteFile(string line)
    {
        if (fileFailed)
        {
            return;
        }

        try
        {
            if (writer is null)
            {
                Open();
            }

            // Checked before writing, so a file may pass the limit by its last line: with a limit
            // of 1024 and 1000 written, a 100-byte line still goes in (1101), and the next one
            // rolls.
            if (written >= MaxFileBytes)
            {
                // Close first: on Windows the open stream, shared for reading only, would block
                // the rename or delete in Roll.
                writer!.Dispose();
                writer = null;
                Roll();
                Open();
            }
            writer!.WriteLine(line);
            writer.Flush();
            written += Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Set once and not cleared, so later lines return early instead of retrying the file.
            fileFailed = true;
            writer?.Dispose();
            writer = null;
            Console.Error.WriteLine($"log file {path} given up: {exception.Message}");
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(directory);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        // Append mode keeps an earlier run's lines, so they count towards the limit.
        written = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Roll()
    {
        if (KeptFiles == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete(Older(KeptFiles));
        // Goes from the oldest down so that no file is overwritten before it has moved: with 3
        // kept, app.3 is deleted, 2 becomes 3, 1 becomes 2, and app.log then becomes 1.
        for (var i = KeptFiles - 1; i >= 1; i--)
        {
            if (File.Exists(Older(i)))
            {
                File.Move(Older(i), Older(i + 1), overwrite: true);
            }
        }
        File.Move(path, Older(1), overwrite: true);
    }

    private string Older(int index) => Path.Combine(directory, $"app.{index}.log");

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
