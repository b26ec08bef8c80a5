using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Storage;

/// <summary>
/// Small persistent settings: int, float and string values by key, kept in
/// PersistentDataPath/preferences.json. Loaded on first use; changes are written by
/// <see cref="FlushIfDirty"/> (end of every frame and at quit) or at once by <see cref="Save"/>.
/// File format: one JSON object, key → {"type": "int" | "float" | "string", "value": ...};
/// float values that JSON cannot hold are written as the strings "NaN", "Infinity", "-Infinity".
/// Meant for the main thread; a lock keeps calls from other threads from corrupting it.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    public static void SetInt(string key, int value) => State.Set(key, value);

    public static void SetFloat(string key, float value) => State.Set(key, value);

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        State.Set(key, value);
    }

    /// <summary>The stored int, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public static int GetInt(string key, int defaultValue = 0) => State.Get(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => State.Get(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => State.Get(key, defaultValue);

    public static bool HasKey(string key) => State.HasKey(key);

    public static void DeleteKey(string key) => State.DeleteKey(key);

    public static void DeleteAll() => State.DeleteAll();

    /// <summary>Writes the file now. Throws when the write fails.</summary>
    public static void Save() => State.Save();

    /// <summary>Writes the file if anything changed since the last write; logs a failure instead of throwing.</summary>
    public static void FlushIfDirty() => State.FlushIfDirty();

    /// <summary>Forgets everything in memory, unsaved changes included; the next call reads the file again.</summary>
    internal static void Reload() => State.Reload();

    /// <summary>The persistent folder moved: pending changes go to the old file, then the new one is read on next use.</summary>
    internal static void OnFoldersChanged()
    {
        var state = State;
        state.FlushIfDirty();
        state.Reload();
    }

    private static PreferencesState State => EngineProcess.Current.PreferencesState;

    internal static bool SameValue(object old, object value) => (old, value) switch
    {
        (float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b),
        _ => old.Equals(value),
    };

    internal static byte[] Serialize(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // A file, never HTML: keep quotes and non-ASCII text readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", i);
                        break;
                    case float f when float.IsFinite(f):
                        json.WriteString("type", "float");
                        json.WriteNumber("value", f);
                        break;
                    case float f:
                        json.WriteString("type", "float");
                        json.WriteString("value", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    case string s:
                        json.WriteString("type", "string");
                        json.WriteString("value", s);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    internal static Dictionary<string, object> Load(string file, out bool damaged)
    {
        damaged = false;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return values;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences: cannot read {file}, starting empty: {ex.Message}");
            damaged = true;
            return values;
        }

        int skipped = 0;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(entry.Value, out var value)) values[entry.Name] = value;
                else skipped++;
            }
        }
        catch (JsonException ex)
        {
            Log.Warning($"Preferences: {file} is damaged and is ignored until the next change: {ex.Message}");
            damaged = true;
            return new Dictionary<string, object>(StringComparer.Ordinal);
        }

        if (skipped > 0)
            Log.Warning($"Preferences: {skipped} unreadable entries in {file} were skipped");
        return values;
    }

    private static bool TryReadEntry(JsonElement entry, out object value)
    {
        value = 0;
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty("value", out var raw))
            return false;

        switch (type.GetString())
        {
            case "int" when raw.ValueKind == JsonValueKind.Number && raw.TryGetInt32(out var i):
                value = i;
                return true;
            case "float" when raw.ValueKind == JsonValueKind.Number && raw.TryGetSingle(out var f):
                value = f;
                return true;
            case "float" when raw.ValueKind == JsonValueKind.String
                && float.TryParse(raw.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special)
                && !float.IsFinite(special):
                value = special;
                return true;
            case "string" when raw.ValueKind == JsonValueKind.String:
                value = raw.GetString()!;
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The preferences' part of the process state: the values as loaded and what is not written yet.</summary>
internal sealed class PreferencesState
{
    private readonly object _gate = new();
    private Dictionary<string, object>? _values;
    private string? _file;
    private bool _dirty;

    // Set when the file could not be read: we leave it on disk until something actually changes,
    // so a damaged file can still be looked at.
    private bool _keepDamagedFile;

    // Only the first of a run of failed writes is logged; the frame loop retries every frame.
    private bool _lastWriteFailed;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (Values.Remove(key)) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Values.Clear();
            MarkChanged();
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            var values = Values;
            if (_keepDamagedFile) return;
            Write(values);
        }
    }

    public void FlushIfDirty()
    {
        lock (_gate)
        {
            if (!_dirty || _values is null) return;
            try
            {
                Write(_values);
                _lastWriteFailed = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_lastWriteFailed) Log.Error($"Preferences: cannot write {_file}: {ex.Message}");
                _lastWriteFailed = true;
            }
        }
    }

    public void Reload()
    {
        lock (_gate)
        {
            _values = null;
            _file = null;
            _dirty = false;
            _keepDamagedFile = false;
            _lastWriteFailed = false;
        }
    }

    /// <summary>
    /// The process is reset: changes not written yet are dropped, not written, since a reset is not one of
    /// the moments preferences are written at (end of frame, quit, Save, a folder move). Said in the log.
    /// </summary>
    public void Release()
    {
        string? dropped;
        lock (_gate)
        {
            dropped = _dirty ? _file : null;
            _dirty = false;
        }
        if (dropped is not null) Log.Info($"Preferences: unsaved changes to {dropped} were dropped by the process reset");
        Reload();
    }

    public void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var values = Values;
            if (values.TryGetValue(key, out var old) && Preferences.SameValue(old, value)) return;
            values[key] = value;
            MarkChanged();
        }
    }

    public T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return Values.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    private Dictionary<string, object> Values
    {
        get
        {
            if (_values is null)
            {
                _file = Path.Combine(AppFolders.PersistentDataPath, Preferences.FileName);
                _values = Preferences.Load(_file, out _keepDamagedFile);
                _dirty = false;
            }
            return _values;
        }
    }

    private void MarkChanged()
    {
        _dirty = true;
        _keepDamagedFile = false;
    }

    private void Write(Dictionary<string, object> values)
    {
        AtomicFile.WriteAllBytes(_file!, Preferences.Serialize(values));
        _dirty = false;
    }
}
