using Pellor.Presentation;

namespace Pellor.Presentation.Tests;

public class FramePacingTests
{
    [Theory]
    // runtime target, window default, held without focus, minimised, frames a second
    [InlineData(0, 60, false, false, 60)]     // play at the window's default
    [InlineData(144, 60, false, false, 144)]  // the game's own target wins
    [InlineData(0, 60, true, false, FramePacing.IdleRate)]
    [InlineData(144, 60, false, true, FramePacing.IdleRate)]
    [InlineData(3, 60, true, true, 3)]        // a target below the idle rate is never raised
    public void The_window_draws_rarely_while_held_without_focus_or_minimised(int target, int fallback, bool held, bool minimised, int expected)
    {
        Assert.Equal(expected, FramePacing.Rate(target, fallback, held, minimised));
    }
}
