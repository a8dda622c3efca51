namespace Load;

/// <summary>One reading of the server process: when (Stopwatch timestamp), CPU seconds so far, resident and peak resident bytes, threads.</summary>
internal readonly record struct ProcessSample(long Timestamp, double CpuSeconds, long RssBytes, long PeakRssBytes, int Threads);
