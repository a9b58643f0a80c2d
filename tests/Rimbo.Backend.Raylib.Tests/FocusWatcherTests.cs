using Rimbo.Backend.Raylib;

namespace Rimbo.Backend.Raylib.Tests;

public sealed class FocusWatcherTests
{
    /// <summary>Each step: (focused, minimised) and the change expected: "pause", "resume" or "-".</summary>
    [Theory]
    [InlineData("F:-, f:pause, F:resume")]                    // focus lost and regained
    [InlineData("f:-, f:-, F:-, f:pause")]                     // never focused at first: no pause until focus was had
    [InlineData("f:-, fm:pause, f:resume")]                    // minimised without ever having focus, then restored
    [InlineData("F:-, Fm:pause, fm:-, f:-, F:resume")]         // minimised, restored unfocused (still paused), refocused
    [InlineData("F:-, F:-, Fm:pause, Fm:-, F:resume")]
    public void Focus_and_minimise_become_pause_and_resume(string script)
    {
        var w = new FocusWatcher();
        foreach (var step in script.Split(", "))
        {
            var (state, expected) = (step.Split(':')[0], step.Split(':')[1]);
            var change = w.Update(state.Contains('F'), state.Contains('m'));
            Assert.Equal(expected, change switch { true => "pause", false => "resume", null => "-" });
        }
    }
}
