/*
 * Checks how enabled keywords select a shader variant, and what source text that variant produces.
 * Material keywords live in a KeywordSet and global ones in static state on Shader; VariantKey
 * combines both with a pass index, and Defines or StageSource turns the key into text. Most tests
 * use the shader from Grouped and compare its keys through On, which reduces the defines to a
 * readable list. Global keywords outlive a single call, so a FreshProcess surrounds each test.
 */
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class ShaderKeywordTests : IDisposable
{
    private readonly FreshProcess _process = new();

    // Groups: A (may be off), B (always one on); pass 1 adds P (may be off).
    private static Shader Grouped() => Shader.Parse("k.glsl", """
        // @shader "Test/Keywords"
        // @keywords _ A1 A2
        // @keywords B1 B2
        // @pass
        """ + "\n" + ShaderKit.Stages + """
        // @pass Extra
        // @keywords _ P1
        """ + "\n" + ShaderKit.Stages);

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Strips the "#define " prefix from each line and joins the rest with spaces: "#define
    /// A1\n#define B1\n" becomes "A1 B1". Removing empty entries drops the piece after the last
    /// newline.
    /// </summary>
    private static string On(Shader shader, ShaderVariantKey key) =>
        string.Join(' ', shader.Defines(key).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l["#define ".Length..]));

    /// <summary>
    /// Within a group the keyword declared last wins, whatever the enabling order and whether it
    /// came from the material or globally: A1 with A2 gives A2, and a global B1 does not displace
    /// the material's B2. A group without "_" falls back to its first keyword, hence B1 in the rows
    /// that enable no B. P1 counts only in pass 1, which declares it.
    /// </summary>
    public static TheoryData<string[], string[], int, string> Cases => new()
    {
        // material keywords, global keywords, pass, keywords on in the variant
        { [], [], 0, "B1" },
        { ["A1"], [], 0, "A1 B1" },
        { ["A1", "A2"], [], 0, "A2 B1" },
        { ["A2", "A1"], [], 0, "A2 B1" },
        { ["A1"], ["A2"], 0, "A2 B1" },
        { ["B2"], ["B1"], 0, "B2" },
        { [], ["A1", "B2"], 0, "A1 B2" },
        { ["ZZ", "SHADOW_ON"], ["OTHER"], 0, "B1" },
        { ["P1"], [], 0, "B1" },
        { ["P1"], [], 1, "B1 P1" },
        { ["A1"], ["P1"], 1, "A1 B1 P1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_variant_has_at_most_one_keyword_per_group_and_only_declared_ones(string[] material, string[] global, int pass, string expected)
    {
        var shader = Grouped();
        var set = new KeywordSet();
        foreach (var k in material) set.Enable(k);
        foreach (var k in global) Shader.EnableKeyword(k);

        var key = shader.VariantKey(pass, set);

        Assert.Equal(pass, key.Pass);
        Assert.Equal(expected, On(shader, key));
        // The overload taking raw bits must agree with the one taking a set. The bits of both
        // sources are simply combined, so A1 and A2 may both be on here, and VariantKey still
        // reduces them to one per group. Undeclared names such as ZZ must not change the key.
        Assert.Equal(key, shader.VariantKey(pass, set.Names.Aggregate(0UL, (b, k) => b | shader.KeywordBit(k)) | global.Aggregate(0UL, (b, k) => b | shader.KeywordBit(k))));
    }

    [Fact]
    public void Keys_follow_changes_of_the_global_keywords_the_material_and_a_process_reset()
    {
        var shader = Grouped();
        var set = new KeywordSet();
        Assert.Equal("B1", On(shader, shader.VariantKey(0, set)));

        Shader.EnableKeyword("A1");
        Assert.True(Shader.IsKeywordEnabled("A1"));
        Assert.Equal("A1 B1", On(shader, shader.VariantKey(0, set)));
        set.Enable("B2");
        Assert.Equal("A1 B2", On(shader, shader.VariantKey(0, set)));
        // The set's bits are per shader: another shader reads the same names into its own bits.
        var other = Shader.Parse("o.glsl", ShaderKit.Minimal("Test/Other", "// @keywords _ B2 C1"));
        Assert.Equal("B2", On(other, other.VariantKey(0, set)));
        // Going back to the first shader shows that bits worked out for the other one are not
        // reused.
        Assert.Equal("A1 B2", On(shader, shader.VariantKey(0, set)));
        set.Disable("B2");
        Shader.DisableKeyword("A1");
        Assert.False(Shader.IsKeywordEnabled("A1"));
        Assert.Equal("B1", On(shader, shader.VariantKey(0, set)));

        Shader.EnableKeyword("A2");
        EngineProcess.Reset();
        Assert.False(Shader.IsKeywordEnabled("A2"));
        // No material set is passed, so a leftover global A2 would show up here as "A2 B1".
        Assert.Equal("B1", On(shader, shader.VariantKey(0)));
    }

    [Fact]
    public void A_material_set_records_any_name_once_in_enabling_order_and_copies()
    {
        var set = new KeywordSet();
        set.Enable("X");
        set.Enable("A1");
        set.Enable("X");
        var copy = new KeywordSet();
        copy.CopyFrom(set);
        // Clearing the source after the copy proves that the copy holds its own names.
        set.Clear();

        Assert.Equal(["X", "A1"], copy.Names);
        Assert.True(copy.IsEnabled("X"));
        Assert.Empty(set.Names);
        // The key comes from one parsed shader and is read by another with the same text, so keys
        // do not depend on the instance. X is undeclared and drops out.
        Assert.Equal("A1 B1", On(Grouped(), Grouped().VariantKey(0, copy)));
    }

    [Fact]
    public void A_variant_lookup_allocates_nothing_once_warm()
    {
        var shader = Grouped();
        var set = new KeywordSet();
        set.Enable("A1");
        set.Enable("B2");
        set.Enable("P1");
        Shader.EnableKeyword("A2");
        Shader.EnableKeyword("SHADOW_ON");
        // Warms up pass 1 only; the loop alternates passes 0 and 1, so the first lookup for pass 0
        // must not allocate either.
        var key = shader.VariantKey(1, set);

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) key = shader.VariantKey(i & 1, set);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last index is 9999, which is odd, so the final key is for pass 1 and includes P1.
        // The global A2 wins over the material's A1.
        Assert.Equal("A2 B2 P1", On(shader, key));
    }

    [Fact]
    public void The_stage_text_has_the_version_the_stage_and_keyword_defines_and_line_marks_of_the_asset()
    {
        var shader = Shader.Parse("fx/glow.glsl", ShaderKit.DocumentedExample());
        var set = new KeywordSet();
        set.Enable("GLOW_HARD");
        var key = shader.VariantKey(shader.FindPass("Glow"), set);

        var text = shader.StageSource(key, ShaderStage.Fragment);

        Assert.Equal("#define GLOW_HARD\n", shader.Defines(key));
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define GLOW_HARD\n#line ", text);
        var lines = ShaderKit.DocumentedExample().Split('\n');
        // Each "#line n" is followed by line n of the asset.
        var parts = text.Split('\n');
        var marks = parts.Select((l, i) => (l, i)).Where(x => x.l.StartsWith("#line ")).ToList();
        Assert.Equal(2, marks.Count);
        foreach (var (l, i) in marks) Assert.Equal(lines[int.Parse(l[6..]) - 1], parts[i + 1]);
        Assert.DoesNotContain("#define VERTEX", text);
        Assert.Equal(-1, shader.FindPass("Missing"));
        // The example has two passes, 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => shader.VariantKey(2));
    }
}
