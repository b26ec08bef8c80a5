namespace Nimbo.Shell.Update;

/// <summary>Unattended runs: an answer given on the command line for every prompt that waits for the player.</summary>
public static class Unattended
{
    /// <summary>true: every prompt is answered with its confirming button; false: with its refusing one; null: wait for the player.</summary>
    public static bool? Answer { get; set; }
}
