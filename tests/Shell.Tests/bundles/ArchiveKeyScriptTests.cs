/*
 * Runs a Lua probe in a started main manager to check that the script sees nil for the archive key
 * and for ApplySettings, and that assigning a key from Lua leaves both decryption and the host's
 * own key unchanged.
 */
using Nimbo.Shell.Tests.Web;

namespace Nimbo.Shell.Tests.Bundles;

/// <summary>The archive key as a downloaded script meets it in the main manager's runtime: not at all.</summary>
public sealed class ArchiveKeyScriptTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_script_can_neither_read_the_archive_key_nor_put_its_own_in_place()
    {
        var lua = _w.StartMainManager(WebWorld.EmptyLaunch).Runtime;

        var r = lua.DoString("""
            local read, apply = GameUtils.ArchiveCipherKey, GameUtils.ApplySettings
            local before = GameUtils.ABDecryption("abc")
            GameUtils.ArchiveCipherKey = "zyxwvutsrqponmlkjihgfedcba9876543"
            return read, apply, before == GameUtils.ABDecryption("abc")
            """, "probe");

        // The two nulls are Lua nils; the true means ABDecryption gave one result before and after
        // the assignment.
        Assert.Equal([null, null, true], r);
        Assert.Equal(BundleWorld.Key, GameUtils.ArchiveCipherKey);
    }
}
