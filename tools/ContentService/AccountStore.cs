/*
 * Maps devices to accounts, and session tokens to users, in a SQLite database. A devices row holds
 * two account ids: the device's own anonymous account and the account it currently stands for.
 * UserForDevice reads the current one, SignUp and SignIn repoint it, and SignOut sets it back to
 * the anonymous one. Those calls issue no token: CreateSession does that separately, and
 * Authenticate later turns the token back into a user and device. Public methods take the lock,
 * open a connection and pass it to private helpers, whose statements thereby join the caller's
 * transaction if one is open.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace ContentService;

/// <summary>An account as the API hands it out.</summary>
public sealed record UserRecord(long Id, string Username, string Email, string FullName);

/// <summary>A mail the service would have sent (new or reset passwords); kept for tests and for the developer.</summary>
public sealed record OutboxMail(string Email, string Subject, string Body);

/// <summary>
/// Accounts, sessions and per-user records in one SQLite file, so they survive a restart of the service.
/// Passwords are kept as salted PBKDF2 hashes and session tokens as SHA-256 hashes; neither is stored in the clear.
/// Every call opens its own connection; a lock keeps writers in order.
/// </summary>
public sealed class AccountStore
{
    /// <summary>
    /// Session lifetime in seconds, 20 hours, counted from CreateSession; Authenticate does not
    /// extend it.
    /// </summary>
    public const int SESSION_SECONDS = 72000;
    /// <summary>
    /// The count is not stored with each hash, so changing it makes SignIn reject the passwords
    /// already in the database.
    /// </summary>
    private const int PBKDF2_ITERATIONS = 20000;
    private readonly string connectionString;
    /// <summary>
    /// Held by the public methods around their database work. Helpers that take a connection do not
    /// lock, so their caller must hold it. It orders threads within this instance only, not other
    /// processes or other stores on the same file.
    /// </summary>
    private readonly object gate = new();

    public AccountStore(string databasePath)
    {
        // The absolute path keeps later connections on the same file even if the working directory
        // changes.
        string full = Path.GetFullPath(databasePath);
        // Must run before the first Open, because SQLite would otherwise create the file itself
        // with default permissions.
        CreatePrivately(full);
        // Without pooling, disposing a connection really closes it and releases the file, instead
        // of keeping the handle for reuse.
        connectionString = new SqliteConnectionStringBuilder { DataSource = full, Pooling = false }.ToString();
        using var c = Open();
        // Runs at each start and leaves existing tables as they are, so a column added to this
        // text does not reach a database that already has the table. No foreign keys are declared;
        // the user_id links are kept by the code alone. The UNIQUE email column still admits many
        // anonymous users, since SQLite treats NULLs as distinct.
        Exec(c, """
            CREATE TABLE IF NOT EXISTS users (
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              username TEXT NOT NULL DEFAULT '',
              email TEXT NULL UNIQUE,
              full_name TEXT NOT NULL DEFAULT '',
              password_salt BLOB NULL,
              password_hash BLOB NULL,
              created_at TEXT NOT NULL,
              last_action_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS devices (
              device TEXT PRIMARY KEY,
              anon_user_id INTEGER NOT NULL,
              current_user_id INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
              token_hash TEXT PRIMARY KEY,
              user_id INTEGER NOT NULL,
              device TEXT NOT NULL,
              expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_data (
              user_id INTEGER NOT NULL, key TEXT NOT NULL, type TEXT NOT NULL, data TEXT NOT NULL,
              PRIMARY KEY (user_id, key));
            CREATE TABLE IF NOT EXISTS rates (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, date TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS reviews (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL,
              email TEXT NOT NULL, name TEXT NOT NULL, body TEXT NOT NULL, created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS tasks (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL,
              task TEXT NOT NULL, created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL,
              name TEXT NOT NULL, body TEXT NOT NULL, received_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS outbox (id INTEGER PRIMARY KEY AUTOINCREMENT, email TEXT NOT NULL,
              subject TEXT NOT NULL, body TEXT NOT NULL, created_at TEXT NOT NULL);
            """);
    }

    // ---- sessions and users ----

    /// <summary>The user the device currently stands for; a new anonymous account on the first call of a device.
    /// An empty device id always gets a fresh anonymous account.</summary>
    public UserRecord UserForDevice(string device)
    {
        lock (gate)
        {
            using var c = Open();
            // A new account and the device row pointing at it are committed together, so a failure
            // between the two leaves neither behind.
            using var tx = c.BeginTransaction();
            long userId;
            // SQLite integers arrive as boxed long, and a missing row gives null, which fails the
            // pattern and leads to the branch that creates an account.
            if (device.Length > 0 && Scalar(c, "SELECT current_user_id FROM devices WHERE device=$d", ("$d", device)) is long cur)
            {
                userId = cur;
            }
            else
            {
                userId = InsertUser(c, null, "");
                if (device.Length > 0)
                {
                    // Both columns start with the same id: the device's anonymous account is also
                    // its current one until a sign-up or sign-in.
                    Exec(c, "INSERT INTO devices(device, anon_user_id, current_user_id) VALUES($d, $u, $u)", ("$d", device), ("$u", userId));
                }
            }
            Touch(c, userId);
            tx.Commit();
            return GetUser(c, userId)!;
        }
    }

    /// <summary>Starts a session for the user on the device; returns the token (only its hash is stored).</summary>
    public string CreateSession(long userId, string device)
    {
        // 24 random bytes become 48 lower-case hex digits. The hash is taken over this text, so
        // the same token in upper case would not be found.
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();
        lock (gate)
        {
            using var c = Open();
            // Adds a row without replacing earlier ones, so a user can hold several sessions at
            // once.
            Exec(c, "INSERT INTO sessions(token_hash, user_id, device, expires_at) VALUES($h, $u, $d, $e)",
                ("$h", HashToken(token)), ("$u", userId), ("$d", device),
                ("$e", DateTimeOffset.UtcNow.ToUnixTimeSeconds() + SESSION_SECONDS));
        }
        return token;
    }

    /// <summary>The session's user and device for a token that exists and has not expired; null otherwise.</summary>
    public (UserRecord User, string Device)? Authenticate(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT user_id, device, expires_at FROM sessions WHERE token_hash=$h";
            cmd.Parameters.AddWithValue("$h", HashToken(token));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            long userId = r.GetInt64(0);
            string device = r.GetString(1);
            long expires = r.GetInt64(2);
            // Ends the read before Touch writes on the same connection.
            r.Close();
            // The expiry second itself still counts as valid: a session created at 1000 expires at
            // 73000, is accepted at 73000 and refused at 73001. An expired row is refused, not
            // deleted.
            if (expires < DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return null;
            Touch(c, userId);
            var user = GetUser(c, userId);
            // The user is null when the session names an id with no users row; the token is then
            // refused like an unknown one.
            return user == null ? null : (user, device);
        }
    }

    /// <summary>Creates an e-mail account with a generated password (mailed to the outbox) and binds the device to it.
    /// Null when the e-mail is taken.</summary>
    public UserRecord? SignUp(string email, string fullName, string device)
    {
        email = NormaliseEmail(email);
        lock (gate)
        {
            using var c = Open();
            // Account, password, mail and device binding take effect together. Any exit before
            // Commit rolls all of them back when tx is disposed.
            using var tx = c.BeginTransaction();
            if (Scalar(c, "SELECT id FROM users WHERE email=$e", ("$e", email)) is long) return null;
            string password = NewPassword();
            long id = InsertUser(c, email, fullName);
            SetPassword(c, id, password);
            Mail(c, email, "Welcome", "Your password: " + password);
            // Changes the devices row only. Existing sessions keep their user, so a token for the
            // new account has to come from CreateSession.
            BindDevice(c, device, id);
            tx.Commit();
            return GetUser(c, id);
        }
    }

    /// <summary>Checks the e-mail and password; on success binds the device to that account.</summary>
    public UserRecord? SignIn(string email, string password, string device)
    {
        email = NormaliseEmail(email);
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, password_salt, password_hash FROM users WHERE email=$e";
            cmd.Parameters.AddWithValue("$e", email);
            using var r = cmd.ExecuteReader();
            // An unknown address and an account without a password both give null, the same result
            // as a wrong password below.
            if (!r.Read() || r.IsDBNull(1) || r.IsDBNull(2)) return null;
            long id = r.GetInt64(0);
            byte[] salt = (byte[])r[1];
            byte[] hash = (byte[])r[2];
            r.Close();
            // Salt, iteration count, hash algorithm and the 32-byte length must match SetPassword,
            // or no stored hash could be reproduced.
            byte[] given = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, 32);
            // Compares in a time that does not depend on where the bytes differ, unlike an
            // ordinary array comparison that stops at the first mismatch.
            if (!CryptographicOperations.FixedTimeEquals(given, hash)) return null;
            BindDevice(c, device, id);
            Touch(c, id);
            return GetUser(c, id);
        }
    }

    /// <summary>Mails a new password when the e-mail has an account. Returns whether it has one.</summary>
    public bool ResetPassword(string email)
    {
        email = NormaliseEmail(email);
        lock (gate)
        {
            using var c = Open();
            if (Scalar(c, "SELECT id FROM users WHERE email=$e", ("$e", email)) is not long id) return false;
            string password = NewPassword();
            // Overwrites salt and hash, so the old password stops working at once.
            SetPassword(c, id, password);
            Mail(c, email, "Password reset", "Your new password: " + password);
            return true;
        }
    }

    /// <summary>Moves the session (and its device) back to the device's anonymous account.</summary>
    public void SignOut(string token)
    {
        lock (gate)
        {
            using var c = Open();
            string hash = HashToken(token);
            // A token without a session row is ignored, with no error to the caller. Expiry is not
            // checked here.
            if (Scalar(c, "SELECT device FROM sessions WHERE token_hash=$h", ("$h", hash)) is not string device) return;
            // Null when the device has no devices row, as with an empty device id, which
            // BindDevice and UserForDevice never store. A fresh anonymous account then takes its
            // place.
            long? anon = Scalar(c, "SELECT anon_user_id FROM devices WHERE device=$d", ("$d", device)) as long?;
            long target = anon ?? InsertUser(c, null, "");
            // The token stays usable and keeps its expiry; only the user behind it changes. If the
            // device has anonymous account 3 and is signed in as 7, the session goes from 7 to 3.
            Exec(c, "UPDATE sessions SET user_id=$u WHERE token_hash=$h", ("$u", target), ("$h", hash));
            if (anon != null) Exec(c, "UPDATE devices SET current_user_id=$u WHERE device=$d", ("$u", target), ("$d", device));
        }
    }

    /// <summary>
    /// Time of the last Touch, to the whole second, or of the account's creation if there was none.
    /// An unknown user gives the Unix epoch, not an error.
    /// </summary>
    public DateTime LastAction(long userId)
    {
        lock (gate)
        {
            using var c = Open();
            string? s = Scalar(c, "SELECT last_action_at FROM users WHERE id=$u", ("$u", userId)) as string;
            // RoundtripKind keeps the stored "Z" as UTC; a plain Parse would convert to local
            // time.
            return s == null ? DateTime.UnixEpoch : DateTime.Parse(s, null, System.Globalization.DateTimeStyles.RoundtripKind);
        }
    }

    // ---- user records ----

    public void PutData(long userId, string key, string type, string data)
    {
        lock (gate)
        {
            using var c = Open();
            // The primary key (user_id, key) makes this an upsert: a second put under the same key
            // replaces both type and data.
            Exec(c, "INSERT INTO user_data(user_id, key, type, data) VALUES($u, $k, $t, $v) " +
                    "ON CONFLICT(user_id, key) DO UPDATE SET type=excluded.type, data=excluded.data",
                ("$u", userId), ("$k", key), ("$t", type), ("$v", data));
        }
    }

    /// <summary>
    /// A null key returns all of the user's records in key order; any other key, even an empty one,
    /// returns at most one. No match gives an empty list.
    /// </summary>
    public List<(string Key, string Type, string Data)> GetData(long userId, string? key = null)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = key == null
                ? "SELECT key, type, data FROM user_data WHERE user_id=$u ORDER BY key"
                : "SELECT key, type, data FROM user_data WHERE user_id=$u AND key=$k";
            cmd.Parameters.AddWithValue("$u", userId);
            if (key != null) cmd.Parameters.AddWithValue("$k", key);
            using var r = cmd.ExecuteReader();
            var list = new List<(string, string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            return list;
        }
    }

    /// <summary>
    /// True when a record was removed, false when the user had none under that key.
    /// </summary>
    public bool DeleteData(long userId, string key)
    {
        lock (gate)
        {
            using var c = Open();
            return Exec(c, "DELETE FROM user_data WHERE user_id=$u AND key=$k", ("$u", userId), ("$k", key)) > 0;
        }
    }

    public void AddRate(long userId, string date) => Insert("INSERT INTO rates(user_id, date) VALUES($u, $a)", userId, date);

    /// <summary>
    /// Dates come back in the order they were added, not in date order, and repeated dates are
    /// kept.
    /// </summary>
    public List<string> GetRates(long userId)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT date FROM rates WHERE user_id=$u ORDER BY id";
            cmd.Parameters.AddWithValue("$u", userId);
            using var r = cmd.ExecuteReader();
            var list = new List<string>();
            while (r.Read()) list.Add(r.GetString(0));
            return list;
        }
    }

    public void AddReview(long userId, string email, string name, string body)
    {
        lock (gate)
        {
            using var c = Open();
            Exec(c, "INSERT INTO reviews(user_id, email, name, body, created_at) VALUES($u, $e, $n, $b, $t)",
                ("$u", userId), ("$e", email), ("$n", name), ("$b", body), ("$t", Now()));
        }
    }

    public void AddTask(long userId, string task)
    {
        lock (gate)
        {
            using var c = Open();
            Exec(c, "INSERT INTO tasks(user_id, task, created_at) VALUES($u, $a, $t)", ("$u", userId), ("$a", task), ("$t", Now()));
        }
    }

    public void AddEvent(long userId, string name, string body)
    {
        lock (gate)
        {
            using var c = Open();
            Exec(c, "INSERT INTO events(user_id, name, body, received_at) VALUES($u, $n, $b, $t)",
                ("$u", userId), ("$n", name), ("$b", body), ("$t", Now()));
        }
    }

    public int Count(string table)
    {
        // Only the fixed table names of this class are accepted.
        string[] allowed = { "users", "sessions", "user_data", "rates", "reviews", "tasks", "events", "outbox", "devices" };
        // A table name cannot be a bound parameter, so it is joined into the SQL below and this
        // exact, case-sensitive check limits what gets there: "Users" throws. A new table must be
        // added to the list to be counted.
        if (Array.IndexOf(allowed, table) < 0) throw new ArgumentException("unknown table", nameof(table));
        lock (gate)
        {
            using var c = Open();
            // The boxed value is a long and must be unboxed as one before it is narrowed to int.
            return (int)(long)Scalar(c, "SELECT COUNT(*) FROM " + table)!;
        }
    }

    /// <summary>
    /// Oldest mail first. Reading does not remove rows, so a later call returns them again.
    /// </summary>
    public List<OutboxMail> Outbox()
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT email, subject, body FROM outbox ORDER BY id";
            using var r = cmd.ExecuteReader();
            var list = new List<OutboxMail>();
            while (r.Read()) list.Add(new OutboxMail(r.GetString(0), r.GetString(1), r.GetString(2)));
            return list;
        }
    }

    // ---- helpers ----

    // Accounts and sessions are for the owner's eyes only: a new folder is 0700, the database file 0600.
    private static void CreatePrivately(string file)
    {
        string? dir = Path.GetDirectoryName(file);
        bool unix = !OperatingSystem.IsWindows();
        // Only a folder created here gets the private mode; an existing one keeps its permissions.
        if (dir != null && !Directory.Exists(dir))
        {
            if (unix) Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else Directory.CreateDirectory(dir);
        }
        if (!unix) return;
        const UnixFileMode OWNER = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        // Creates an empty file with the owner-only mode, which SQLite accepts as a new database.
        // OpenOrCreate leaves the content of an existing file intact, but UnixCreateMode has no
        // effect on it, hence the check that follows.
        using (new FileStream(file, new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = OWNER })) { }
        // Strips bits beyond owner read and write from an existing file: 0644 leaves 0044 after
        // the mask, so the mode is set to 0600.
        if ((File.GetUnixFileMode(file) & ~OWNER) != 0) File.SetUnixFileMode(file, OWNER);
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>
    /// Takes the lock and opens a connection itself, unlike the static helpers. The SQL must use
    /// the names $u and $a.
    /// </summary>
    private void Insert(string sql, long userId, string a)
    {
        lock (gate)
        {
            using var c = Open();
            Exec(c, sql, ("$u", userId), ("$a", a));
        }
    }

    /// <summary>
    /// Returns the number of rows changed, which DeleteData relies on. Values are bound as
    /// parameters, never joined into the SQL.
    /// </summary>
    private static int Exec(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// First column of the first row. A missing row and a stored NULL both come back as null, so
    /// callers can test with "is long" or "is string".
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        object? o = cmd.ExecuteScalar();
        return o is DBNull ? null : o;
    }

    private static long InsertUser(SqliteConnection c, string? email, string fullName)
    {
        // A null e-mail, meaning an anonymous account, has to be passed as DBNull.Value to be
        // stored as NULL.
        Exec(c, "INSERT INTO users(email, full_name, created_at, last_action_at) VALUES($e, $f, $t, $t)",
            ("$e", (object?)email ?? DBNull.Value), ("$f", fullName), ("$t", Now()));
        // SQLite tracks this id per connection, so it must be read on the same connection and
        // before another insert.
        long id = (long)Scalar(c, "SELECT last_insert_rowid()")!;
        // The name is built from the id, so it can only be set once the row exists: id 12 becomes
        // "reader12".
        Exec(c, "UPDATE users SET username=$n WHERE id=$u", ("$n", "reader" + id), ("$u", id));
        return id;
    }

    private static void BindDevice(SqliteConnection c, string device, long userId)
    {
        if (device.Length == 0) return;
        // For a known device only the current account changes. The anonymous id must survive, as
        // SignOut goes back to it.
        if (Scalar(c, "SELECT anon_user_id FROM devices WHERE device=$d", ("$d", device)) is long)
        {
            Exec(c, "UPDATE devices SET current_user_id=$u WHERE device=$d", ("$u", userId), ("$d", device));
        }
        else
        {
            // A device first seen at sign-up or sign-in still needs an anonymous account to return
            // to. In an empty database, SignUp from such a device creates user 1 for the e-mail
            // and user 2 as the anonymous one.
            long anon = InsertUser(c, null, "");
            Exec(c, "INSERT INTO devices(device, anon_user_id, current_user_id) VALUES($d, $a, $u)",
                ("$d", device), ("$a", anon), ("$u", userId));
        }
    }

    private static void SetPassword(SqliteConnection c, long userId, string password)
    {
        // A fresh salt per call gives equal passwords different hashes. It is stored beside the
        // hash because SignIn needs it to repeat the derivation.
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, 32);
        Exec(c, "UPDATE users SET password_salt=$s, password_hash=$h WHERE id=$u", ("$s", salt), ("$h", hash), ("$u", userId));
    }

    private static void Mail(SqliteConnection c, string email, string subject, string body) =>
        Exec(c, "INSERT INTO outbox(email, subject, body, created_at) VALUES($e, $s, $b, $t)",
            ("$e", email), ("$s", subject), ("$b", body), ("$t", Now()));

    /// <summary>
    /// An id without a users row changes nothing and raises no error.
    /// </summary>
    private static void Touch(SqliteConnection c, long userId) =>
        Exec(c, "UPDATE users SET last_action_at=$t WHERE id=$u", ("$t", Now()), ("$u", userId));

    /// <summary>
    /// Null when the id has no row. An anonymous account's NULL e-mail becomes an empty string in
    /// the record.
    /// </summary>
    private static UserRecord? GetUser(SqliteConnection c, long id)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, username, email, full_name FROM users WHERE id=$u";
        cmd.Parameters.AddWithValue("$u", id);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new UserRecord(r.GetInt64(0), r.GetString(1), r.IsDBNull(2) ? "" : r.GetString(2), r.GetString(3));
    }

    /// <summary>
    /// UTC in whole seconds and a fixed-width form, so the stored texts sort in time order. The
    /// invariant culture keeps the calendar and separators independent of the machine's settings.
    /// </summary>
    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// SignUp, SignIn and ResetPassword must all pass through here, or the same address would not
    /// match its stored form.
    /// </summary>
    private static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();

    /// <summary>
    /// Unsalted, so the same token gives the same hash and the row can be found by equality.
    /// Changing the hash or its upper-case hex form would orphan the stored sessions.
    /// </summary>
    private static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string NewPassword()
    {
        // Leaves out i, l, o, B, I, O, 0 and 1. The 54 characters that remain give 54^10, about 2
        // × 10^17, possible passwords.
        const string alphabet = "abcdefghjkmnpqrstuvwxyzACDEFGHJKLMNPQRSTUVWXYZ23456789";
        var sb = new StringBuilder();
        // GetInt32 excludes its upper bound and draws evenly, so each index is valid and each
        // character equally likely.
        for (int i = 0; i < 10; i++) sb.Append(alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)]);
        return sb.ToString();
    }
}
