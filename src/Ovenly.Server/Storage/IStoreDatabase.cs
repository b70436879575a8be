using System.Data.Common;

namespace Ovenly.Server.Storage;

/// <summary>
/// A database a store keeps its tables in: a SQLite file of one instance (<see cref="SqliteDatabase"/>) or the
/// PostgreSQL database several instances share (<see cref="SharedDatabase"/>). Statements name their
/// parameters "@name", which both understand.
/// </summary>
public interface IStoreDatabase
{
    /// <summary>Whether this is the shared PostgreSQL database (its SQL differs in a few places).</summary>
    bool IsShared { get; }

    /// <summary>An open connection; dispose it when done (it goes back to the pool).</summary>
    DbConnection OpenConnection();
}

/// <summary>Small helpers for statements that run on either database.</summary>
public static class StoreCommands
{
    /// <summary>A command on <paramref name="connection"/> with its values bound as parameters.</summary>
    public static DbCommand Command(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Bind(name, value);
        return command;
    }

    /// <summary>Adds one parameter and returns it.</summary>
    public static DbParameter Bind(this DbCommand command, string name, object? value)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.Value = value ?? DBNull.Value;
        command.Parameters.Add(p);
        return p;
    }

    /// <summary>Runs a statement and answers the rows it changed.</summary>
    public static int Execute(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null.</summary>
    public static object? Scalar(this DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(tx, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Every row, mapped.</summary>
    public static List<T> Query<T>(this DbConnection connection, DbTransaction? tx, string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(tx, sql, parameters);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
            list.Add(map(reader));
        return list;
    }
}
