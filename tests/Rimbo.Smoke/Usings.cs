global using Xunit;

namespace Rimbo.Smoke
{
    /// <summary>Tests that open a window in this process: one window at a time.</summary>
    [CollectionDefinition("in-process window", DisableParallelization = true)]
    public sealed class InProcessWindowCollection;
}
