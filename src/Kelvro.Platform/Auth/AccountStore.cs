/*
 * Keeps accounts, provider links, one-time tokens, sessions and provider people in one SQLite file
 * through a single open connection. The constructor opens the file and creates missing tables;
 * after that each operation takes _gate, because the connection is shared by all threads. Reads of
 * accounts go through One and writes of accounts through Write, while the other tables use Run and
 * Command, which name parameters by position. Uniqueness is left to the database constraints,
 * since another process may be writing to the same file.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Kelvro.Platform.Auth;

/// <summary>
/// Accounts, provider links, one-time tokens and sessions in one SQLite file, so that two processes on one data folder
/// share accounts. Tokens and sessions are kept as SHA-256 hashes only. Thread-safe; calls block on the disk, so
/// the auth service makes them off the main thread.
/// </summary>
internal sealed class AccountStore : IDisposable
{
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Guards _connection. The lock is re-entrant, so a method holding it may call the Run overload
    /// that takes it again, as TakeToken does.
    /// </summary>
    private readonly object _gate = new();

    public AccountStore(string file)
    {
        // GetFullPath gives a bare file name a folder, so there is a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // With pooling off, disposing the connection really closes the file instead of keeping it
        // open in a pool.
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, DefaultTimeout = 30 }.ToString());
        _connection.Open();
        // Deleted rows are overwritten, so a deleted account's address and hash are not left in free pages.
        Execute("PRAGMA journal_mode=WAL; PRAGMA busy_timeout=10000; PRAGMA secure_delete=ON;");
        // IF NOT EXISTS lets each start, and a second process, run this on a filled file. UNIQUE
        // on email still allows many accounts with a NULL address, because SQLite treats NULLs as
        // distinct.
        Execute("""
            CREATE TABLE IF NOT EXISTS accounts(uid TEXT PRIMARY KEY, email TEXT UNIQUE, display_name TEXT,
                email_verified INTEGER NOT NULL, password_hash TEXT, providers TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS links(provider TEXT NOT NULL, subject TEXT NOT NULL, uid TEXT NOT NULL, PRIMARY KEY(provider, subject));
            CREATE TABLE IF NOT EXISTS tokens(hash TEXT PRIMARY KEY, kind TEXT NOT NULL, uid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions(hash TEXT PRIMARY KEY, uid TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_people(provider TEXT NOT NULL, subject TEXT NOT NULL, email TEXT NOT NULL,
                display_name TEXT NOT NULL, key_hash TEXT NOT NULL, PRIMARY KEY(provider, subject), UNIQUE(provider, email));
            """);
        // Limits the files to their owner. This follows the statements above because they create
        // the database and its side files.
        if (!OperatingSystem.IsWindows())
            foreach (var path in new[] { file, file + "-wal", file + "-shm" })
                if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    /// <summary>
    /// Unsalted and repeatable, so a presented token can be found by its hash. The text is
    /// upper-case hex; changing the form would make stored tokens and sessions unfindable.
    /// </summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public AccountRecord? ByUid(string uid) => One("SELECT * FROM accounts WHERE uid = $v", uid);

    /// <summary>
    /// The comparison is case-sensitive, so pass an address already normalised by
    /// EmailAddress.Normalize.
    /// </summary>
    public AccountRecord? ByEmail(string email) => One("SELECT * FROM accounts WHERE email = $v", email);

    /// <summary>
    /// The subject is bound as $v and the provider as $p, so the arguments to One are in the
    /// reverse order of this method's.
    /// </summary>
    public AccountRecord? ByLink(string provider, string subject) =>
        One("SELECT a.* FROM accounts a JOIN links l ON l.uid = a.uid WHERE l.provider = $p AND l.subject = $v", subject, provider);

    /// <summary>Adds the account; false when its e-mail is taken.</summary>
    public bool Insert(AccountRecord account)
    {
        lock (_gate)
        {
            // The constraint decides rather than a query beforehand, which another process could
            // overtake. Code 19 is SQLite's constraint violation, so a duplicate uid answers false
            // as well.
            try
            {
                Write("INSERT INTO accounts(uid, email, display_name, email_verified, password_hash, providers) VALUES($u, $e, $d, $v, $h, $p)", account);
                return true;
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == 19) { return false; }
        }
    }

    public void Update(AccountRecord account)
    {
        // An unknown uid changes no row and raises nothing; an e-mail held by another account
        // surfaces as a SqliteException, unlike in Insert.
        lock (_gate) Write("UPDATE accounts SET email = $e, display_name = $d, email_verified = $v, password_hash = $h, providers = $p WHERE uid = $u", account);
    }

    /// <summary>
    /// Linking a provider and subject that already have a link moves it to the new uid.
    /// </summary>
    public void Link(string provider, string subject, string uid) =>
        Run("INSERT OR REPLACE INTO links(provider, subject, uid) VALUES($a, $b, $c)", provider, subject, uid);

    public void Delete(string uid)
    {
        lock (_gate)
        {
            // All four tables change together or not at all: leaving the block before Commit rolls
            // the deletions back.
            using var transaction = _connection.BeginTransaction();
            // Table names cannot be parameters, so they come from this fixed list; the uid is
            // still bound.
            foreach (var table in new[] { "accounts", "links", "tokens", "sessions" })
                Run($"DELETE FROM {table} WHERE uid = $a", transaction, uid);
            // Must come before the checkpoint, which SQLite refuses inside an open write
            // transaction.
            transaction.Commit();
            // The log still holds the pages as they were before the deletion: move them into the file and empty it.
            Execute("PRAGMA wal_checkpoint(TRUNCATE);");
        }
    }

    /// <summary>Ends every one-time token of this kind of the account.</summary>
    public void RemoveTokens(string uid, string kind) => Run("DELETE FROM tokens WHERE uid = $a AND kind = $b", uid, kind);

    /// <summary>
    /// Expiry is stored as UTC ticks and compared with nowUtc.Ticks in TakeToken, so both times
    /// must be UTC.
    /// </summary>
    public void AddToken(string token, string kind, string uid, DateTime expiresUtc) =>
        Run("INSERT OR REPLACE INTO tokens(hash, kind, uid, expires) VALUES($a, $b, $c, $d)", HashToken(token), kind, uid, expiresUtc.Ticks);

    /// <summary>Uses up a one-time token: answers its account id when it exists, has the kind and has not expired.</summary>
    public string? TakeToken(string token, string kind, DateTime nowUtc)
    {
        // Held across the read and the delete, so two threads using this store cannot both take
        // one token.
        lock (_gate)
        {
            var hash = HashToken(token);
            using var command = Command("SELECT uid, expires FROM tokens WHERE hash = $a AND kind = $b", null, hash, kind);
            using var reader = command.ExecuteReader();
            // A token of another kind also ends here and stays in the table, still usable for its
            // own kind.
            if (!reader.Read()) return null;
            string uid = reader.GetString(0);
            long expires = reader.GetInt64(1);
            reader.Close();
            // Deleted before the expiry test, so an expired token is removed too. A token whose
            // expiry equals the current time counts as expired.
            Run("DELETE FROM tokens WHERE hash = $a", hash);
            return expires > nowUtc.Ticks ? uid : null;
        }
    }

    /// <summary>A person the shared server's sign-in provider registered for a device: e-mail, name and the hash of the device's key.</summary>
    public (string Email, string DisplayName, string KeyHash)? ProviderPerson(string provider, string subject)
    {
        lock (_gate)
        {
            using var command = Command("SELECT email, display_name, key_hash FROM provider_people WHERE provider = $a AND subject = $b", null, provider, subject);
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
        }
    }

    /// <summary>Registers a provider's person with the hash of its device's key; false when the subject or the e-mail is taken.</summary>
    public bool AddProviderPerson(string provider, string subject, string email, string displayName, string keyHash)
    {
        lock (_gate)
        {
            try
            {
                // The null picks the overload that does not lock, with no transaction; the five
                // values become $a to $e.
                Run("INSERT INTO provider_people(provider, subject, email, display_name, key_hash) VALUES($a, $b, $c, $d, $e)", null,
                    provider, subject, email, displayName, keyHash);
                return true;
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode == 19) { return false; }
        }
    }

    public void AddSession(string sessionToken, string uid) => Run("INSERT OR REPLACE INTO sessions(hash, uid) VALUES($a, $b)", HashToken(sessionToken), uid);

    public string? SessionUid(string sessionToken)
    {
        lock (_gate)
        {
            using var command = Command("SELECT uid FROM sessions WHERE hash = $a", null, HashToken(sessionToken));
            // ExecuteScalar gives null when no row matches, so an unknown session answers null.
            return command.ExecuteScalar() as string;
        }
    }

    public void RemoveSession(string sessionToken) => Run("DELETE FROM sessions WHERE hash = $a", HashToken(sessionToken));

    /// <summary>Ends every session of the account except <paramref name="keep"/> (after a password change).</summary>
    public void RemoveOtherSessions(string uid, string? keep) =>
        Run("DELETE FROM sessions WHERE uid = $a AND hash <> $b", uid, keep is null ? string.Empty : HashToken(keep));

    public void Dispose() => _connection.Dispose();

    /// <summary>
    /// Runs a query for at most one account. The SQL must name its value $v, and $p is bound only
    /// when a provider is given.
    /// </summary>
    private AccountRecord? One(string sql, string value, string? provider = null)
    {
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$v", value);
            if (provider is not null) command.Parameters.AddWithValue("$p", provider);
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            // Reads a column by name and turns a database NULL into null.
            string? Text(string column) => reader.IsDBNull(reader.GetOrdinal(column)) ? null : reader.GetString(reader.GetOrdinal(column));
            return new AccountRecord(Text("uid")!, Text("email"), Text("display_name"),
                reader.GetInt64(reader.GetOrdinal("email_verified")) != 0, Text("password_hash"),
                Text("providers")!.Split(',', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    /// <summary>
    /// Binds the account to the names shared by the INSERT and UPDATE above. Takes no lock, so the
    /// caller must hold _gate.
    /// </summary>
    private void Write(string sql, AccountRecord a)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$u", a.Uid);
        // A missing value must be bound as DBNull.Value; the provider does not accept a plain
        // null.
        command.Parameters.AddWithValue("$e", (object?)a.Email ?? DBNull.Value);
        command.Parameters.AddWithValue("$d", (object?)a.DisplayName ?? DBNull.Value);
        command.Parameters.AddWithValue("$v", a.EmailVerified ? 1 : 0);
        command.Parameters.AddWithValue("$h", (object?)a.PasswordHash ?? DBNull.Value);
        // Stored as one text, such as "password,google.com", which One splits again; a provider id
        // must therefore hold no comma.
        command.Parameters.AddWithValue("$p", string.Join(',', a.Providers));
        command.ExecuteNonQuery();
    }

    private void Run(string sql, params object[] values)
    {
        // The locking entry for single statements; it hands on to the overload below.
        lock (_gate) Run(sql, null, values);
    }

    /// <summary>
    /// Takes no lock: the caller holds _gate, and inside a transaction must pass it so the command
    /// belongs to it.
    /// </summary>
    private void Run(string sql, SqliteTransaction? transaction, params object[] values)
    {
        using var command = Command(sql, transaction, values);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction, params object[] values)
    {
        var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        // Names follow position: values[0] is $a and values[2] is $c, so the order of arguments
        // must match the SQL.
        for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (char)('a' + i), values[i]);
        return command;
    }

    /// <summary>
    /// For fixed SQL without parameters, which may hold several statements. It does not lock: the
    /// constructor runs it before the store is shared, and Delete holds _gate.
    /// </summary>
    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
