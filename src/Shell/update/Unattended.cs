namespace Nimbo.Shell.Update;

/// <summary>
/// Unattended runs: an answer given on the command line for every prompt that waits for the player. A prompt
/// that comes straight back after its answer (a retry that fails again) is answered again only after a pause,
/// and after <see cref="MaxRetries"/> such answers the other way, so that such a run ends instead of looping.
/// </summary>
public static class Unattended
{
    /// <summary>How many times in a row the same prompt is answered as the command line asked.</summary>
    public const int MaxRetries = 3;

    /// <summary>Seconds of unscaled engine time before a prompt that came back is answered again.</summary>
    public const float RetryPause = 1f;

    private static bool? _answer;
    private static string? _lastPrompt;
    private static int _answered;
    private static double? _dueAt;

    /// <summary>true: every prompt is answered with its confirming button; false: with its refusing one; null: wait for the player.</summary>
    public static bool? Answer
    {
        get => _answer;
        set
        {
            _answer = value;
            Progressed();
        }
    }

    /// <summary>The work behind the prompts moved on: the next failure prompt is a new one, not the same again.</summary>
    internal static void Progressed()
    {
        _lastPrompt = null;
        _answered = 0;
        _dueAt = null;
    }

    /// <summary>
    /// What to do now with the prompt on screen: wait (the pause), answer yes or no, or quit with status 3 when
    /// a one-key prompt keeps coming back or the other answer did not end it either.
    /// </summary>
    internal static Reply Decide(string prompt, int keys, bool answer, double now)
    {
        var again = _lastPrompt == prompt;
        if (again)
        {
            _dueAt ??= now + RetryPause;
            if (now < _dueAt) return Reply.Wait;
        }
        _dueAt = null;
        _answered = again ? _answered + 1 : 0;
        _lastPrompt = prompt;
        if (_answered < MaxRetries) return keys == 1 || answer ? Reply.Yes : Reply.No;
        if (keys == 2 && _answered == MaxRetries) return answer ? Reply.No : Reply.Yes;
        return Reply.Quit;
    }

    internal enum Reply { Wait, Yes, No, Quit }
}
