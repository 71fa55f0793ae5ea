using Microsoft.Data.Sqlite;
using Npgsql;
using Rivetor.Records;

namespace Rivetor.Workshop.Server;

/// <summary>What became of a rating write.</summary>
public enum RatingOutcome { Written, NoRecord, Conflict }
