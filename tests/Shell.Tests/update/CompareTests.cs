/*
 * Checks how a local, a remote and an optional shipped manifest are turned into an update plan,
 * without server or disk. Short manifest texts are parsed by M and compared by HotFixCompare, and
 * the resulting lists are joined into strings so that their order is checked too.
 */
using System.Text;

namespace Nimbo.Shell.Tests.Update;

/// <summary>The pure comparison of the manifests: sorting, deletions, sizes and the working text.</summary>
public sealed class CompareTests
{
    private static HotFixVersion M(string text) => HotFixFiles.Parse(Encoding.UTF8.GetBytes(text));

    private static string Names(IEnumerable<HotFixFile> files) => string.Join(" ", files.Select(f => f.Name));

    // Local holds same/changed/gone/shipped; remote keeps same, changes changed, adds new and startup (Local),
    // and lists shipped with the checksum of the shipped copy.
    private const string Local = "1000046,False\nsame,m1,1\nchanged,old,2\ngone,m3,3\nshipped,stale,4\n";
    private const string Remote = "1000048,True\nsame,m1,1\nshipped,ms,10\nchanged,new,20\nnew,mn,30\nstartup,mu,40,True\n";
    /// <summary>
    /// The copy of startup has another checksum than the remote one, so shipping it doesn't spare
    /// the download.
    /// </summary>
    private const string Shipped = "1000047,True\nshipped,ms,10\nstartup,other,40\n";

    /// <summary>
    /// With playAndDown only the flagged startup is needed now; without it, everything missing is.
    /// Without the shipped manifest, shipped has just its stale local copy and must be fetched. The
    /// deletions never change: gone first, then the outdated ones in remote order.
    /// </summary>
    [Theory]
    [InlineData(true, true, "same shipped", "changed new", "startup", "gone shipped changed")]
    [InlineData(false, true, "same shipped", "", "changed new startup", "gone shipped changed")]
    [InlineData(true, false, "same", "shipped changed new", "startup", "gone shipped changed")]
    public void Every_remote_entry_is_sorted_once_and_stale_copies_are_listed_for_deletion(
        bool playAndDown, bool withShipped, string upToDate, string later, string now, string deletions)
    {
        var plan = HotFixCompare.Compare(M(Local), M(Remote), withShipped ? M(Shipped) : null, playAndDown);
        Assert.Equal(upToDate, Names(plan.UpToDate));
        Assert.Equal(later, Names(plan.Later));
        Assert.Equal(now, Names(plan.Now));
        Assert.Equal(deletions, string.Join(" ", plan.Deletions));
        // In the first case this is 40 for startup, and the later files add up to 20 + 30 = 50.
        Assert.Equal(plan.Now.Sum(f => (long)f.Size), plan.NowSize);
        Assert.Equal(plan.Later.Sum(f => (long)f.Size), plan.LaterSize);
    }

    [Fact]
    public void The_working_text_carries_the_old_version_not_full_and_the_remote_values_of_up_to_date_entries()
    {
        var plan = HotFixCompare.Compare(M(Local), M(Remote), M(Shipped), playAndDown: true);
        // shipped takes the remote ms,10 and not the stale local values; files still to be fetched
        // are left out.
        Assert.Equal("1000046,False\nsame,m1,1\nshipped,ms,10\n", plan.WorkingText);
        var parsed = M(plan.WorkingText);
        Assert.False(parsed.IsResFull);
        Assert.Equal(["same", "shipped"], parsed.ResFileByName.Keys);
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(4, 3, false)]
    [InlineData(2, 3, true)]
    public void A_client_older_than_the_servers_minimum_needs_replacing(int installed, int server, bool expected) =>
        Assert.Equal(expected, HotFixCompare.NeedsClientUpdate(installed, server));

    /// <summary>
    /// Both parts must hold: the version has to match and the manifest has to be marked full.
    /// </summary>
    [Theory]
    [InlineData("1000048,True\n", 1000048, true)]
    [InlineData("1000048,False\n", 1000048, false)]
    [InlineData("1000047,True\n", 1000048, false)]
    public void Only_a_full_manifest_of_the_servers_version_is_current(string manifest, int server, bool expected) =>
        Assert.Equal(expected, HotFixCompare.IsCurrent(M(manifest), server));
}
