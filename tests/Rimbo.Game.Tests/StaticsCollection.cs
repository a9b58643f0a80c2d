using Xunit;

namespace Rimbo.Game.Tests;

/// <summary>Tests that touch the game's statics run one after another.</summary>
[CollectionDefinition("statics", DisableParallelization = true)]
public sealed class StaticsCollection;
