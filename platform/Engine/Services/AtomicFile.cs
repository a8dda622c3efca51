namespace Platform.Engine.Services;

/// <summary>Writes a whole file so that readers see the old content or the new one, never a mix.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, flushes it to disk and
    /// renames it over the target. With <paramref name="ownerOnly"/> the file is made readable and writable by the
    /// user alone (mode 0600 on Unix, whatever the umask) before any byte is written. A failed write leaves the old file whole and
    /// no temporary file behind.
    /// </summary>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = ownerOnly
                ? OwnerOnly.Create(FileMode.CreateNew, FileAccess.Write, FileShare.None)
                : new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            using (var stream = new FileStream(temporary, options))
            {
                if (ownerOnly)
                {
                    OwnerOnly.Narrow(temporary);
                }

                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
