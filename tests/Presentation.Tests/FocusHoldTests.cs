namespace Pellor.Presentation.Tests;

public class FocusHoldTests
{
    [Theory]
    // focus per frame (1 focused, 0 not), whether an unfocused window holds the game, frames stepped (1) or held (0)
    [InlineData("111", true, "111")]
    [InlineData("1100011", true, "1110011")]   // the frame the focus goes steps, so the game sees it go
    [InlineData("000", true, "100")]           // a window opened without focus: the game sees it once
    [InlineData("10101", true, "11111")]       // focus flickering: each loss is seen
    [InlineData("1100011", false, "1111111")]  // a recorded run steps every frame
    public void The_game_steps_while_focused_and_once_more_when_the_focus_goes(string focus, bool holds, string stepped)
    {
        var hold = new FocusHold();
        var steps = string.Concat(focus.Select(f => hold.Steps(f == '1', holds) ? '1' : '0'));
        Assert.Equal(stepped, steps);
    }
}
