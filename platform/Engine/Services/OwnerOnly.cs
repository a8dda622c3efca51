namespace Platform.Engine.Services;

/// <summary>
/// Folders and files that only the user may read: folders 0700, files 0600 on Unix, set explicitly after they
/// are made so that no umask widens or narrows them. Nothing is changed on Windows, where the user's profile
/// folders are private already.
/// </summary>
public static class OwnerOnly
{
    /// <summary>User read, write and enter.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>User read and write.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates <paramref name="path"/> (and its parents) if needed and narrows the folder itself to 0700.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FolderMode);
        if (File.GetUnixFileMode(path) != FolderMode)
        {
            File.SetUnixFileMode(path, FolderMode);
        }
    }

    /// <summary>Narrows the existing file <paramref name="path"/> to 0600.</summary>
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != FileMode)
        {
            File.SetUnixFileMode(path, FileMode);
        }
    }

    /// <summary>Options that create a file with mode 0600 (before the umask; <see cref="Narrow"/> settles it).</summary>
    public static FileStreamOptions Create(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return options;
    }
}
