using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Server.Logging;

/// <summary>
/// Writes the log, in the lines of <see cref="LineLog"/> and from its thread, to a file that rolls over at a
/// size: when the next line would take it past <c>maxBytes</c>, the file becomes <c>name.1</c> (<c>name.1</c>
/// becomes <c>name.2</c>, and so on), the one beyond <c>files</c> is deleted, and a new file begins. The log
/// then never takes much more than <c>maxBytes</c> × <c>files</c> on disk. Its files are the owner's only
/// (0600, missing folders 0700). Thread-safe.
/// </summary>
public sealed class RollingFileLog : LineLog
{
    private readonly string path;
    private readonly long maxBytes;
    private readonly int files;
    private StreamWriter writer;
    private long length;

    /// <param name="files">Files kept, the one being written included.</param>
    public RollingFileLog(string path, long maxBytes, int files, LogLevel minimum = LogLevel.Information)
        : base(minimum)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(files);
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.files = files;
        writer = Open();
        length = writer.BaseStream.Length;
    }

    protected override void WriteLine(string line)
    {
        var bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (length > 0 && length + bytes > maxBytes)
        {
            Roll();
        }

        writer.Write(line);
        writer.Write('\n');
        length += bytes;
    }

    protected override void Flush() => writer.Flush();

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            writer.Dispose();
        }
    }

    private void Roll()
    {
        writer.Dispose();
        File.Delete(Numbered(files - 1));
        for (var n = files - 2; n >= 0; n--)
        {
            var from = Numbered(n);
            if (File.Exists(from))
            {
                File.Move(from, Numbered(n + 1), overwrite: true);
                OwnerOnly.Restrict(Numbered(n + 1));
            }
        }

        writer = Open();
        length = 0;
    }

    /// <summary>The file that is <paramref name="n"/> rolls old; 0 is the one being written.</summary>
    private string Numbered(int n) => n == 0 ? path : path + "." + n.ToString(CultureInfo.InvariantCulture);

    private StreamWriter Open() =>
        new(OwnerOnly.OpenAppend(path), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
}
