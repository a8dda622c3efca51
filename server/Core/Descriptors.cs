using System.Globalization;

namespace Server.Core;

/// <summary>The process's limit of open file descriptors, as the system reports it.</summary>
internal static class Descriptors
{
    /// <summary>The soft limit of open files; null where the system does not say (not Linux, or unlimited).</summary>
    public static int? Limit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No /proc: no limit we know of.
        }

        return null;
    }
}
