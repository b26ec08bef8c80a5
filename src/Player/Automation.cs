using Nimbo.Engine.Core;
using Nimbo.Engine.Lua;

namespace Nimbo.Player;

/// <summary>Section "Automation": a game plays its own flow unattended (smoke tests, CI).</summary>
public sealed class AutomationSettings
{
    public bool Enabled { get; set; }

    /// <summary>Account name the unattended run logs in with.</summary>
    public string Account { get; set; } = "auto-player";

    /// <summary>Chat line the unattended run sends.</summary>
    public string Message { get; set; } = "hello from the automation";

    /// <summary>Whether the unattended run records and plays a voice message.</summary>
    public bool Voice { get; set; } = true;

    /// <summary>Wall-clock bound of the whole unattended run; past it the scripts quit with status 3.</summary>
    public int TimeoutSeconds { get; set; } = 90;
}

/// <summary>
/// What scripts see of the run: the "Automation" section's values and a quit with an exit status. Only
/// this section: the others hold hosts, salts and keys that downloaded scripts must never read.
/// </summary>
public static class Automation
{
    private static AutomationSettings _settings = new();

    public static bool Enabled => _settings.Enabled;
    public static string Account => _settings.Account;
    public static string Message => _settings.Message;
    public static bool Voice => _settings.Voice;
    public static int TimeoutSeconds => _settings.TimeoutSeconds;

    /// <summary>The composition root hands the section over once at start.</summary>
    [ScriptHidden]
    public static void Configure(AutomationSettings? settings) => _settings = settings ?? new AutomationSettings();

    /// <summary>Ends the process after this frame with the status (0 success, 3 failure, as the shell's own quit).</summary>
    public static void Quit(int exitCode)
    {
        if (exitCode is < 0 or > 125) throw new ArgumentOutOfRangeException(nameof(exitCode), exitCode, "an exit status is 0..125");
        World.Current.Quit(exitCode);
    }
}
