/*
 * Steps a headless TestWorld by hand and checks its clock, scene loading, message delivery and
 * render passes. Time is read through the static GameTime, so each test makes its own world and
 * disposes it at the end. Messages name an object and a method as strings, and Receiver notes the
 * argument, thread and frame of each arrival. Probe.Sink supplies the record of destroyed
 * components, while render passes write their order into a list.
 */
namespace Nimbo.Engine.Tests.Core;

/// <summary>Takes messages and notes where and when they arrived.</summary>
public sealed class Receiver : Component
{
    public readonly List<(string Argument, int Thread, int Frame)> Got = new();

    /// <summary>
    /// Called through the string "ShowText" in the tests, so renaming it would break delivery
    /// without a compile error.
    /// </summary>
    public void ShowText(string argument) => Got.Add((argument, Environment.CurrentManagedThreadId, GameTime.FrameCount));
}

public sealed class WorldTests
{
    [Fact]
    public void The_clock_advances_by_the_fixed_step_and_the_time_scale_only_slows_game_time()
    {
        using var tw = new TestWorld();
        Assert.Equal(0, GameTime.FrameCount);
        tw.Steps(3);
        Assert.Equal(3, GameTime.FrameCount);
        Assert.Equal(0.3f, GameTime.Time, 1e-5f);
        Assert.Equal(0.1f, GameTime.DeltaTime, 1e-6f);

        GameTime.TimeScale = 0.5f;
        // Half scale adds 0.1 * 0.5 to the 0.3 so far, giving 0.35, while unscaled time goes on to
        // 0.4.
        tw.World.Step();
        Assert.Equal(0.35f, GameTime.Time, 1e-5f);
        Assert.Equal(0.05f, GameTime.DeltaTime, 1e-6f);
        Assert.Equal(0.4f, GameTime.UnscaledTime, 1e-5f);
        Assert.Equal(0.1f, GameTime.UnscaledDeltaTime, 1e-6f);

        // A stalled frame does not jump the game ahead.
        GameTime.TimeScale = 1;
        // The 5 second step is capped at a third of a second for DeltaTime; the unscaled delta
        // keeps the full 5.
        tw.World.Step(deltaTime: 5f);
        Assert.Equal(1f / 3, GameTime.DeltaTime, 1e-5f);
        Assert.Equal(5f, GameTime.UnscaledDeltaTime, 1e-6f);

        Assert.Equal(-1, GameTime.TargetFrameRate);
        // Set through the static clock and read back from the world, which shows that both share
        // one value.
        GameTime.TargetFrameRate = 30;
        Assert.Equal(30, tw.World.TargetFrameRate);
        Assert.InRange(GameTime.RealTimeSinceStart, 0f, 60f);
    }

    [Fact]
    public void Time_since_scene_load_restarts_with_each_load_but_not_an_additive_one()
    {
        using var tw = new TestWorld();
        tw.World.RegisterScene("Town", _ => { });
        tw.World.RegisterScene("Shop", _ => { });
        tw.Steps(5);
        Assert.Equal(0.5f, GameTime.TimeSinceSceneLoad, 1e-5f);

        tw.World.LoadScene("Town");
        Assert.Equal(0f, GameTime.TimeSinceSceneLoad, 1e-6f);
        tw.Steps(2);
        Assert.Equal(0.2f, GameTime.TimeSinceSceneLoad, 1e-5f);

        tw.World.LoadScene("Shop", additive: true);
        tw.World.Step();
        // The additive load kept the count running, 0.2 + 0.1, while total time covers all eight
        // steps.
        Assert.Equal(0.3f, GameTime.TimeSinceSceneLoad, 1e-5f);
        Assert.Equal(0.8f, GameTime.Time, 1e-5f);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_while_the_others_are_destroyed()
    {
        using var tw = new TestWorld();
        SceneObject? built = null;
        tw.World.RegisterScene("Town", scene => built = new SceneObject("Townsfolk"));
        tw.World.RegisterScene("Shop", _ => new SceneObject("Shopkeeper"));

        var kept = new SceneObject("Manager");
        var keptChild = new SceneObject("Panel");
        // Only the parent is asked to stay; the child is kept because it hangs below it, as the
        // IsKept check shows.
        keptChild.Transform.SetParent(kept.Transform);
        var keptProbe = kept.AddComponent<Probe>();
        kept.KeepAcrossSceneLoads();
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Probe>();
        tw.World.Step();

        var town = tw.World.LoadScene("Town");
        // No step comes between the load and these checks, so the old objects must be destroyed
        // within LoadScene itself.
        Assert.False(EngineObject.IsAlive(doomed));
        Assert.Contains("Doomed.Destroy", Probe.Sink);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(EngineObject.IsAlive(keptChild));
        Assert.True(keptProbe.IsActiveAndEnabled);
        Assert.Same(town, tw.World.ActiveScene);
        Assert.Same(town, built!.Scene);
        Assert.True(keptChild.Scene.IsKept);
        Assert.Same(keptChild, SceneObject.Find("Panel"));

        // An additive load leaves Town loaded and active, and the new scene comes after it in
        // LoadedScenes.
        var shop = tw.World.LoadScene("Shop", additive: true);
        Assert.True(EngineObject.IsAlive(built));
        Assert.Equal([town, shop], tw.World.LoadedScenes);
        Assert.Same(town, tw.World.ActiveScene);

        // Unloading the active scene passes the active role to Shop. A second unload of the same
        // name returns false, whereas loading an unregistered name throws.
        Assert.True(tw.World.UnloadScene("Town"));
        Assert.False(EngineObject.IsAlive(built));
        Assert.False(town.IsLoaded);
        Assert.Same(shop, tw.World.ActiveScene);
        Assert.NotNull(SceneObject.Find("Shopkeeper"));
        Assert.False(tw.World.UnloadScene("Town"));
        Assert.Throws<ArgumentException>(() => tw.World.LoadScene("Nowhere"));

        // One more frame, so that a destruction put off until a step would show up too.
        tw.World.Step();
        Assert.DoesNotContain("Manager.Destroy", Probe.Sink);
    }

    [Fact]
    public void A_message_from_another_thread_arrives_on_the_main_thread_at_the_next_frame()
    {
        using var tw = new TestWorld();
        var receiver = new SceneObject("MessagePanel").AddComponent<Receiver>();
        var mainThread = Environment.CurrentManagedThreadId;
        // Makes this frame 1, so the message sent after it is expected in frame 2.
        tw.World.Step();

        var sender = new Thread(() => tw.World.SendMessage("MessagePanel", "ShowText", "hello"));
        sender.Start();
        // Join makes sure the send has finished; the list is still empty because sending only
        // queues the message.
        sender.Join();
        Assert.Empty(receiver.Got);

        tw.World.Step();
        Assert.Equal([("hello", mainThread, 2)], receiver.Got);
        // A further frame shows that the message is delivered once and then gone.
        tw.World.Step();
        Assert.Single(receiver.Got);
    }

    [Fact]
    public void A_message_sent_during_a_frame_waits_for_the_next_one()
    {
        using var tw = new TestWorld();
        var receiver = new SceneObject("MessagePanel").AddComponent<Receiver>();
        var probe = new SceneObject("Sender").AddComponent<Probe>();
        probe.OnUpdateDo = p =>
        {
            // Clears itself first, so only frame 1 sends a message.
            p.OnUpdateDo = null;
            World.Current.SendMessage("MessagePanel", "ShowText", "later");
        };
        tw.World.Step();
        Assert.Empty(receiver.Got);
        tw.World.Step();
        Assert.Equal(2, Assert.Single(receiver.Got).Frame);
    }

    [Fact]
    public void A_message_for_no_active_object_or_no_receiver_is_dropped_with_a_warning()
    {
        using var tw = new TestWorld();
        var hidden = new SceneObject("Hidden");
        var receiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        // Active, unlike Hidden, but with no component that takes ShowText. The two messages cover
        // the two ways to miss, with one warning expected for each.
        new SceneObject("Deaf").AddComponent<Host>();

        tw.World.SendMessage("Hidden", "ShowText", "x");
        tw.World.SendMessage("Deaf", "ShowText", "x");
        tw.World.Step();

        Assert.Empty(receiver.Got);
        Assert.Equal(2, tw.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("ShowText")));
    }
}

public sealed class RenderPassTests
{
    /// <summary>
    /// Logs its order when drawn, then runs the optional action, which lets a test change the pass
    /// list in the middle of a frame.
    /// </summary>
    private sealed class Pass(int order, List<int> log, Action? during = null) : IRenderPass
    {
        public int Order => order;

        public void Render()
        {
            log.Add(order);
            during?.Invoke();
        }
    }

    [Fact]
    public void Passes_draw_by_order_a_change_during_drawing_waits_for_the_next_frame_and_a_frame_allocates_nothing()
    {
        using var tw = new TestWorld();
        // Room for 32 renders of two passes; growth of the list would otherwise count as an
        // allocation in the last check.
        var log = new List<int>(64);
        var late = new Pass(5, log);
        Pass? first = null;
        // The action refers to its own pass, so the variable has to exist before the pass is made.
        // Applied at once, the change would put 5 between 1 and 10 in the first frame; instead the
        // log reads 1, 10 and then 5, 10.
        first = new Pass(1, log, () => { tw.World.RemoveRenderPass(first!); tw.World.AddRenderPass(late); });
        tw.World.AddRenderPass(new Pass(10, log));
        tw.World.AddRenderPass(first);

        tw.World.Render();
        Assert.Equal([1, 10], log);
        log.Clear();
        tw.World.Render();
        Assert.Equal([5, 10], log);

        log.Clear();
        Assert.Equal(0, Allocations.OfSteady(() => { tw.World.Render(); }, 10));
    }
}
