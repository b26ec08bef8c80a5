namespace Nimbo.Shell.Update;

/// <summary>
/// Unattended runs: an answer given on the command line for every prompt that waits for the player. Each answer
/// waits <see cref="Pause"/>, so failed work is retried no faster than that; a prompt that keeps coming back is
/// answered the other way after <see cref="MaxRetries"/> answers, so that such a run ends instead of looping.
/// </summary>
public static class Unattended
{
    /// <summary>How many times in a row the same prompt is answered as the command line asked.</summary>
    public const int MaxRetries = 3;

    /// <summary>Seconds of unscaled engine time a prompt stays on screen before it is answered.</summary>
    public const float Pause = 1f;

    private static bool? _answer;
    private static string? _lastPrompt;
    private static int _answered;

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
    }

    /// <summary>
    /// What to do with the prompt that has been on screen for <paramref name="onScreen"/> seconds: wait, answer
    /// yes or no, or quit when a one-key prompt keeps coming back or the other answer did not end it either.
    /// </summary>
    internal static Reply Decide(string prompt, int keys, bool answer, double onScreen)
    {
        if (onScreen < Pause) return Reply.Wait;
        _answered = _lastPrompt == prompt ? _answered + 1 : 0;
        _lastPrompt = prompt;
        if (_answered < MaxRetries) return keys == 1 || answer ? Reply.Yes : Reply.No;
        if (keys == 2 && _answered == MaxRetries) return answer ? Reply.No : Reply.Yes;
        return Reply.Quit;
    }

    internal enum Reply { Wait, Yes, No, Quit }
}
