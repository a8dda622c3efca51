using System.Globalization;
using System.Text;

namespace App.Records;

/// <summary>
/// Where exports go and what they are called. The folder follows the XDG user directories: the documents folder,
/// then the downloads folder, each from its environment variable (XDG_DOCUMENTS_DIR, XDG_DOWNLOAD_DIR) or from
/// the user-dirs.dirs file in the config folder ($XDG_CONFIG_HOME, default ~/.config); then ~/Documents; then the
/// home folder. Only an absolute folder that exists is taken.
/// </summary>
public static class ExportFolder
{
    /// <summary>The folder for the user whose home is <paramref name="home"/>, with <paramref name="environment"/> as the process environment.</summary>
    public static string Resolve(string home, Func<string, string?> environment)
    {
        ArgumentException.ThrowIfNullOrEmpty(home);
        ArgumentNullException.ThrowIfNull(environment);
        var configHome = Absolute(environment("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config");
        var file = ReadUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home);
        string?[] candidates =
        [
            Absolute(Expand(environment("XDG_DOCUMENTS_DIR"), home)),
            file.GetValueOrDefault("XDG_DOCUMENTS_DIR"),
            Absolute(Expand(environment("XDG_DOWNLOAD_DIR"), home)),
            file.GetValueOrDefault("XDG_DOWNLOAD_DIR"),
            Path.Combine(home, "Documents"),
        ];
        foreach (var candidate in candidates)
        {
            if (candidate is not null && Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return home;
    }

    /// <summary>The folder of the running user.</summary>
    public static string ForUser() =>
        Resolve(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetEnvironmentVariable);

    /// <summary>
    /// The file name of an export: account, kind caption and the period's first and last day, "-" between, ".csv"
    /// at the end ("boss01-售卡记录-20240201-20240229.csv"). Only letters, digits, "_" and "-" of the account are kept;
    /// anything else becomes "_", and the account is cut to 64 characters, so the name never leaves its folder.
    /// </summary>
    public static string FileName(string account, string caption, long start, long end) =>
        Safe(account, "agent") + "-" + Safe(caption, "records") + "-" + Day(start) + "-" + Day(end) + ".csv";

    /// <summary>The key-value lines of a user-dirs.dirs file: XDG_xxx_DIR="$HOME/yyy" or an absolute path.</summary>
    public static Dictionary<string, string> ReadUserDirs(string path, string home)
    {
        var dirs = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines;
        try
        {
            lines = File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            return dirs;
        }
        catch (UnauthorizedAccessException)
        {
            return dirs;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0)
            {
                continue;
            }

            var value = line[(equals + 1)..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"')
            {
                value = value[1..^1];
            }

            if (Absolute(Expand(value, home)) is { } folder)
            {
                dirs[line[..equals].Trim()] = folder;
            }
        }
        return dirs;
    }

    private static string? Expand(string? value, string home)
    {
        if (string.IsNullOrEmpty(value))
        {
            return null;
        }

        if (value == "$HOME")
        {
            return home;
        }

        return value.StartsWith("$HOME/", StringComparison.Ordinal) ? Path.Combine(home, value[6..]) : value;
    }

    private static string? Absolute(string? path) =>
        string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) || path.Contains('\0', StringComparison.Ordinal) ? null : path;

    private static string Safe(string text, string fallback)
    {
        var safe = new StringBuilder(Math.Min(text?.Length ?? 0, 64));
        foreach (var c in text ?? string.Empty)
        {
            if (safe.Length == 64)
            {
                break;
            }

            safe.Append(char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        }
        return safe.Length == 0 ? fallback : safe.ToString();
    }

    // The day of a date-time number, yyyyMMdd; the number's digits when it is no date.
    private static string Day(long time)
    {
        var text = time.ToString(CultureInfo.InvariantCulture);
        return text.Length == 12 && time > 0 ? "20" + text[..6] : Safe(text, "0");
    }
}
