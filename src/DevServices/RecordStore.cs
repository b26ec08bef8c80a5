using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Nimbo.DevServices;

/// <summary>Settings of the dev record store (section "RecordStore").</summary>
public sealed class RecordStoreOptions
{
    /// <summary>URL path; the client's address is "http://127.0.0.1:PORT" + Path + "?".</summary>
    public string Path { get; set; } = "/record";

    /// <summary>Upload salt; no default: without both salts every request is refused.</summary>
    public string? PutKey { get; set; }

    /// <summary>Download salt; no default: without both salts every request is refused.</summary>
    public string? GetKey { get; set; }

    /// <summary>Folder of the database file "records.sqlite".</summary>
    public string DataFolder { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Largest record accepted, in bytes (before Base64).</summary>
    public int MaxRecordBytes { get; set; } = 4 * 1024 * 1024;
}

/// <summary>Status codes of the record store's answers.</summary>
public static class RecordStatus
{
    public const int Ok = 0;
    public const int BadSignature = 2;
    public const int BadRequest = 3;
    public const int NotFound = 4;
    public const int TooLarge = 5;
}

/// <summary>
/// The signed record store: "action=put" (POST, body the record's Base64 text, md5 = MD5(PutKey + body)) and
/// "action=get" (md5 = MD5(GetKey + cross_uuid + status)). Answers are text: "status,length" for a put,
/// "status,length,Base64" for a get. A bad signature stores and reveals nothing; a store without both salts
/// answers every request as a bad signature.
/// </summary>
public static class RecordStore
{
    /// <param name="log">Told once, when the store is mapped, that a salt is missing (never a salt itself).</param>
    public static IEndpointConventionBuilder MapRecordStore(this IEndpointRouteBuilder endpoints, RecordStoreOptions options, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var missing = MissingSetting(options);
        if (missing is not null)
        {
            log?.Invoke($"Nimbo.DevServices: record store: setting \"{missing}\" is missing; every request is refused");
            return endpoints.MapMethods(options.Path, ["GET", "POST"], (Delegate)((HttpContext c) =>
                Answer(RecordStatus.BadSignature, 0, c.Request.Query["action"] == "get" ? "" : null)));
        }
        // The database is made on first use, so a host that maps the store but never serves it leaves no file.
        var connection = new Lazy<string>(() => Create(options), LazyThreadSafetyMode.ExecutionAndPublication);
        return endpoints.MapMethods(options.Path, ["GET", "POST"], (Delegate)((HttpContext c) => Serve(c, options, connection.Value)));
    }

    /// <summary>The first salt that is not set, as its settings key, or null when both are.</summary>
    public static string? MissingSetting(RecordStoreOptions options) =>
        string.IsNullOrEmpty(options.PutKey) ? "RecordStore:PutKey"
        : string.IsNullOrEmpty(options.GetKey) ? "RecordStore:GetKey"
        : null;

    private static string Create(RecordStoreOptions options)
    {
        Directory.CreateDirectory(options.DataFolder);
        var connection = new SqliteConnectionStringBuilder
        {
            DataSource = System.IO.Path.Combine(options.DataFolder, "records.sqlite"),
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();
        using var db = Open(connection);
        using var create = db.CreateCommand();
        create.CommandText = "CREATE TABLE IF NOT EXISTS records (uuid TEXT PRIMARY KEY, data BLOB NOT NULL, updated INTEGER NOT NULL)";
        create.ExecuteNonQuery();
        return connection;
    }

    private static SqliteConnection Open(string connection)
    {
        var db = new SqliteConnection(connection);
        db.Open();
        return db;
    }

    private static async Task<IResult> Serve(HttpContext c, RecordStoreOptions options, string connection)
    {
        var q = c.Request.Query;
        string action = q["action"].ToString(), md5 = q["md5"].ToString(), uuid = q["cross_uuid"].ToString();
        if (uuid.Length == 0) return Answer(RecordStatus.BadRequest, 0, action == "get" ? "" : null);
        if (action == "put" && HttpMethods.IsPost(c.Request.Method))
        {
            // The Base64 text of the largest record; it can decode to up to 2 bytes more, so the decoded
            // length is checked as well.
            var limit = (options.MaxRecordBytes + 2) / 3 * 4;
            using var reader = new StreamReader(c.Request.Body, Encoding.ASCII);
            var buffer = new char[limit + 1];
            var read = 0;
            while (read <= limit)
            {
                var n = await reader.ReadAsync(buffer.AsMemory(read, limit + 1 - read));
                if (n == 0) break;
                read += n;
            }
            if (read > limit) return Answer(RecordStatus.TooLarge, 0);
            var body = new string(buffer, 0, read);
            if (!SignatureMatches(options.PutKey + body, md5)) return Answer(RecordStatus.BadSignature, 0);
            byte[] data;
            try { data = Convert.FromBase64String(body); }
            catch (FormatException) { return Answer(RecordStatus.BadRequest, 0); }
            if (data.Length > options.MaxRecordBytes) return Answer(RecordStatus.TooLarge, 0);
            using var db = Open(connection);
            using var put = db.CreateCommand();
            put.CommandText = "INSERT INTO records (uuid, data, updated) VALUES ($uuid, $data, $updated) "
                + "ON CONFLICT(uuid) DO UPDATE SET data = excluded.data, updated = excluded.updated";
            put.Parameters.AddWithValue("$uuid", uuid);
            put.Parameters.AddWithValue("$data", data);
            put.Parameters.AddWithValue("$updated", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            put.ExecuteNonQuery();
            return Answer(RecordStatus.Ok, data.Length);
        }
        if (action == "get" && HttpMethods.IsGet(c.Request.Method))
        {
            var status = q["status"].ToString();
            if (!SignatureMatches(options.GetKey + uuid + status, md5)) return Answer(RecordStatus.BadSignature, 0, "");
            using var db = Open(connection);
            using var get = db.CreateCommand();
            get.CommandText = "SELECT data FROM records WHERE uuid = $uuid";
            get.Parameters.AddWithValue("$uuid", uuid);
            return get.ExecuteScalar() is byte[] data
                ? Answer(RecordStatus.Ok, data.Length, Convert.ToBase64String(data))
                : Answer(RecordStatus.NotFound, 0, "");
        }
        return Answer(RecordStatus.BadRequest, 0);
    }

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hexadecimal digits, compared in constant time.</summary>
    public static bool SignatureMatches(string text, string md5)
    {
        var expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(md5));
    }

    private static IResult Answer(int status, int length, string? data = null)
    {
        var text = status.ToString(CultureInfo.InvariantCulture) + "," + length.ToString(CultureInfo.InvariantCulture);
        return Results.Text(data is null ? text : text + "," + data, "text/plain", Encoding.ASCII);
    }
}
