namespace Nimbo.Shell.Common;

/// <summary>
/// The platform the shell runs on, as scripts see it. Inside the shell this name hides
/// <see cref="System.OperatingSystem"/>; spell that one out in full where it is wanted.
/// </summary>
public enum OperatingSystem
{
    WINDOWS = 0,
    ANDROID = 1,
    IOS = 2,
}
