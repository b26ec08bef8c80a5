/*
 * Remembers, as JSON in the output folder, which inputs each output came from and the MD5 and size
 * it had. ContentBuilder.Build loads the previous record, fills a new one while it emits outputs,
 * uses the difference to find stale files and saves the new record last.
 */
using System.Text.Json;
using Nimbo.Engine.Storage;

namespace Nimbo.Content;

/// <summary>What the last build wrote, kept in the output folder so an unchanged output is not rebuilt.</summary>
internal sealed class BuildRecord
{
    public const string FileName = ".nimbo-build.json";
    private const int Format = 1;

    public sealed record Output(string Inputs, string Md5, int Size);

    /// <summary>
    /// Ordinal order makes equal contents serialise to equal bytes whatever the insertion order,
    /// which the comparison in Save relies on.
    /// </summary>
    public SortedDictionary<string, Output> Outputs { get; } = new(StringComparer.Ordinal);

    /// <summary>The record in <paramref name="folder"/>; empty when there is none or it is unreadable (everything is then rebuilt).</summary>
    public static BuildRecord Load(string folder)
    {
        var record = new BuildRecord();
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return record;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            // A record of another format counts as none: it is returned still empty.
            if (root.GetProperty("format").GetInt32() != Format) return record;
            foreach (var p in root.GetProperty("outputs").EnumerateObject())
                record.Outputs[p.Name] = new Output(p.Value.GetProperty("inputs").GetString()!, p.Value.GetProperty("md5").GetString()!, p.Value.GetProperty("size").GetInt32());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            // Entries read before the failure are dropped too, so a half-read record never counts.
            record.Outputs.Clear();
        }
        return record;
    }

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        // The writer needs its own block: disposing it flushes the buffered JSON into the stream
        // before ToArray reads it.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("outputs");
            foreach (var (name, o) in Outputs)
            {
                w.WriteStartObject(name);
                w.WriteString("inputs", o.Inputs);
                w.WriteString("md5", o.Md5);
                w.WriteNumber("size", o.Size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public void Save(string folder)
    {
        var file = Path.Combine(folder, FileName);
        var bytes = ToBytes();
        // An unchanged record is not written again.
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) return;
        AtomicFile.WriteAllBytes(file, bytes);
    }
}
