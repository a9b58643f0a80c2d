namespace Rimbo.Engine.Tests;

/// <summary>Tests that touch engine statics run in this collection, one at a time.</summary>
[CollectionDefinition("statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
