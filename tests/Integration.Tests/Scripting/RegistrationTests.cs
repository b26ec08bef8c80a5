/*
 * Runs Lua probes against the classes the player registers for scripts and compares the returned
 * values with what scripts should and should not reach. Each test fills a ScriptClassRegistry,
 * creates a World and builds a LuaRuntime on the filled registry. The World is found again through
 * the static World.Current, so each test shuts its own down at the end.
 */
using Nimbo.Player;

namespace Nimbo.Integration.Tests.Scripting;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the current
/// World is static.
/// </summary>
[Collection(nameof(InProcessEngine))]
public class RegistrationTests
{
    [Fact]
    public void The_players_list_gives_scripts_the_shell_classes_and_nothing_else()
    {
        var registry = new ScriptClassRegistry();
        Registrations.AddScriptClasses(registry);
        _ = new World();
        using var lua = new LuaRuntime(registry);

        var r = lua.DoString("""
            return type(ABDLManager.GetInstance), AssetDataPath.ChannelStatus, DownLoaderState.Complete,
                   OperatingSystem.ANDROID, type(GameUtils.ABDecryption), type(TotalManager.GetInstance),
                   IntList ~= nil, luanet, import, io, type(SceneObject)
            """, "probe");

        Assert.Equal("function", r[0]);
        Assert.IsType<long>(r[1]);
        Assert.NotNull(r[2]);
        Assert.NotNull(r[3]);
        Assert.Equal("function", r[4]);
        Assert.Equal("function", r[5]);
        Assert.Equal(true, r[6]);
        // Lua reads an undefined global as nil, so null here means that scripts cannot reach
        // luanet; the next two checks do the same for import and io.
        Assert.Null(r[7]);
        Assert.Null(r[8]);
        Assert.Null(r[9]);
        Assert.NotNull(r[10]);
        World.Current.Shutdown();
    }

    [Fact]
    public void Scripts_drive_the_voice_manager_but_not_its_frame_step()
    {
        var registry = new ScriptClassRegistry();
        Registrations.AddScriptClasses(registry);
        _ = new World();
        using var lua = new LuaRuntime(registry);

        // The methods are only looked up, not called, so the probe starts no recording; a member
        // hidden from scripts reads as nil.
        var r = lua.DoString("""
            local m = SoundRecordMgr.Instance
            return type(m.Record), type(m.Stop), type(m.Down), type(m.Clean), m.Update, m.Dispose,
                   RecordState.Record_OK, RecordState.Down_Fail, type(AudioSource)
            """, "voice probe");

        Assert.Equal(["function", "function", "function", "function"], r.Take(4));
        Assert.Null(r[4]);
        Assert.Null(r[5]);
        Assert.Equal((7L, 4L), (r[6], r[7]));
        Assert.NotNull(r[8]);
        World.Current.Shutdown();
    }

    [Fact]
    public void Scripts_make_clips_play_them_and_query_the_microphone_but_cannot_point_it_at_a_file()
    {
        var registry = new ScriptClassRegistry();
        Registrations.AddScriptClasses(registry);
        // The chunk below adds an 'AudioSource' by its type name, so the component types are
        // registered besides the script classes.
        Registrations.AddComponentTypes();
        var world = new World(new WorldOptions { FixedDeltaTime = 0.1f });
        try
        {
            using var lua = new LuaRuntime(registry);
            var r = lua.DoString("""
                local clip = AudioClip.Create('beep', 11025, 4, 22050, false)
                local set = clip:SetData({ 0.1, 0.2, 0.3, 0.4 }, 10)
                local source = ScriptComponents.AddComponent(SceneObject('speaker'), 'AudioSource')
                source.Clip = clip
                source.Volume = 0.5
                source:Play()
                AudioListener.Volume = 0
                local listener = AudioListener.Volume
                AudioListener.Volume = 1
                return set, clip.Samples, clip.Length, source.IsPlaying, listener,
                       type(Microphone.Devices), Microphone.GetPosition(nil), Microphone.UseFile, Microphone.Advance
                """, "audio");

            // The length is 11025 samples at 22050 a second, so 0.5 s. The listener volume was
            // read while it was 0, and the two nulls at the end are the microphone members kept
            // from scripts.
            Assert.Equal([true, 11025L, 0.5, true, 0.0, "table", 0L, null, null], r);
        }
        finally
        {
            // The runtime's using lies inside the try, so Lua is disposed before the world shuts
            // down, even when an assertion throws.
            world.Shutdown();
        }
    }
}
