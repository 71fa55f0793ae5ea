/*
 * Checks that GameFlags.Parse hands four bench modes back unchanged in Bench, and that a value a
 * flag does not know raises ArgumentException.
 */
namespace Rivetor.Tests.Game;

public class GameFlagsTests
{
    [Theory]
    [InlineData("--bench", "foo", "--bench takes render, edit, play, undo, place or play-press")]
    [InlineData("--demo", "2d", "--demo takes ui or 3d")]
    [InlineData("--example", "rocket", "--example takes one of")]
    public void A_mode_the_game_does_not_have_is_refused_instead_of_starting_the_game(string flag, string value, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => GameFlags.Parse([flag, value]));
        // Only a fragment has to match, so the names listed after "one of" are left open.
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("render")]
    [InlineData("edit")]
    [InlineData("play")]
    [InlineData("undo")]
    public void The_bench_modes_are_taken(string mode) => Assert.Equal(mode, GameFlags.Parse(["--bench", mode]).Bench);
}
