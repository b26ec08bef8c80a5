namespace Nimbo.Integration.Tests;

/// <summary>
/// The few tests here that use the engine's process state in this process (most run the player as its own
/// process): a reset by one of them would pull the registries from under another running beside it.
/// </summary>
[CollectionDefinition(nameof(InProcessEngine), DisableParallelization = true)]
public sealed class InProcessEngine;
