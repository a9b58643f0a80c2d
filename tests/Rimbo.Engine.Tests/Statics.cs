namespace Rimbo.Engine.Tests;

/// <summary>Tests that touch process-wide state (the current scene, the log) run one at a time.</summary>
[CollectionDefinition("statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
