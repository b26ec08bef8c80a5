using System.Buffers.Binary;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>
/// Damaged bundles, many of them: opening either gives a bundle whose assets load or fail one by one, or
/// nothing and one error line; never an exception, never memory out of proportion to the input.
/// </summary>
public sealed class BundleFuzzTests : IDisposable
{
    private readonly List<LogEntry> _errors = new(16);
    private readonly bool _console = Log.ToConsole;

    public BundleFuzzTests()
    {
        BundleKit.RegisterProbe();
        Log.ToConsole = false;
        Log.Written += Capture;
    }

    public void Dispose()
    {
        Log.Written -= Capture;
        Log.ToConsole = _console;
    }

    private void Capture(LogEntry e)
    {
        if (e.Level != LogLevel.Error) return;
        lock (_errors) _errors.Add(e);
    }

    private static readonly byte[][] Tokens = new[]
    {
        "1e999", "-1", "99999999999", "3.5", "null", "[]", "{}", "\"x\"", "true", "[1,2]", "{\"ref\":\"Nope\"}", "{\"asset\":\"a\"}", "\"\\ud800\"",
    }.Select(BundleKit.Utf8).ToArray();

    private static byte[] Mutate(byte[] source, Random rng)
    {
        var b = (byte[])source.Clone();
        switch (rng.Next(8))
        {
            case 0: // flip a few bits anywhere
                for (var n = rng.Next(1, 5); n > 0; n--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 1: // a random byte in the table, where numbers live
                b[rng.Next(Math.Min(b.Length, 160))] = (byte)rng.Next(256);
                return b;
            case 2: // a random 32-bit number at a random place of the table
                var at = rng.Next(Math.Min(b.Length, 160) - 4);
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), rng.Next(3) == 0 ? (uint)rng.Next() : uint.MaxValue - (uint)rng.Next(64));
                return b;
            case 3: // cut off
                return b[..rng.Next(b.Length)];
            case 4: // extended with noise
                var more = new byte[rng.Next(1, 64)];
                rng.NextBytes(more);
                return [.. b, .. more];
            case 5: // a byte removed, shifting the rest
                var i = rng.Next(b.Length);
                return [.. b[..i], .. b[(i + 1)..]];
            case 6: // a JSON token in place of a few bytes: payload sizes stay, values go odd
                var token = Tokens[rng.Next(Tokens.Length)];
                var p = rng.Next(b.Length - token.Length);
                token.CopyTo(b, p);
                return b;
            default: // noise over a span of the payloads
                var start = rng.Next(b.Length);
                var span = b.AsSpan(start, Math.Min(b.Length - start, rng.Next(1, 16)));
                rng.NextBytes(span);
                return b;
        }
    }

    public static TheoryData<string> Sources => new() { "every kind", "scene", "scripts" };

    private static byte[] Source(string name) => BundleFile.Write(name switch
    {
        "every kind" => BundleKit.EveryKind(),
        "scene" => BundleKit.SceneBundle(),
        _ => Enumerable.Range(0, 12).Select(i => ($"Assets/Script/Lua/Module{i}.bytes", AssetKind.Text, BundleKit.Utf8($"return {i}"))).ToArray(),
    });

    [Theory]
    [MemberData(nameof(Sources))]
    public void Damaged_bundles_open_cleanly_or_fail_with_one_error(string source)
    {
        var original = Source(source);
        var rng = new Random(source.Length * 7919);
        var opened = 0;
        for (var round = 0; round < 4000; round++)
        {
            var data = Mutate(original, rng);
            var name = $"fuzz-{source}-{round}";
            // Cleared, not grown, so the list's own growth is not counted against the reader.
            lock (_errors) _errors.Clear();
            var allocated = GC.GetAllocatedBytesForCurrentThread();

            var bundle = Bundle.OpenFromMemory(data, name);

            // The table and names cost a few times the input at most, plus a fixed amount for an error message.
            var cost = GC.GetAllocatedBytesForCurrentThread() - allocated;
            List<LogEntry> fresh;
            lock (_errors) fresh = _errors.ToList();
            Assert.True(cost <= 8L * data.Length + 64 * 1024, $"round {round}: opening {data.Length} bytes allocated {cost}: {string.Join(";", fresh.Select(e => e.Message))}");
            if (bundle is null)
            {
                var error = Assert.Single(fresh);
                Assert.Contains($"\"{name}\"", error.Message);
                continue;
            }
            Assert.Empty(fresh);
            opened++;
            var all = bundle.LoadAll();
            Assert.True(all.Length <= bundle.AssetNames.Count);
            bundle.Unload(true);
        }
        // Both outcomes must have been exercised, or the mutations were too tame or too wild.
        Assert.InRange(opened, 100, 3900);
    }
}
