/*
 * Covers the life of render textures without a GPU: the pool of temporaries, the table of
 * supported formats, the checks on descriptors and the version counter. A temporary is taken with
 * GetTemporary, given back with ReleaseTemporary and found again by its descriptor. World.Step
 * ends a frame, which is when the pool takes back what was kept and frees what went unused, so the
 * pool tests depend on how many steps lie between taking and giving back. Warnings are checked
 * through the captured log.
 */
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>
/// The tests inherit the headless world instead of holding one, and xUnit creates a new instance
/// for each case.
/// </summary>
public sealed class RenderTextureTests : HeadlessWorld
{
    /// <summary>
    /// The rows below copy this descriptor with one trait changed. The name is part of what the
    /// pool matches on, so it is set here as well.
    /// </summary>
    private static readonly RenderTextureDescriptor Half = new(320, 180, RenderTextureFormat.RGB111110Float) { Name = "bloom" };

    /// <summary>
    /// Each row must be enough to miss the pooled texture. The sampleable row also sets 24 depth
    /// bits, because a sampleable depth of 0 bits is refused.
    /// </summary>
    public static TheoryData<string, RenderTextureDescriptor> OtherDescriptors => new()
    {
        { "width", Half with { Width = 321 } },
        { "height", Half with { Height = 90 } },
        { "format", Half with { Format = RenderTextureFormat.ARGBHalf } },
        { "depth", Half with { DepthBits = 16 } },
        { "sampleable depth", Half with { DepthBits = 24, SampleableDepth = true } },
        { "filter", Half with { FilterMode = FilterMode.Point } },
        { "wrap", Half with { WrapMode = TextureWrapMode.Repeat } },
        { "name", Half with { Name = "shafts" } },
    };

    [Theory]
    [MemberData(nameof(OtherDescriptors))]
    public void A_released_temporary_is_reused_for_its_own_descriptor_only(string differs, RenderTextureDescriptor other)
    {
        var first = RenderTexture.GetTemporary(Half);
        Assert.True(first.IsCreated && first.IsTemporary);
        // The first texture is still taken, so an equal descriptor has to get another one. That
        // second one is never given back, which leaves first as the only free match later on.
        Assert.NotSame(first, RenderTexture.GetTemporary(Half));
        RenderTexture.ReleaseTemporary(first);
        Assert.False(first.IsTemporary);
        Assert.NotSame(first, RenderTexture.GetTemporary(other));
        // Written as a plain truth check so that a failure names the trait that was wrongly
        // treated as equal.
        Assert.True(ReferenceEquals(first, RenderTexture.GetTemporary(Half)), differs);
    }

    [Fact]
    public void Taking_and_giving_back_a_pooled_temporary_allocates_nothing()
    {
        // The first round creates the texture and puts it in the pool, so the measured rounds only
        // reuse it.
        RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(Half));
        Assert.Equal(0, Allocations.OfSteady(() => { RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(Half)); }, 20));
    }

    [Fact]
    public void A_reused_temporary_comes_back_created_and_with_its_descriptors_sampling()
    {
        var t = RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.Default);
        Assert.Equal((64, 32, 24, RenderTextureFormat.ARGB32), (t.Width, t.Height, t.DepthBits, t.Format));
        // The filter is changed and the storage released while the texture is taken. The pool must
        // still file it under the descriptor it was requested with, and undo both changes when it
        // hands it out again.
        t.FilterMode = FilterMode.Point;
        t.Release();
        RenderTexture.ReleaseTemporary(t);
        var again = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Same(t, again);
        Assert.True(again.IsCreated);
        Assert.Equal(FilterMode.Bilinear, again.FilterMode);
    }

    [Fact]
    public void Giving_back_what_is_not_taken_warns_and_changes_nothing()
    {
        var own = new RenderTexture(8, 8) { Name = "own" };
        var t = RenderTexture.GetTemporary(8, 8);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(t);
        RenderTexture.ReleaseTemporary(own);
        RenderTexture.ReleaseTemporary(null);
        // The second release of t and the release of own warn; null is ignored without a word.
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("RenderTexture.ReleaseTemporary:")));
        Assert.Same(t, RenderTexture.GetTemporary(8, 8));
        Assert.NotSame(own, RenderTexture.GetTemporary(8, 8));

        // A pooled texture someone destroyed is not handed out again.
        RenderTexture.ReleaseTemporary(t);
        // The texture is destroyed while it lies in the pool, so the pool has to check that an
        // entry is alive before handing it out.
        EngineObject.DestroyNow(t);
        Assert.True(EngineObject.IsAlive(RenderTexture.GetTemporary(8, 8)));
    }

    [Fact]
    public void A_temporary_kept_past_its_frame_is_taken_back_with_one_warning()
    {
        var kept = RenderTexture.GetTemporary(Half);
        World.Step();
        Assert.False(kept.IsTemporary);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"bloom\" (320 × 180 RGB111110Float) was kept past its frame"));

        // Taken back, it is pooled like a released one; keeping it again does not warn again.
        Assert.Same(kept, RenderTexture.GetTemporary(Half));
        // The same texture is kept past a second frame, yet the log still holds only the first
        // warning.
        World.Step();
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_pooled_texture_nobody_took_during_a_frame_is_freed_at_its_end()
    {
        var t = RenderTexture.GetTemporary(Half);
        RenderTexture.ReleaseTemporary(t);
        // The texture was taken during this frame, so the frame's end spares it although it is
        // free.
        World.Step();
        Assert.True(EngineObject.IsAlive(t) && t.IsCreated);
        Assert.Same(t, RenderTexture.GetTemporary(Half));
        RenderTexture.ReleaseTemporary(t);
        // The first step closes the frame in which the texture was last taken; the second closes
        // one in which nobody took it, and that one frees it.
        World.Step();
        World.Step();
        Assert.False(EngineObject.IsAlive(t));
        Assert.False(t.IsCreated);
        Assert.Equal((0, 0), (TextureState.Current.Pool.FreeCount, TextureState.Current.Pool.TakenCount));
        Assert.NotSame(t, RenderTexture.GetTemporary(Half));
    }

    [Fact]
    public void The_support_table_can_play_a_device_without_a_format()
    {
        Assert.All(Enum.GetValues<RenderTextureFormat>(), f => Assert.True(Device.SupportsRenderTextureFormat(f), f.ToString()));
        // Overrides the answer for one format, after which both the pool and the constructor must
        // refuse it.
        Device.SetRenderTextureFormatSupport(RenderTextureFormat.R8, false);
        Assert.False(Device.SupportsRenderTextureFormat(RenderTextureFormat.R8));
        var e = Assert.Throws<NotSupportedException>(() => RenderTexture.GetTemporary(4, 4, 0, RenderTextureFormat.R8));
        Assert.Contains("R8", e.Message);
        Assert.Throws<NotSupportedException>(() => new RenderTexture(4, 4, 0, RenderTextureFormat.R8));

        // The default colour format is ARGB32 under another name.
        Device.SetRenderTextureFormatSupport(RenderTextureFormat.Default, false);
        Assert.False(Device.SupportsRenderTextureFormat(RenderTextureFormat.ARGB32));
        // The support table outlives a single call, so the reset has to bring back the formats
        // switched off above.
        TestProcess.ResetEngine();
        Assert.True(Device.SupportsRenderTextureFormat(RenderTextureFormat.R8));
    }

    [Theory]
    [InlineData(RenderTextureFormat.Default, "GL_RGBA8")]
    [InlineData(RenderTextureFormat.ARGB32, "GL_RGBA8")]
    [InlineData(RenderTextureFormat.R8, "GL_R8")]
    [InlineData(RenderTextureFormat.ARGB4444, "GL_RGBA4")]
    [InlineData(RenderTextureFormat.RGB565, "GL_RGB565")]
    [InlineData(RenderTextureFormat.ARGB1555, "GL_RGB5_A1")]
    [InlineData(RenderTextureFormat.RGB111110Float, "GL_R11F_G11F_B10F")]
    [InlineData(RenderTextureFormat.RHalf, "GL_R16F")]
    [InlineData(RenderTextureFormat.ARGBHalf, "GL_RGBA16F")]
    [InlineData(RenderTextureFormat.Depth, "GL_DEPTH_COMPONENT24")]
    public void Each_format_maps_to_its_gl_storage(RenderTextureFormat format, string gl) =>
        Assert.Equal(gl, RenderTextureFormats.GlInternalFormat(format));

    [Theory]
    [InlineData(8, false, "Depth bits")]
    [InlineData(0, true, "sampleable depth buffer of 0 bits")]
    public void A_descriptor_with_an_impossible_depth_is_refused(int bits, bool sampleable, string message)
    {
        // Accepts subclasses of ArgumentException too, since the two refusals need not throw the
        // same type; the message tells them apart.
        var e = Assert.ThrowsAny<ArgumentException>(() => new RenderTexture(new RenderTextureDescriptor(4, 4, DepthBits: bits) { SampleableDepth = sampleable }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Create_and_Release_change_the_version_the_gpu_copy_follows()
    {
        var t = new RenderTexture(new RenderTextureDescriptor(16, 16, DepthBits: 24) { SampleableDepth = true });
        Assert.False(t.IsCreated);
        // A second Create succeeds but does nothing, so the version stays at 1.
        Assert.True(t.Create() && t.Create());
        Assert.Equal(1, t.Version);
        t.DiscardContents();
        Assert.True(t.ContentsDiscarded && t.SampleableDepth);
        // Release adds one to the version, giving 2. A count of 3 would mean that discarding the
        // contents had changed it as well.
        t.Release();
        Assert.Equal((false, 2), (t.IsCreated, t.Version));
        EngineObject.DestroyNow(t);
        // A destroyed texture cannot be created again, and says so by returning false, not by
        // throwing.
        Assert.False(t.Create());
    }
}
