using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bench.Protocol;

/// <summary>
/// The blocking C echo pair of bench/echo/cecho.c on 127.0.0.1: compiled here with the machine's gcc into a
/// shared library, its server started on its own thread, its client connected. A round trip writes N bytes
/// and reads N back with blocking calls, all in C; the benchmark only calls in.
/// </summary>
internal sealed unsafe class CEchoPair : IDisposable
{
    private static readonly Lazy<nint> Library = new(Build);
    private readonly delegate* unmanaged<int, byte*, byte*, int, int> roundTrip;
    private readonly delegate* unmanaged<int, void> close;
    private readonly byte[] request;
    private readonly byte[] answer;
    private int fd;

    public CEchoPair(int size)
    {
        var lib = Library.Value;
        var serve = (delegate* unmanaged<int>)NativeLibrary.GetExport(lib, "cecho_serve");
        var connect = (delegate* unmanaged<int, int>)NativeLibrary.GetExport(lib, "cecho_connect");
        roundTrip = (delegate* unmanaged<int, byte*, byte*, int, int>)NativeLibrary.GetExport(lib, "cecho_round_trip");
        close = (delegate* unmanaged<int, void>)NativeLibrary.GetExport(lib, "cecho_close");
        request = new byte[size];
        new Random(size).NextBytes(request);
        answer = new byte[size];
        var port = serve();
        fd = port > 0 ? connect(port) : -1;
        if (fd < 0)
        {
            throw new InvalidOperationException("CEchoPair: the C echo server could not be started or reached.");
        }
    }

    /// <summary>One round trip; throws when the C server closed.</summary>
    public int RoundTrip()
    {
        int n;
        fixed (byte* req = request)
        fixed (byte* ans = answer)
        {
            n = roundTrip(fd, req, ans, request.Length);
        }

        return n >= 0 ? n : throw new InvalidOperationException("CEchoPair.RoundTrip: the C echo server closed the connection.");
    }

    /// <summary>True when the last answer held exactly the bytes sent.</summary>
    public bool LastAnswerMatches() => answer.AsSpan().SequenceEqual(request);

    public void Dispose()
    {
        if (fd >= 0)
        {
            close(fd);
            fd = -1;
        }
    }

    // gcc -O2 over the source into a fresh temporary folder; the library stays loaded for the process.
    private static nint Build()
    {
        var source = Path.Combine(RepositoryRoot(), "bench", "echo", "cecho.c");
        var folder = Directory.CreateTempSubdirectory("cecho-");
        var output = Path.Combine(folder.FullName, "libcecho.so");
        var start = new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-pthread", "-o", output, source])
        {
            RedirectStandardError = true,
        };
        using var gcc = Process.Start(start) ?? throw new InvalidOperationException("CEchoPair: gcc could not be started.");
        var errors = gcc.StandardError.ReadToEnd();
        if (!gcc.WaitForExit(60_000) || gcc.ExitCode != 0)
        {
            throw new InvalidOperationException($"CEchoPair: gcc failed on {source}: {errors}");
        }

        return NativeLibrary.Load(output);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "AgentDesk.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No AgentDesk.slnx above {AppContext.BaseDirectory}");
    }
}
