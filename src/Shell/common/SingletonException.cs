namespace Nimbo.Shell.Common;

/// <summary>
/// Raised when a second instance of a process-wide singleton is constructed; the first
/// instance stays in place.
/// </summary>
public sealed class SingletonException : InvalidOperationException
{
    /// <summary>The message scripts and logs see.</summary>
    public const string Text = "单件实例错误";

    public SingletonException() : base(Text)
    {
    }
}
