using Microsoft.Data.Sqlite;
using Npgsql;
using Rivetor.Records;

namespace Rivetor.Workshop.Server;

/// <summary>A stored file: its object name, type, size, checksum, creation time and (when asked for) its bytes.</summary>
public sealed record StoredFile(string Name, string ContentType, long Size, string Md5, DateTimeOffset Created, byte[]? Content);
