/*
 * Builds and runs SQLite commands for the callers' connection and transaction. Run, Scalar and
 * Rows each go through Command and dispose what it returns, while Long builds on Scalar.
 */
using Microsoft.Data.Sqlite;

namespace Zindle.Workspace.Data;

/// <summary>Parameterised commands: values never become part of the SQL text.</summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        // AddWithValue with a plain null makes execution throw, so null is sent as DBNull.
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Run(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// No row and a NULL value both come back as null.
    /// </summary>
    public static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Yields 0 for no row or NULL, so it suits counts.
    /// </summary>
    public static long Long(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object?)[] args) =>
        Convert.ToInt64(Scalar(c, tx, sql, args) ?? 0L);

    /// <summary>
    /// Reads all rows before returning; map must not keep the reader, which is disposed here.
    /// </summary>
    public static List<T> Rows<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    public static string? TextOrNull(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
