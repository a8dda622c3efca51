using System.Globalization;
using System.Text;

namespace Platform.Engine.Services;

/// <summary>
/// Writes each line to the console (errors to standard error) and to a rolling file in the data folder:
/// "logs/app.log", moved to "app.1.log" (and older ones up) when it passes <see cref="MaxFileBytes"/>, keeping
/// <see cref="KeptFiles"/> old files. A file that cannot be written is given up for the run; the console goes on.
/// The folder and the files are the user's alone (0700 and 0600, whatever the umask).
/// </summary>
/// <remarks>
/// Texts are made safe for one line first (<see cref="LogText.Clean"/>): control characters escaped, long texts
/// cut. A line already written <see cref="WrittenPerWindow"/> times (a long one once) within the last <see cref="FoldWindow"/> (among
/// the most recent distinct lines) is not written again; once the window has passed, one line says how often each
/// such line came meanwhile. So a server that makes the app repeat itself fills no more than a few lines a minute,
/// while an agent's few sales in a minute each keep their lines.
/// </remarks>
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

    // The distinct lines of the current window, oldest first, with how often each came in it.
    private readonly Dictionary<string, int> recent = new(StringComparer.Ordinal);
    private readonly Queue<string> recentOrder = new();
    private readonly TimeProvider clock;
    private DateTimeOffset windowStart;

    /// <summary>How many distinct recent lines are remembered for folding.</summary>
    public const int FoldedLines = 64;

    /// <summary>How often one line is written within a window before it is folded.</summary>
    public const int WrittenPerWindow = 10;

    /// <summary>Lines longer than this (mostly texts from outside) are written once per window.</summary>
    public const int ShortLine = 200;

    public ConsoleFileLog(string dataFolder, bool toConsole = true, long maxFileBytes = 1 << 20, int keptFiles = 3, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        directory = Path.Combine(dataFolder, "logs");
        path = Path.Combine(directory, "app.log");
        this.toConsole = toConsole;
        MaxFileBytes = maxFileBytes;
        KeptFiles = keptFiles;
        this.clock = clock ?? TimeProvider.System;
        windowStart = this.clock.GetUtcNow();
    }

    /// <summary>How long a line written once is folded when it comes again.</summary>
    public TimeSpan FoldWindow { get; init; } = TimeSpan.FromSeconds(60);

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
        var key = level + " " + LogText.Clean(text);
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (now - windowStart > FoldWindow)
            {
                EndWindow();
                windowStart = now;
            }

            if (recent.TryGetValue(key, out var seen))
            {
                recent[key] = seen + 1;
                if (seen >= Limit(key))
                {
                    return;
                }
            }
            else
            {
                Remember(key);
            }

            Emit(key, console);
        }
    }

    private void Remember(string key)
    {
        if (recentOrder.Count == FoldedLines)
        {
            var oldest = recentOrder.Dequeue();
            if (recent.Remove(oldest, out var seen) && seen > Limit(oldest))
            {
                Emit(Repeated(oldest, seen - Limit(oldest)), Console.Out);
            }
        }

        recentOrder.Enqueue(key);
        recent[key] = 1;
    }

    // Says how often each folded line came again, then forgets the window.
    private void EndWindow()
    {
        foreach (var key in recentOrder)
        {
            var seen = recent[key];
            if (seen > Limit(key))
            {
                Emit(Repeated(key, seen - Limit(key)), Console.Out);
            }
        }

        recent.Clear();
        recentOrder.Clear();
    }

    private static int Limit(string key) => key.Length > ShortLine ? 1 : WrittenPerWindow;

    private static string Repeated(string key, int repeats) =>
        string.Create(CultureInfo.InvariantCulture, $"INFO repeated {repeats} more times: {LogText.Clean(key, 200)}");

    private void Emit(string key, TextWriter console)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {key}");
        if (toConsole)
        {
            console.WriteLine(line);
        }

        WriteFile(line);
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
        OwnerOnly.CreateFolder(directory);
        var stream = new FileStream(path, OwnerOnly.Create(FileMode.Append, FileAccess.Write, FileShare.Read));
        OwnerOnly.Narrow(path);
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
            EndWindow();
            writer?.Dispose();
            writer = null;
        }
    }
}
