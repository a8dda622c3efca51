namespace Server.Logging;

/// <summary>
/// Files and folders only their owner may read: files 0600, folders 0700, set after creation so that the
/// umask cannot widen them. For the database, its journal files and the logs. Does nothing on Windows, whose
/// folders under the user's profile are the user's already.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder of <paramref name="path"/> and every missing folder above it, each 0700; folders that exist are left as they are.</summary>
    public static void CreateFolderOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        var missing = new Stack<string>();
        while (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            missing.Push(folder);
            folder = Path.GetDirectoryName(folder);
        }

        foreach (var create in missing)
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(create);
            }
            else
            {
                Directory.CreateDirectory(create, FolderMode);
                File.SetUnixFileMode(create, FolderMode);
            }
        }
    }

    /// <summary>Creates the file (and its folders) when missing, and makes it 0600 whether it was missing or not.</summary>
    public static void Prepare(string path)
    {
        CreateFolderOf(path);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using (new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode }))
        {
        }

        File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Makes a file that exists 0600; nothing when it does not.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            File.SetUnixFileMode(path, FileMode);
        }
    }

    /// <summary>Opens a file for appending, created 0600 (and its folders 0700) when missing, and made 0600 when not.</summary>
    public static FileStream OpenAppend(string path)
    {
        CreateFolderOf(path);
        if (OperatingSystem.IsWindows())
        {
            return new FileStream(path, System.IO.FileMode.Append, FileAccess.Write, FileShare.Read);
        }

        var stream = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read, UnixCreateMode = FileMode });
        try
        {
            File.SetUnixFileMode(stream.SafeFileHandle, FileMode);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        return stream;
    }
}
