using SQLitePCL;

namespace Hovrane.Server.Data.Sql;

/// <summary>Settings of the SQLite library itself, which hold for the whole process and must be made before its first connection.</summary>
/// <remarks>
/// By default SQLite counts every allocation under one process-wide mutex. With a few hundred
/// requests at once every statement's parsing and every row waits on that one mutex, and the
/// server spends more time in the kernel handing it over than running queries; nothing here
/// reads those counts, so they are turned off. A process that has already used SQLite (a test
/// host running several servers) keeps the library as it is: the setting only changes speed.
/// </remarks>
internal static class SqliteLibrary
{
    private static readonly Lazy<bool> Configured = new(Configure);

    /// <summary>Makes the settings once; true when they are in force, false when SQLite was already in use.</summary>
    public static bool EnsureConfigured() => Configured.Value;

    private static bool Configure()
    {
        Batteries_V2.Init();
        return raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0) == raw.SQLITE_OK;
    }
}
