/*
 * Checks that command line flags are parsed into options, or refused at once with a message that
 * names the trouble, so that a bad value does not surface later.
 */
using Rivetor.Engine.Hosting;

namespace Rivetor.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Theory]
    [InlineData("--size 100000x100000", "at most 8192x8192")]
    [InlineData("--size 8193x10", "at most")]
    [InlineData("--size 0x10", "positive")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--headless --screenshot x.png", "needs the window")]
    public void Flags_that_could_only_fail_later_are_refused_with_the_reason(string args, string reason)
    {
        // Splitting at blanks gives the array a shell would pass; "--frames" comes out alone, with
        // no value after it.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args.Split(' ')));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    public void An_empty_data_folder_is_refused_rather_than_taken_for_the_default(string dir)
    {
        // The array is written out because a value that is itself a blank would not survive Split.
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--data-dir", dir]));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void The_largest_size_and_a_screenshot_of_a_window_are_taken()
    {
        var o = HostOptions.Parse(["--size", "8192x8192", "--screenshot", "x.png", "--frames", "3", "--bench", "edit"]);
        // The limit is inclusive: 8192 passes where 8193 is refused.
        Assert.Equal((8192, 8192, "x.png", 3), (o.Width, o.Height, o.Screenshot, o.Frames));
        // Words the parser does not take for itself are kept, in order.
        Assert.Equal(["--bench", "edit"], o.Rest);
    }
}
