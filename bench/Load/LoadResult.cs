namespace Load;

/// <summary>The figures of one run: errors of every kind, the server's CPU in cores over the steady window, its peak resident memory.</summary>
internal sealed record LoadResult(long Errors, double CpuCores, long PeakRssBytes);
