namespace Nimbo.Shell.Bundles;

/// <summary>Development switches.</summary>
public static class ProjectSetting
{
    /// <summary>Read only the code archive, from the development folder beside the streaming assets.</summary>
    public static bool Debugging;
}
