using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Rivetor.Workshop.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, listening on loopback only, for tests and benchmarks.
/// Needs the Debian package "postgresql" (its programs under /usr/lib/postgresql/N/bin). As root the cluster runs
/// as the "postgres" user, since PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private readonly string _bin;
    private readonly string _dir;
    private readonly bool _asPostgresUser;
    private int _databases;

    public int Port { get; }
    /// <summary>Connects to the cluster's "postgres" database as the user "rivetor" (trusted, no password).</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=rivetor;Database=postgres;Pooling=true";

    private PostgresCluster(string bin, string dir, bool asPostgresUser, int port)
    {
        _bin = bin;
        _dir = dir;
        _asPostgresUser = asPostgresUser;
        Port = port;
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        string bin = FindPrograms();
        string dir = Directory.CreateTempSubdirectory("rivetor-pg-").FullName;
        bool root = Environment.UserName == "root";
        if (root) await RunAsync("chown", ["postgres", dir], asPostgresUser: false);
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", Path.Combine(dir, "db"), "-A", "trust", "-U", "rivetor", "-E", "UTF8", "--no-sync"], root);
        int port = FreePort();
        var cluster = new PostgresCluster(bin, dir, root, port);
        await RunAsync(Path.Combine(bin, "pg_ctl"),
            ["-D", Path.Combine(dir, "db"), "-o", $"-k {dir} -h 127.0.0.1 -p {port} -c fsync=off -c synchronous_commit=off -c max_connections=300",
             "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "start"], root);
        return cluster;
    }

    /// <summary>A new empty database in the cluster, for a test that needs to see only its own records.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        string name = $"t{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        await using var conn = new Npgsql.NpgsqlConnection(ConnectionString);
        await conn.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", conn);
        await cmd.ExecuteNonQueryAsync();
        return $"Host=127.0.0.1;Port={Port};Username=rivetor;Database={name};Pooling=true";
    }

    private static string FindPrograms()
    {
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), out int v) ? v : 0).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no /usr/lib/postgresql/N/bin/initdb): install the Debian package \"postgresql\" (.ci/run does).");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static async Task RunAsync(string program, string[] args, bool asPostgresUser)
    {
        var psi = asPostgresUser ? new ProcessStartInfo("runuser", ["-u", "postgres", "--", program, .. args]) : new ProcessStartInfo(program, args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = "/tmp";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {await stderr}{await stdout}");
    }

    public async ValueTask DisposeAsync()
    {
        try { await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_dir, "db"), "-m", "immediate", "-w", "stop"], _asPostgresUser); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
