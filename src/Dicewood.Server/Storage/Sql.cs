/*
 * Runs SQL text with named parameters for the storage classes and turns results into values or
 * lists. ExecuteAsync, ScalarAsync and QueryAfterAsync get their command from Rent, which either
 * makes a new one that the caller disposes or, for a connection registered with KeepStatements,
 * hands back the one kept for the same text. Kept commands live in Prepared until DropStatements,
 * which should run before the connection is given up.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Dicewood.Server.Storage;

/// <summary>Small helpers over ADO.NET. Values always travel as parameters, never inside the SQL text.</summary>
internal static class Sql
{
    public static void Add(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        // ADO.NET wants DBNull for an SQL NULL; a plain null would count as a value that was not
        // set.
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in args) Add(command, name, value);
        return command;
    }

    /// <summary>
    /// The table holds its connections weakly, so an entry alone does not keep a connection alive.
    /// </summary>
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();

    /// <summary>Keeps the commands run on this long-lived connection, so each statement is compiled once.
    /// Only for a connection that one loop uses at a time.</summary>
    public static void KeepStatements(DbConnection connection) => Prepared.AddOrUpdate(connection, new Dictionary<string, DbCommand>(StringComparer.Ordinal));

    /// <summary>
    /// Does nothing for a connection that keeps no statements, so a second call is harmless. The
    /// connection itself stays open, and later calls on it get commands of their own again.
    /// </summary>
    public static void DropStatements(DbConnection connection)
    {
        if (!Prepared.TryGetValue(connection, out var commands)) return;
        foreach (var command in commands.Values) command.Dispose();
        Prepared.Remove(connection);
    }

    /// <summary>
    /// The out value tells the caller whether to dispose the command; disposing a kept one would
    /// break the next call with the same text.
    /// </summary>
    private static DbCommand Rent(DbConnection connection, DbTransaction? tx, string sql, (string Name, object? Value)[] args, out bool owned)
    {
        if (!Prepared.TryGetValue(connection, out var commands))
        {
            owned = true;
            return Command(connection, tx, sql, args);
        }
        owned = false;
        // The exact text is the key, so callers should keep texts few and put what varies into
        // parameters.
        if (!commands.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            commands[sql] = command;
        }
        // Set on each use, since a kept command outlives the transaction it last ran in.
        command.Transaction = tx;
        // A kept command runs with the same parameter names every time: set the values of the parameters it
        // already has instead of making new ones (the writer's hot path allocates less).
        var parameters = command.Parameters;
        if (parameters.Count == args.Length && SameNames(parameters, args))
        {
            for (var i = 0; i < args.Length; i++) parameters[i].Value = args[i].Value ?? DBNull.Value;
            return command;
        }
        parameters.Clear();
        foreach (var (name, value) in args) Add(command, name, value);
        return command;
    }

    /// <summary>
    /// Compares by position, since the values are then assigned by position; the caller has already
    /// checked that the counts match.
    /// </summary>
    private static bool SameNames(DbParameterCollection parameters, (string Name, object? Value)[] args)
    {
        for (var i = 0; i < args.Length; i++)
            if (!string.Equals(parameters[i].ParameterName, args[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>"@k0", "@k1" ...: names of numbered parameters, made once.</summary>
    public static string Numbered(string prefix, int index) => index < 128 && prefix.Length == 2 && prefix[0] == '@'
        ? NumberedNames[prefix[1] - 'a', index]
        : $"{prefix}{index}";

    private static readonly string[,] NumberedNames = MakeNumberedNames();

    private static string[,] MakeNumberedNames()
    {
        var names = new string[26, 128];
        for (var letter = 0; letter < 26; letter++)
            for (var i = 0; i < 128; i++) names[letter, i] = $"@{(char)('a' + letter)}{i}";
        return names;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Rent(connection, tx, sql, args, out var owned);
        try { return await command.ExecuteNonQueryAsync(ct); }
        finally { if (owned) await command.DisposeAsync(); }
    }

    /// <summary>
    /// Null means either no row or an SQL NULL in the first column; callers that test for existence
    /// select a column that cannot be NULL.
    /// </summary>
    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Rent(connection, tx, sql, args, out var owned);
        try
        {
            var value = await command.ExecuteScalarAsync(ct);
            return value is DBNull ? null : value;
        }
        finally { if (owned) await command.DisposeAsync(); }
    }

    public static Task<List<T>> QueryAsync<T>(DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> read,
        CancellationToken ct, params (string, object?)[] args) => QueryAfterAsync(connection, tx, sql, 0, read, ct, args);

    /// <summary>Runs every statement of <paramref name="sql"/> in order and reads the rows of the one after the
    /// first <paramref name="skip"/> result sets.</summary>
    public static async Task<List<T>> QueryAfterAsync<T>(DbConnection connection, DbTransaction? tx, string sql, int skip,
        Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] args)
    {
        var command = Rent(connection, tx, sql, args, out var owned);
        try
        {
            // Declared inside the try, so the reader closes before the command is disposed or used
            // again.
            await using var reader = await command.ExecuteReaderAsync(ct);
            // With skip 1, the result of a leading lock statement is passed over and the rows of
            // the second statement are read.
            for (var i = 0; i < skip; i++)
                if (!await reader.NextResultAsync(ct)) throw new InvalidOperationException("The statement returned fewer result sets than expected.");
            var rows = new List<T>();
            while (await reader.ReadAsync(ct)) rows.Add(read(reader));
            return rows;
        }
        finally { if (owned) await command.DisposeAsync(); }
    }

    /// <summary>
    /// GetString fails on an SQL NULL, so nullable columns are read through here.
    /// </summary>
    public static string? NullableString(this DbDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static DateTimeOffset Time(this DbDataReader reader, int ordinal) => DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(ordinal));

    /// <summary>
    /// The inverse of Time; anything finer than a millisecond is cut off.
    /// </summary>
    public static long Ms(DateTimeOffset time) => time.ToUnixTimeMilliseconds();
}
