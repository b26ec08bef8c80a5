/*
 * Checks how prompts are answered when nobody is at the screen. One test shows a prompt whose
 * handler opens it again for chosen answers and records each answer with its time; the other calls
 * Unattended.Decide directly to check its retry count and pause.
 */
namespace Nimbo.Shell.Tests.Update;

/// <summary>Unattended answers to prompts that come back: a pause each, then the other answer, then a quit.</summary>
public sealed class UnattendedTests : IDisposable
{
    private readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    // keys, the command line's answer, the answers on which the prompt shows itself again, what it gets, whether the run quits.
    public static TheoryData<int, bool, bool[], bool[], bool> Cases => new()
    {
        { 2, true, [true], [true, true, true, false], false },
        { 2, false, [false], [false, false, false, true], false },
        { 2, true, [true, false], [true, true, true, false], true },
        { 1, true, [true], [true, true, true], true },
        { 2, true, [false], [true], false },
    };

    /// <summary>
    /// In the first case yes is given three times, then no, which doesn't bring the prompt back. In
    /// the third, no brings it back too, so the run quits. A one-key prompt has no other answer and
    /// quits after three.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_prompt_that_keeps_coming_back_gets_the_other_answer_then_a_quit(int keys, bool answer, bool[] showsAgainOn, bool[] expected, bool quits)
    {
        Unattended.Answer = answer;
        var got = new List<(bool Answer, float At)>();
        void Show()
        {
            EventUtils.EventWithBool handler = a =>
            {
                got.Add((a, GameTime.UnscaledTime));
                if (showsAgainOn.Contains(a)) Show();
            };
            if (keys == 1) HotFixWindow.ShowTipsOneKey("again?", handler, false);
            else HotFixWindow.ShowTipsTwoKey("again?", handler, false);
        }
        var shown = GameTime.UnscaledTime;
        Show();
        _w.StepUntil(() => _w.World.QuitRequested || got.Count == expected.Length);
        // The extra steps would reveal an answer beyond the expected ones.
        _w.Inner.Steps(30);

        Assert.Equal(expected, got.Select(g => g.Answer));
        Assert.Equal(quits, _w.World.QuitRequested);
        if (quits) Assert.Equal(3, _w.World.ExitCode);
        // Each answer a pause after its prompt appeared.
        foreach (var (_, at) in got)
        {
            Assert.True(at - shown >= Unattended.Pause - 1e-3, $"answered {at - shown} s after the prompt");
            // The handler shows the next prompt at once, so this answer's time is also when that
            // prompt appeared.
            shown = at;
        }
    }

    [Fact]
    public void Progress_between_two_failures_gives_the_second_its_own_retries()
    {
        Unattended.Answer = true;
        for (var i = 0; i < 2 * Unattended.MaxRetries; i++)
        {
            Assert.Equal(Unattended.Reply.Yes, Unattended.Decide("retry?", 2, true, Unattended.Pause));
            // Called after the last permitted retry, this starts the count afresh. Without it, the
            // next Decide would already return No.
            if (i == Unattended.MaxRetries - 1) Unattended.Progressed();
        }
        Assert.Equal(Unattended.Reply.No, Unattended.Decide("retry?", 2, true, Unattended.Pause));
        Assert.Equal(Unattended.Reply.Wait, Unattended.Decide("retry?", 2, true, Unattended.Pause / 2));
    }
}
