/*
 * Opens, checks and, when empty, lays out the SQLite database behind the game server, then lets
 * callers reach it only through Run. Open prepares the folder and file, sets up the connection and
 * tests integrity and schema version before the private constructor takes the connection, so an
 * instance exists only once those checks have passed. Run holds the lock, begins a transaction and
 * hands the callback a Transaction, whose statement methods share Command for binding parameters.
 * Dispose takes the same lock, so it waits for a callback running on another thread.
 */
using Microsoft.Data.Sqlite;

namespace Novaro.LocalServer;

/// <summary>
/// The game server's one SQLite file ("game.db" in the data folder, folder 0700, file 0600): users,
/// tokens, currencies and timers, progress, owned products, stored replies, error reports and
/// analytics. Write-ahead logging with synchronous=NORMAL, so a write that was committed (and so
/// acknowledged) survives the process being killed. Every call runs in one transaction, one at a
/// time: the server serves one machine, and serialising keeps each request's reads and writes whole.
/// </summary>
public sealed class GameStore : IDisposable
{
    public const string FileName = "game.db";

    /// <summary>The schema this build writes; a file with another version is refused rather than rewritten.</summary>
    public const int SchemaVersion = 1;

    private readonly SqliteConnection _connection;
    /// <summary>
    /// Guards both the connection, which must not be used by two threads at once, and the disposed
    /// flag.
    /// </summary>
    private readonly object _lock = new();
    private bool _disposed;

    private GameStore(SqliteConnection connection, string path)
    {
        _connection = connection;
        Path = path;
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>. Throws <see cref="GameStoreException"/>
    /// naming the file when it is damaged or from another schema: a fresh start over it would lose
    /// every user's data.
    /// </summary>
    public static GameStore Open(string dataFolder)
    {
        var folder = System.IO.Path.GetFullPath(dataFolder);
        OwnerOnly.CreateFolder(folder);
        var path = System.IO.Path.Combine(folder, FileName);
        // Tested before the file is made, because the answer picks between creating and
        // restricting. The file must exist with its owner-only mode before SQLite writes to it. An
        // empty file counts as an empty database: version 0, no tables.
        var fresh = !File.Exists(path);
        if (fresh)
            OwnerOnly.CreateEmptyFile(path);
        else
            OwnerOnly.Restrict(path);

        // ReadWrite does not create a missing file, so the step above has to come first. Without
        // pooling, disposing the connection really closes the file instead of keeping its handle
        // in a pool.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000");
            var journal = (string?)Scalar(connection, "PRAGMA journal_mode = WAL");
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                throw new GameStoreException($"{path}: the database cannot use write-ahead logging (journal mode {journal})");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            // The REFERENCES clauses are enforced only while this is on. It belongs to the
            // connection, not the file, so each Open sets it, and it has no effect inside a
            // transaction, so it precedes CreateSchema.
            Execute(connection, "PRAGMA foreign_keys = ON");
            // A sound database gives the single row "ok"; otherwise the first row describes a
            // problem, so any other value means damage.
            if (Scalar(connection, "PRAGMA quick_check") is not "ok")
                throw new GameStoreException($"{path}: the database is damaged; move it away to start afresh");

            // A new file reports version 0. With 0 tables the schema is created, which also covers
            // a file left empty by an interrupted first start. Version 0 with tables belongs to
            // something else and is refused, as is version 2; version 1 passes both branches.
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
            var tables = Convert.ToInt32(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table'"), System.Globalization.CultureInfo.InvariantCulture);
            if (version == 0 && tables == 0)
                CreateSchema(connection);
            else if (version != SchemaVersion)
                throw new GameStoreException($"{path}: schema version {version} is not the {SchemaVersion} this server reads");
        }
        catch (SqliteException e)
        {
            // No GameStore owns the connection yet, so both catch blocks must close it themselves.
            // This one wraps SQLite's errors to name the file; the other lets the exceptions
            // thrown above through unchanged.
            connection.Dispose();
            throw new GameStoreException($"{path}: the database cannot be read ({e.Message}); move it away to start afresh", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return new GameStore(connection, path);
    }

    /// <summary>
    /// Tables and version number are committed together, so an interruption leaves version 0 and no
    /// tables, and the next Open starts over. Changing a table here without raising SchemaVersion
    /// would let Open accept existing files that still have the old layout.
    /// </summary>
    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        // The primary keys carry rules that callers lean on: a second store_deliveries row with
        // the same transaction_id can't be inserted, which is how GameServer credits a purchase
        // only once.
        Execute(connection, """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                created INTEGER NOT NULL,
                ticket INTEGER NOT NULL,
                ruby INTEGER NOT NULL,
                point INTEGER NOT NULL,
                lang INTEGER NOT NULL,
                free_ticket_at INTEGER NOT NULL,
                video_bonus_at INTEGER NOT NULL,
                minigame_at INTEGER NOT NULL,
                minigame_ad_points INTEGER NOT NULL,
                daily_bonus_day INTEGER NOT NULL,
                logged_in INTEGER NOT NULL,
                account_id TEXT
            );
            CREATE TABLE tokens (
                hash BLOB PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                kind TEXT NOT NULL,
                expires INTEGER NOT NULL
            );
            CREATE INDEX tokens_user ON tokens(user_id);
            CREATE TABLE progress (
                user_id INTEGER NOT NULL REFERENCES users(id),
                drama_id INTEGER NOT NULL,
                episode_id INTEGER NOT NULL,
                save_slot INTEGER NOT NULL,
                language_id INTEGER NOT NULL,
                story_id INTEGER NOT NULL,
                chapter_id INTEGER NOT NULL,
                command_id INTEGER NOT NULL,
                point INTEGER NOT NULL,
                data TEXT,
                serial INTEGER NOT NULL,
                last_played INTEGER NOT NULL,
                PRIMARY KEY (user_id, drama_id, episode_id, save_slot, language_id)
            );
            CREATE TABLE nicknames (
                user_id INTEGER NOT NULL REFERENCES users(id),
                drama_id INTEGER NOT NULL,
                nickname TEXT NOT NULL,
                PRIMARY KEY (user_id, drama_id)
            );
            CREATE TABLE chapters_opened (
                user_id INTEGER NOT NULL REFERENCES users(id),
                drama_id INTEGER NOT NULL,
                episode_id INTEGER NOT NULL,
                chapter_id INTEGER NOT NULL,
                PRIMARY KEY (user_id, drama_id, episode_id, chapter_id)
            );
            CREATE TABLE chapters_finished (
                user_id INTEGER NOT NULL REFERENCES users(id),
                drama_id INTEGER NOT NULL,
                episode_id INTEGER NOT NULL,
                chapter_id INTEGER NOT NULL,
                PRIMARY KEY (user_id, drama_id, episode_id, chapter_id)
            );
            CREATE TABLE owned_products (
                user_id INTEGER NOT NULL REFERENCES users(id),
                product_key TEXT NOT NULL,
                amount INTEGER NOT NULL,
                PRIMARY KEY (user_id, product_key)
            );
            CREATE TABLE replies (
                user_id INTEGER NOT NULL REFERENCES users(id),
                request_id TEXT NOT NULL,
                status INTEGER NOT NULL,
                body BLOB NOT NULL,
                created INTEGER NOT NULL,
                PRIMARY KEY (user_id, request_id)
            );
            CREATE INDEX replies_age ON replies(user_id, created);
            CREATE TABLE store_deliveries (
                transaction_id TEXT PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                product_id TEXT NOT NULL,
                created INTEGER NOT NULL
            );
            CREATE TABLE error_reports (
                id INTEGER PRIMARY KEY,
                user_id INTEGER NOT NULL REFERENCES users(id),
                request TEXT,
                response TEXT,
                created INTEGER NOT NULL
            );
            CREATE TABLE analytics (
                user_id INTEGER NOT NULL REFERENCES users(id),
                event_id TEXT NOT NULL,
                event TEXT NOT NULL,
                created INTEGER NOT NULL,
                PRIMARY KEY (user_id, event_id)
            );
            """);
        Execute(connection, "PRAGMA user_version = " + SchemaVersion);
        transaction.Commit();
    }

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns and rolled back when it throws.</summary>
    public T Run<T>(Func<Transaction, T> work)
    {
        // The same thread can enter this lock twice, but a Run inside a callback still fails,
        // since the connection allows no nested transaction. Callbacks should pass on the
        // Transaction they were given.
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // If work throws, Commit is skipped and disposing the transaction rolls it back. A
            // callback that returns false still commits whatever it wrote; only an exception
            // undoes it.
            using var transaction = _connection.BeginTransaction();
            // The Transaction is usable only during this call. A callback returning a lazy
            // sequence or an unfinished task would touch the database after the commit.
            var result = work(new Transaction(_connection, transaction));
            transaction.Commit();
            return result;
        }
    }

    /// <summary>
    /// Returning a dummy 0 makes the lambda bind to the generic overload rather than call this one
    /// again.
    /// </summary>
    public void Run(Action<Transaction> work) => Run(t =>
    {
        work(t);
        return 0;
    });

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. Open uses it before
    /// any Transaction exists.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>One open transaction: statements with named parameters only.</summary>
    public sealed class Transaction
    {
        private readonly SqliteConnection _connection;
        private readonly SqliteTransaction _transaction;

        internal Transaction(SqliteConnection connection, SqliteTransaction transaction)
        {
            _connection = connection;
            _transaction = transaction;
        }

        /// <summary>
        /// The caller disposes the command. Names are passed with their prefix, as in "$id", and a
        /// C# null becomes DBNull because the library rejects a parameter whose value is null.
        /// </summary>
        private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            var command = _connection.CreateCommand();
            command.Transaction = _transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return command;
        }

        /// <summary>
        /// Returns the number of rows changed. INSERT OR IGNORE gives 1 for a new key and 0 for a
        /// duplicate, which DeliverStorePurchase uses to detect a repeated transaction.
        /// </summary>
        public int Execute(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }

        public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            var value = command.ExecuteScalar();
            // A missing row and a stored NULL both come back as null, so callers can't tell them
            // apart here.
            return value is DBNull ? null : value;
        }

        /// <summary>
        /// Null means no row or NULL, while a stored 0 stays 0: count(*) over no rows gives 0, but
        /// max(...) gives null.
        /// </summary>
        public long? Long(string sql, params (string Name, object? Value)[] parameters) =>
            Scalar(sql, parameters) is { } value ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;

        /// <summary>
        /// Reads every row into the list before the reader closes, so read must copy out what it
        /// needs and not keep the reader. No rows gives an empty list.
        /// </summary>
        public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
        {
            using var command = Command(sql, parameters);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
                rows.Add(read(reader));
            return rows;
        }
    }
}

/// <summary>The store's file is damaged or of another schema; the message names the file.</summary>
public sealed class GameStoreException : Exception
{
    public GameStoreException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Keeps the SqliteException as the inner exception, so its error code stays available to
    /// whoever handles the failure.
    /// </summary>
    public GameStoreException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
