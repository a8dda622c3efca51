using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Platform.Engine.Services;

/// <summary>
/// Secrets in the desktop keyring through the libsecret command line tool ("secret-tool"), under the attributes
/// service = the app name and key = the key. Secrets travel on the tool's standard input and output, never on its
/// command line. Each call waits at most <see cref="Timeout"/>.
/// </summary>
public sealed class SecretToolCredentialStore : ICredentialStore
{
    private readonly string tool;
    private readonly string service;
    private readonly ILog log;

    public SecretToolCredentialStore(string service, ILog log, string tool = "secret-tool")
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentException.ThrowIfNullOrEmpty(tool);
        this.service = service;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.tool = tool;
    }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// True when the tool runs and the keyring answers a look-up (found or not found) without complaint; a missing
    /// tool, a missing session bus or a locked-out keyring all read as false.
    /// </summary>
    public bool Answers()
    {
        var result = Run(null, "lookup", "service", service, "key", "\u0001probe");
        return result is { ExitCode: 0 or 1 } && result.Value.Error.Length == 0;
    }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var result = Run(null, "lookup", "service", service, "key", key);
        if (result is { ExitCode: 0 } found)
        {
            return found.Output;
        }

        if (result is { ExitCode: 1, Error.Length: 0 })
        {
            return null;
        }

        log.Error($"keyring look-up of \"{key}\" failed{Describe(result)}");
        return null;
    }

    public bool Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        var result = Run(secret, "store", $"--label={service} {key}", "service", service, "key", key);
        if (result is { ExitCode: 0 })
        {
            return true;
        }

        log.Error($"keyring store of \"{key}\" failed{Describe(result)}");
        return false;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var result = Run(null, "clear", "service", service, "key", key);
        if (result is not { ExitCode: 0 })
        {
            log.Error($"keyring clear of \"{key}\" failed{Describe(result)}");
        }
    }

    private static string Describe((int ExitCode, string Output, string Error)? result) =>
        result is null ? ": the tool did not run or did not answer in time" : $": exit {result.Value.ExitCode} {result.Value.Error.Trim()}";

    private (int ExitCode, string Output, string Error)? Run(string? input, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Win32Exception)
        {
            return null;
        }
        if (process is null)
        {
            return null;
        }

        using (process)
        {
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            try
            {
                if (input is not null)
                {
                    process.StandardInput.Write(input);
                }

                process.StandardInput.Close();
            }
            catch (IOException)
            {
                // The tool ended before reading; its exit code tells the rest.
            }
            if (!process.WaitForExit(Timeout))
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return null;
            }
            // The tool has exited, so its pipes close; the bound keeps a stuck pipe from holding the main thread.
            if (!Task.WaitAll([output, error], Timeout))
            {
                return null;
            }

            return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
        }
    }
}
