using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Rivetor.Records;

namespace Rivetor.Workshop.Server;

/// <summary>
/// Everything the workshop keeps, in one database: the listing records, the files and a few marks. SQLite (one file,
/// WAL) or PostgreSQL; the two differ only in how the tables are made and how a connection is opened.
/// The server holds no other state, so any number of servers may share one PostgreSQL database.
/// </summary>
public sealed class WorkshopStore : IAsyncDisposable
{
    private readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    private readonly NpgsqlDataSource? _postgres;
    private readonly string[] _schema;
    private readonly string? _sqlite;

    public string Name { get; }

    private WorkshopStore(string name, Func<CancellationToken, ValueTask<DbConnection>> open, string[] schema, NpgsqlDataSource? postgres, string? sqlite = null)
    {
        _sqlite = sqlite;
        Name = name;
        _open = open;
        _schema = schema;
        _postgres = postgres;
    }

    /// <summary>A store in the SQLite file "workshop.db" of <paramref name="dataDir"/> (made if missing).</summary>
    public static async Task<WorkshopStore> OpenSqliteAsync(string dataDir, CancellationToken ct = default)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.GetFullPath(Path.Combine(dataDir, WorkshopOptions.SqliteFileName));
        string cs = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        async ValueTask<DbConnection> Open(CancellationToken c)
        {
            var conn = new SqliteConnection(cs);
            await conn.OpenAsync(c);
            // WAL keeps readers and the one writer out of each other's way; NORMAL syncs at checkpoints, which in WAL
            // mode can lose the last moments before a power cut but never damages the file.
            await Exec(conn, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;", c);
            return conn;
        }
        var store = new WorkshopStore("SQLite " + path, Open,
        [
            "PRAGMA journal_mode=WAL",
            "CREATE TABLE IF NOT EXISTS creations (id TEXT PRIMARY KEY, name TEXT NOT NULL, date_creation INTEGER NOT NULL, creator_name TEXT NOT NULL, rating INTEGER NOT NULL, creation_id TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS files (name TEXT PRIMARY KEY, content_type TEXT NOT NULL, size INTEGER NOT NULL, md5 TEXT NOT NULL, created INTEGER NOT NULL, content BLOB NOT NULL)",
            "CREATE TABLE IF NOT EXISTS marks (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS links (code TEXT PRIMARY KEY, long_link TEXT NOT NULL UNIQUE, created INTEGER NOT NULL)",
        ], null, cs);
        await store.InitialiseAsync(ct);
        return store;
    }

    /// <summary>A store in the PostgreSQL database named by <paramref name="connectionString"/>; the tables are made if missing.</summary>
    public static async Task<WorkshopStore> OpenPostgresAsync(string connectionString, CancellationToken ct = default)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        var store = new WorkshopStore($"PostgreSQL {csb.Host}:{csb.Port}/{csb.Database}", async c => await source.OpenConnectionAsync(c),
        [
            "CREATE TABLE IF NOT EXISTS creations (id TEXT PRIMARY KEY, name TEXT NOT NULL, date_creation BIGINT NOT NULL, creator_name TEXT NOT NULL, rating INTEGER NOT NULL, creation_id TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS files (name TEXT PRIMARY KEY, content_type TEXT NOT NULL, size BIGINT NOT NULL, md5 TEXT NOT NULL, created BIGINT NOT NULL, content BYTEA NOT NULL)",
            "CREATE TABLE IF NOT EXISTS marks (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE IF NOT EXISTS links (code TEXT PRIMARY KEY, long_link TEXT NOT NULL UNIQUE, created BIGINT NOT NULL)",
        ], source);
        try { await store.InitialiseAsync(ct); }
        catch
        {
            await source.DisposeAsync();
            throw;
        }
        return store;
    }

    private async Task InitialiseAsync(CancellationToken ct)
    {
        await using var conn = await _open(ct);
        foreach (string sql in _schema)
        {
            try { await Exec(conn, sql, ct); }
            // Two servers starting at once on one PostgreSQL database may race to make a table.
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DuplicateTable) { }
        }
    }

    /// <summary>Every listing record with its key, in key order.</summary>
    public async Task<List<(string Key, CreationInfo Info)>> ListAsync(CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "SELECT id, name, date_creation, creator_name, rating, creation_id FROM creations ORDER BY id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, CreationInfo)>();
        while (await r.ReadAsync(ct)) list.Add(ReadCreation(r));
        return list;
    }

    /// <summary>The listing record of <paramref name="id"/>, with <see cref="CreationInfo.creation_id"/> as stored; null if absent.</summary>
    public async Task<(string Key, CreationInfo Info)?> GetAsync(string id, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "SELECT id, name, date_creation, creator_name, rating, creation_id FROM creations WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadCreation(r) : null;
    }

    private static (string Key, CreationInfo Info) ReadCreation(DbDataReader r) => (r.GetString(0), new CreationInfo
    {
        name = r.GetString(1),
        date_creation = r.GetInt64(2),
        creator_name = r.GetString(3),
        rating = r.GetInt32(4),
        creation_id = r.GetString(5),
    });

    /// <summary>Stores a new listing record; false when <paramref name="id"/> already has one (records are written once).</summary>
    public async Task<bool> CreateAsync(string id, CreationInfo info, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn,
            "INSERT INTO creations (id, name, date_creation, creator_name, rating, creation_id) VALUES (@id, @name, @date, @creator, @rating, @cid) ON CONFLICT (id) DO NOTHING",
            ("id", id), ("name", info.name), ("date", info.date_creation), ("creator", info.creator_name), ("rating", info.rating), ("cid", info.creation_id));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>
    /// Sets the rating of <paramref name="id"/> to <paramref name="rating"/>, but only while it still holds
    /// <paramref name="expected"/> (one atomic step of the database, so two writers never both succeed from one value).
    /// </summary>
    public async Task<RatingOutcome> SetRatingAsync(string id, int expected, int rating, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "UPDATE creations SET rating = @rating WHERE id = @id AND rating = @expected",
            ("id", id), ("rating", rating), ("expected", expected));
        if (await cmd.ExecuteNonQueryAsync(ct) == 1) return RatingOutcome.Written;
        return await GetAsync(id, ct) == null ? RatingOutcome.NoRecord : RatingOutcome.Conflict;
    }

    public async Task<bool> DeleteAsync(string id, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "DELETE FROM creations WHERE id = @id", ("id", id));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>Stores a new file; false when a file of that name exists (files are written once).</summary>
    public async Task<bool> PutFileAsync(StoredFile file, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn,
            "INSERT INTO files (name, content_type, size, md5, created, content) VALUES (@name, @type, @size, @md5, @created, @content) ON CONFLICT (name) DO NOTHING",
            ("name", file.Name), ("type", file.ContentType), ("size", file.Size), ("md5", file.Md5),
            ("created", file.Created.ToUnixTimeMilliseconds()), ("content", file.Content ?? []));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    /// <summary>A stored file, with its bytes only when <paramref name="withContent"/>; null if absent.</summary>
    public async Task<StoredFile?> GetFileAsync(string name, bool withContent, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn,
            withContent ? "SELECT content_type, size, md5, created, content FROM files WHERE name = @name"
                        : "SELECT content_type, size, md5, created FROM files WHERE name = @name", ("name", name));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoredFile(name, r.GetString(0), r.GetInt64(1), r.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)),
            withContent ? (byte[])r.GetValue(4) : null);
    }

    public async Task<bool> DeleteFileAsync(string name, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "DELETE FROM files WHERE name = @name", ("name", name));
        return await cmd.ExecuteNonQueryAsync(ct) > 0;
    }

    /// <summary>Sets a mark once; false when it was already set (e.g. "seeded").</summary>
    public async Task<bool> SetMarkOnceAsync(string key, string value, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "INSERT INTO marks (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", ("key", key), ("value", value));
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public async Task<bool> HasMarkAsync(string key, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "SELECT COUNT(*) FROM marks WHERE key = @key", ("key", key));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct)) > 0;
    }

    /// <summary>
    /// The short-link code of <paramref name="longLink"/>: the one it has, or a new one from <paramref name="newCode"/>
    /// (tried again should a new code already belong to another link). One long link always has one code.
    /// </summary>
    public async Task<string> LinkCodeAsync(string longLink, Func<string> newCode, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            await using (var insert = Command(conn, "INSERT INTO links (code, long_link, created) VALUES (@code, @link, @created) ON CONFLICT DO NOTHING",
                             ("code", newCode()), ("link", longLink), ("created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())))
                await insert.ExecuteNonQueryAsync(ct);
            await using var select = Command(conn, "SELECT code FROM links WHERE long_link = @link", ("link", longLink));
            if (await select.ExecuteScalarAsync(ct) is string code) return code;
        }
        throw new InvalidOperationException("No free short-link code was found.");
    }

    /// <summary>The long link of the short-link code <paramref name="code"/>, or null.</summary>
    public async Task<string?> LongLinkAsync(string code, CancellationToken ct)
    {
        await using var conn = await _open(ct);
        await using var cmd = Command(conn, "SELECT long_link FROM links WHERE code = @code", ("code", code));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    private static DbCommand Command(DbConnection conn, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static async Task Exec(DbConnection conn, string sql, CancellationToken ct)
    {
        await using var cmd = Command(conn, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres != null) await _postgres.DisposeAsync();
        else if (_sqlite != null)
        {
            using var conn = new SqliteConnection(_sqlite);
            SqliteConnection.ClearPool(conn);
        }
    }
}
