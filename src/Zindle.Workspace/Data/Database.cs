using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Zindle.Workspace.Data;

/// <summary>
/// The SQLite database in the data directory. Readers use pooled connections side by side. Writes
/// go through one queue to one long-lived connection: the writer takes every write waiting at that
/// moment into one transaction (each in its own savepoint, so one failure leaves the others), commits
/// once, and only then answers them. Concurrent posts never meet SQLITE_BUSY and share the commit.
/// </summary>
internal sealed class Database : IDisposable
{
    private const int LargestBatch = 256;

    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly Channel<IWrite> queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writerLoop;

    public Database(string path)
    {
        // SQLite gives its -wal and -shm files the database file's mode, so one owner-only file keeps all three private.
        Hosting.PrivateFiles.Ensure(path);
        foreach (var journal in new[] { path + "-wal", path + "-shm" })
            if (File.Exists(journal)) Hosting.PrivateFiles.Ensure(journal);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = true,
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        // WAL lets readers go on while the writer commits; NORMAL syncs at checkpoints, not at every commit.
        Execute(writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
        writerLoop = Task.Run(WriteLoop);
    }

    /// <summary>A connection for reading.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>Runs one write in the writer's transaction; its result (or exception) arrives after the commit.</summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var write = new Write<T>(work);
        if (!queue.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(Database));
        return write.Done.Task;
    }

    public Task WriteAsync(Action<SqliteConnection, SqliteTransaction> work) =>
        WriteAsync<bool>((c, tx) => { work(c, tx); return true; });

    public static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private async Task WriteLoop()
    {
        var batch = new List<IWrite>(LargestBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < LargestBatch && queue.Reader.TryRead(out var next)) batch.Add(next);
            try
            {
                using var tx = writer.BeginTransaction();
                foreach (var write in batch)
                {
                    tx.Save("w");
                    try
                    {
                        write.Run(writer, tx);
                        tx.Release("w");
                    }
                    catch (Exception e)
                    {
                        tx.Rollback("w");
                        tx.Release("w");
                        write.Failed(e);
                    }
                }
                tx.Commit();
                foreach (var write in batch) write.Complete();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Abort(e);
            }
        }
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        writerLoop.Wait(TimeSpan.FromSeconds(10));
        writer.Dispose();
        SqliteConnection.ClearAllPools();
    }

    private interface IWrite
    {
        void Run(SqliteConnection c, SqliteTransaction tx);
        void Failed(Exception e);
        void Complete();
        void Abort(Exception e);
    }

    private sealed class Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) : IWrite
    {
        private T? result;
        private Exception? error;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Run(SqliteConnection c, SqliteTransaction tx) => result = work(c, tx);

        public void Failed(Exception e) => error = e;

        public void Complete()
        {
            if (error != null) Done.TrySetException(error);
            else Done.TrySetResult(result!);
        }

        public void Abort(Exception e) => Done.TrySetException(error ?? e);
    }
}
