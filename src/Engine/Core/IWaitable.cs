namespace Nimbo.Engine.Core;

/// <summary>Something a routine can yield and wait on until it reports done (web requests, loads).</summary>
public interface IWaitable
{
    bool IsDone { get; }
}
