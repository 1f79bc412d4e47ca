namespace Quillomar.Tests;

/// <summary>Tests that drive a world share static state (the current world, singletons) and run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
