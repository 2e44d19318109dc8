using System.Diagnostics;

namespace TarnSDK;

/// <summary>The desktop's protected store for the remembered password; the password never goes anywhere else.</summary>
public interface ICredentialStore
{
    /// <summary>False when there is no protected store: the client then remembers the account only.</summary>
    bool Available { get; }
    Task<bool> StoreAsync(string key, string account, string secret);
    Task<string?> LookupAsync(string key, string account);
    Task ClearAsync(string key, string account);
}

/// <summary>No protected store on this desktop.</summary>
public sealed class NoCredentialStore : ICredentialStore
{
    public bool Available => false;
    public Task<bool> StoreAsync(string key, string account, string secret) => Task.FromResult(false);
    public Task<string?> LookupAsync(string key, string account) => Task.FromResult<string?>(null);
    public Task ClearAsync(string key, string account) => Task.CompletedTask;
}

/// <summary>
/// The Secret Service through the desktop's "secret-tool": the secret goes over standard input, never on a
/// command line, and the arguments are handed over one by one (no shell).
/// </summary>
public sealed class SecretToolStore : ICredentialStore
{
    public const string Service = "tarn";
    private readonly string _tool;

    public SecretToolStore(string tool) => _tool = tool;

    public bool Available => true;

    /// <summary>The store of this desktop: secret-tool on a session bus when there is one, else none.</summary>
    public static ICredentialStore Detect()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"))) return new NoCredentialStore();
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, "secret-tool");
            if (File.Exists(path)) return new SecretToolStore(path);
        }
        return new NoCredentialStore();
    }

    public async Task<bool> StoreAsync(string key, string account, string secret)
    {
        var (code, _) = await RunAsync(secret, "store", "--label=Tarn " + key, "service", Service, "key", key, "account", account).ConfigureAwait(false);
        return code == 0;
    }

    public async Task<string?> LookupAsync(string key, string account)
    {
        var (code, output) = await RunAsync(null, "lookup", "service", Service, "key", key, "account", account).ConfigureAwait(false);
        return code == 0 && output.Length > 0 ? output : null;
    }

    public Task ClearAsync(string key, string account) => RunAsync(null, "clear", "service", Service, "key", key, "account", account);

    private async Task<(int, string)> RunAsync(string? input, params string[] args)
    {
        var info = new ProcessStartInfo(_tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info);
            if (p is null) return (-1, "");
            if (input is not null) await p.StandardInput.WriteAsync(input).ConfigureAwait(false);
            p.StandardInput.Close();
            var output = await p.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await p.WaitForExitAsync(cts.Token).ConfigureAwait(false);
            return (p.ExitCode, output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or OperationCanceledException or InvalidOperationException)
        {
            return (-1, "");
        }
    }
}
