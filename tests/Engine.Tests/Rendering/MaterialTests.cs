/*
 * Checks how a material stores values, picks shader variants, copies itself and keeps track of its
 * changes. Lit parses a small two-pass shader with declared defaults, and the tests set values by
 * name or by the id from Shader.PropertyToID and read them back, without drawing. The Get methods
 * look at the material and then at the shader's defaults; the Resolve methods also look at the
 * global values in between. The version tests rely on each real change adding one to the
 * material's version.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessWorld _process = new();

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Has a size but no pixels, which is enough here: the tests compare textures by identity.
    /// </summary>
    private sealed class TestTexture(int width, int height) : Texture
    {
        public override int Width => width;
        public override int Height => height;
    }

    // Two passes; a group of three (may be off) and one of two (always one on).
    private static Shader Lit() => Shader.Parse("lit.glsl", """
        // @shader "Test/Lit"
        // @keywords _ FX_A FX_B FX_C
        // @keywords Q_LOW Q_HIGH
        // @property _Brightness range(0, 2) 1.5
        // @property _Color color (1, 0.5, 0.25, 1)
        // @property _Offset vector (1, 2, 3, 4)
        // @property _MainTex texture white
        // @pass
        // @queue Transparent
        """ + "\n" + ShaderKit.Stages + """
        // @pass Second
        """ + "\n" + ShaderKit.Stages);

    [Fact]
    public void Reads_fall_from_the_materials_value_to_the_shaders_default_to_zero()
    {
        var m = new Material(Lit());
        Assert.Equal(1.5f, m.GetFloat("_Brightness"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Offset"));
        // A name the shader doesn't declare is no error: floats and vectors read as zero, while a
        // matrix reads as identity.
        Assert.Equal(0f, m.GetFloat("_Undeclared"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Undeclared"));
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_M"));
        // The declared default, white, is not a Texture object, so the material reports null until
        // one is set.
        Assert.Null(m.MainTexture);
        Assert.Equal(Vector2.One, m.MainTextureScale);
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);

        // The id and the name lead to the same slot: the value set through one is read back
        // through the other.
        var id = Shader.PropertyToID("_Brightness");
        m.SetFloat(id, 0.25f);
        // Colours and vectors share storage, so a value set as a colour can be read as a vector
        // with alpha in w.
        m.SetColor("_Color", new Color(0, 1, 0, 0.5f));
        m.SetFloat("_Undeclared", 7);
        Assert.Equal(0.25f, m.GetFloat("_Brightness"));
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), m.GetVector("_Color"));
        Assert.Equal(7f, m.GetFloat(Shader.PropertyToID("_Undeclared")));
    }

    [Fact]
    public void Textures_keep_their_own_scale_and_offset_and_a_destroyed_one_reads_as_null()
    {
        var m = new Material(Lit());
        var tex = new TestTexture(4, 4);
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2, 3);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        // No texture is set in this slot. Its scale is stored all the same, and the offset beside
        // it stays zero.
        m.SetTextureScale("_Detail", new Vector2(4, 4));

        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector4(2, 3, 0.5f, 0.25f), m.GetTextureScaleOffset(Shader.PropertyToID("_MainTex")));
        Assert.Null(m.GetTexture("_Detail"));
        Assert.Equal(new Vector2(4, 4), m.GetTextureScale("_Detail"));
        Assert.Equal(Vector2.Zero, m.GetTextureOffset("_Detail"));

        // The slot keeps its scale after the texture is destroyed; only the texture reads as null.
        EngineObject.DestroyNow(tex);
        Assert.Null(m.MainTexture);
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
    }

    [Fact]
    public void HasProperty_is_what_the_shader_declares_and_follows_a_shader_change()
    {
        var m = new Material(Lit());
        // Storing a value doesn't declare a property, so HasProperty stays false until the shader
        // below declares it.
        m.SetFloat("_Other", 1);
        Assert.True(m.HasProperty("_Brightness"));
        Assert.True(m.HasProperty(Shader.PropertyToID("_MainTex")));
        Assert.False(m.HasProperty("_Other"));

        m.Shader = Shader.Parse("o.glsl", ShaderKit.Minimal("Test/Other", "// @property _Other float 3"));
        Assert.True(m.HasProperty("_Other"));
        Assert.False(m.HasProperty("_Brightness"));
        // The stored 1 survived the change of shader and wins over the new default of 3.
        // _Brightness was never set on the material, so without its declaration it falls to 0.
        Assert.Equal(1f, m.GetFloat("_Other"));
        Assert.Equal(0f, m.GetFloat("_Brightness"));
    }

    [Fact]
    public void Render_queue_comes_from_the_shader_until_overridden()
    {
        var m = new Material(Lit());
        Assert.Equal(3000, m.RenderQueue);
        m.RenderQueue = 2450;
        Assert.Equal(2450, m.RenderQueue);
        Assert.True(m.HasRenderQueueOverride);
        // The override belongs to the material, so another shader does not displace it.
        m.Shader = Shader.Parse("o.glsl", ShaderKit.Minimal("Test/Other"));
        Assert.Equal(2450, m.RenderQueue);
        // This value is the one way below to drop the override; the queue is then the new shader's
        // 2000. Other numbers outside the range throw, as 5001 and −2 show.
        m.RenderQueue = Material.QueueFromShader;
        Assert.Equal(2000, m.RenderQueue);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.RenderQueue = 5001);
        Assert.Throws<ArgumentOutOfRangeException>(() => m.RenderQueue = -2);
        Assert.Throws<ArgumentNullException>(() => m.Shader = null!);
    }

    [Fact]
    public void Keywords_of_the_material_and_the_globals_make_the_variant()
    {
        var shader = Lit();
        var m = new Material(shader) { ShaderKeywords = ["FX_A", "NOT_DECLARED"] };
        Assert.True(m.IsKeywordEnabled("NOT_DECLARED"));
        // The undeclared keyword stays on the material but adds no bit. The quality group has no
        // empty choice, so its first keyword, Q_LOW, is on when nobody picks one.
        Assert.Equal(shader.KeywordBit("FX_A") | shader.KeywordBit("Q_LOW"), m.VariantKey(0).Keywords);

        // FX_A is still on, but a group gives one bit to the key. Here it is FX_C, enabled later
        // and also declared later in the group.
        m.EnableKeyword("FX_C");
        // A keyword enabled globally counts like one of the material's own and takes the place of
        // the default Q_LOW.
        Shader.EnableKeyword("Q_HIGH");
        Assert.Equal(shader.KeywordBit("FX_C") | shader.KeywordBit("Q_HIGH"), m.VariantKey(1).Keywords);
        m.DisableKeyword("FX_C");
        m.DisableKeyword("FX_A");
        // With both FX keywords off, their group falls back to its empty choice and adds no bit.
        Assert.Equal(shader.KeywordBit("Q_HIGH"), m.VariantKey(0).Keywords);
        Assert.Equal(["NOT_DECLARED"], m.ShaderKeywords);
    }

    [Fact]
    public void A_copy_has_everything_in_storage_of_its_own()
    {
        var tex = new TestTexture(2, 2);
        // Gives each kind of storage a value that differs from the default, so that a part missing
        // from the copy would show.
        var a = new Material(Lit()) { Name = "orig", RenderQueue = 2100 };
        a.SetFloat("_Brightness", 0.5f);
        a.SetVector("_Offset", Vector4.One);
        a.SetMatrix("_M", Matrix4x4.CreateScale(2));
        a.SetTexture("_MainTex", tex);
        a.MainTextureOffset = new Vector2(0.1f, 0.2f);
        a.EnableKeyword("FX_B");

        var b = new Material(a);
        Assert.Equal(("orig", 2100, 0.5f, Vector4.One, Matrix4x4.CreateScale(2)), (b.Name, b.RenderQueue, b.GetFloat("_Brightness"), b.GetVector("_Offset"), b.GetMatrix("_M")));
        Assert.Same(a.Shader, b.Shader);
        Assert.Same(tex, b.MainTexture);
        Assert.Equal(new Vector2(0.1f, 0.2f), b.MainTextureOffset);
        Assert.Equal(a.VariantKey(0), b.VariantKey(0));

        // Changes the copy in each of those places. The original must then still match the same
        // tuple as before, which fails if the two share an array or a list.
        b.Name = "copy";
        b.RenderQueue = Material.QueueFromShader;
        b.SetFloat("_Brightness", 2);
        b.SetVector("_Offset", Vector4.Zero);
        b.SetMatrix("_M", Matrix4x4.Identity);
        b.MainTexture = null;
        b.MainTextureOffset = Vector2.Zero;
        b.DisableKeyword("FX_B");
        b.EnableKeyword("FX_C");

        Assert.Equal(("orig", 2100, 0.5f, Vector4.One, Matrix4x4.CreateScale(2)), (a.Name, a.RenderQueue, a.GetFloat("_Brightness"), a.GetVector("_Offset"), a.GetMatrix("_M")));
        Assert.Same(tex, a.MainTexture);
        Assert.Equal(new Vector2(0.1f, 0.2f), a.MainTextureOffset);
        Assert.Equal(["FX_B"], a.ShaderKeywords);
        // The copy took the override of 2100 with it; once that is dropped, the shader's 3000
        // shows again.
        Assert.Equal(3000, b.RenderQueue);
    }

    /// <summary>
    /// The numbers differ on purpose, so the result tells which source won: 9 the material, 5 the
    /// global, 1.5 the shader.
    /// </summary>
    public static TheoryData<string, bool, bool, float> FloatOrder => new()
    {
        // what is set (material, global), value read
        { "material over global over default", true, true, 9f },
        { "global over default", false, true, 5f },
        { "default when neither", false, false, 1.5f },
    };

    /// <summary>
    /// The first argument only labels the row in the test results and is not used.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloatOrder))]
    public void Resolution_prefers_the_material_then_the_global_then_the_shader(string _, bool onMaterial, bool global, float expected)
    {
        var m = new Material(Lit());
        var id = Shader.PropertyToID("_Brightness");
        if (onMaterial) m.SetFloat(id, 9);
        if (global) Shader.SetGlobalFloat(id, 5);
        Assert.Equal(expected, m.ResolveFloat(id));
    }

    [Fact]
    public void Resolution_covers_every_kind()
    {
        var m = new Material(Lit());
        int color = Shader.PropertyToID("_Color"), offset = Shader.PropertyToID("_Offset"), mat = Shader.PropertyToID("_M"), main = Shader.PropertyToID("_MainTex");
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), m.ResolveColor(color));
        Assert.Equal(Matrix4x4.Identity, m.ResolveMatrix(mat));
        Assert.Null(m.ResolveTexture(main));
        Assert.Equal(0f, m.ResolveFloat(Shader.PropertyToID("_Nothing")));

        var asset = new TextureAsset("g", PngEncoder.Blank(2, 2));
        // From here each kind has a global value, which must win over the shader's default;
        // further down the material's own values must win over these.
        Shader.SetGlobalColor(color, new Color(0, 0, 1));
        Shader.SetGlobalVector(offset, new Vector4(9));
        Shader.SetGlobalMatrix(mat, Matrix4x4.CreateScale(3));
        Shader.SetGlobalTexture(main, asset);
        Assert.Equal(new Color(0, 0, 1), m.ResolveColor(color));
        Assert.Equal(new Vector4(9), m.ResolveVector(offset));
        Assert.Equal(Matrix4x4.CreateScale(3), m.ResolveMatrix(mat));
        Assert.Same(asset, m.ResolveTexture(main));

        var tex = new TestTexture(1, 1);
        m.SetVector(offset, Vector4.One);
        m.SetMatrix(mat, Matrix4x4.CreateScale(4));
        m.SetTexture(main, tex);
        Assert.Equal(Vector4.One, m.ResolveVector(offset));
        Assert.Equal(Matrix4x4.CreateScale(4), m.ResolveMatrix(mat));
        Assert.Same(tex, m.ResolveTexture(main));

        // A texture set to null on the material hides the global one; a scale alone does not.
        m.SetTexture(main, null);
        Assert.Null(m.ResolveTexture(main));
        var detail = Shader.PropertyToID("_Detail");
        Shader.SetGlobalTexture(detail, asset);
        // This gives the material an entry for the slot but no texture, so the lookup has to go on
        // to the global one.
        m.SetTextureScale(detail, new Vector2(2, 2));
        Assert.Same(asset, m.ResolveTexture(detail));
    }

    [Fact]
    public void Every_change_bumps_the_version_and_changes_since_name_only_the_changed_slots()
    {
        var m = new Material(Lit());
        int bright = Shader.PropertyToID("_Brightness"), color = Shader.PropertyToID("_Color"), mat = Shader.PropertyToID("_M"), main = Shader.PropertyToID("_MainTex");
        m.SetFloat(bright, 1);
        m.SetColor(color, Color.White);
        m.SetMatrix(mat, Matrix4x4.Identity);
        m.SetTexture(main, new TestTexture(1, 1));
        var v = m.Version;
        // Four first-time sets from a start of 0, one step each.
        Assert.Equal(4, v);
        Assert.Empty(Changes(m, v));

        // Setting an equal value is not a change, so whoever watches the version does no work for
        // it.
        m.SetFloat(bright, 1);
        Assert.Equal(v, m.Version);
        m.SetColor(color, Color.Black);
        m.MainTextureScale = new Vector2(2, 2);
        Assert.Equal(v + 2, m.Version);
        // The colour changed at v + 1 and the texture slot at v + 2. Only changes later than the
        // given version are named, so asking from v + 1 leaves out the colour.
        Assert.Equal([new(color, MaterialPropertyKind.Vector), new(main, MaterialPropertyKind.Texture)], Changes(m, v));
        Assert.Equal([new(main, MaterialPropertyKind.Texture)], Changes(m, v + 1));

        var program = m.ProgramVersion;
        m.EnableKeyword("FX_A");
        m.RenderQueue = 2001;
        m.Name = "n";
        Assert.Equal(v + 5, m.Version);
        // The keyword came at v + 3, the queue at v + 4 and the name at v + 5. ProgramVersion
        // holds the version of the last change that can alter the program, so it stops at the
        // keyword.
        Assert.Equal(v + 3, m.ProgramVersion);
        Assert.NotEqual(program, m.ProgramVersion);
        // None of these three changes touches a property slot, so the version can move on while
        // the list of changes stays empty.
        Assert.Empty(Changes(m, v + 2));

        m.Shader = Shader.Parse("o.glsl", ShaderKit.Minimal("Test/Other"));
        // A new shader reports all four stored slots as changed, although their values are the
        // same, so they can be applied again to the new program.
        Assert.Equal(4, Changes(m, v + 5).Count);
        Assert.Equal(m.Version, m.ProgramVersion);
    }

    /// <summary>
    /// Copies the walk into a list so that the assertions can compare and count it, in the order
    /// the material yields it.
    /// </summary>
    private static List<MaterialPropertyChange> Changes(Material m, int since)
    {
        var list = new List<MaterialPropertyChange>();
        foreach (var c in m.ChangesSince(since)) list.Add(c);
        return list;
    }

    [Fact]
    public void Setting_getting_resolving_and_walking_changes_allocate_nothing_after_the_first_set()
    {
        var m = new Material(Lit());
        var tex = new TestTexture(1, 1);
        int bright = Shader.PropertyToID("_Brightness"), color = Shader.PropertyToID("_Color"), mat = Shader.PropertyToID("_M"), main = Shader.PropertyToID("_MainTex");
        Shader.EnableKeyword("Q_HIGH");
        m.EnableKeyword("FX_A");
        // The numbers grow with i, so these sets are real changes and not skipped as equal; only
        // the texture stays the same.
        void Round(int i)
        {
            m.SetFloat(bright, i);
            m.SetColor("_Color", new Color(i, 0, 0));
            m.SetMatrix(mat, Matrix4x4.CreateScale(i + 1));
            m.SetTexture(main, tex);
            m.MainTextureOffset = new Vector2(i, i);
            // The reads are added up and discarded just so that each getter and resolver runs.
            _ = m.GetFloat("_Brightness") + m.GetColor(color).R + m.GetMatrix(mat).M11 + m.ResolveFloat(bright) + m.ResolveVector(color).X;
            _ = m.GetTexture(main) is null || m.ResolveTexture(main) is null || m.HasProperty(bright);
            _ = m.VariantKey(0).Keywords + m.VariantKey(1).Keywords;
            foreach (var c in m.ChangesSince(m.Version - 2)) _ = c.Id;
        }
        // The first round creates the slots and may allocate. The 99 rounds after it only
        // overwrite them and must not allocate a single byte on this thread.
        Round(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 1; i < 100; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
