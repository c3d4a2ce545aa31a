/*
 * Checks input scripts from text to effect. InputScript.Parse turns lines into commands and
 * collects errors, and InputScriptPlayer runs the commands against the host as frames pass. The
 * first test plays a whole script; the second only parses, to pin the error messages.
 */
using Quorlen.Engine;
using Quorlen.Engine.Tests.UI;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.Input;

public sealed class InputScriptTests
{
    [Fact]
    public void A_script_taps_a_button_takes_a_screenshot_of_it_and_quits()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture();
        // The screen is the design size, so design (270, 300) from the top is screen (270, 660).
        Image face = ui.Image("Button", new Vector2(270f, 660f), new Vector2(200f, 100f));
        face.color = new Color(0.1f, 0.8f, 0.2f, 1f);
        int clicks = 0;
        face.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        string shot = Path.Combine(ui.Host.Root, "shots", "after.png");
        InputScript script = InputScript.Parse($"""
            # one tap on the button, one beside it
            tap 270 300
            wait 0.1
            tap 20 20
            bounce 1 2
            waitframes 3
            screenshot {shot}
            quit
            """);
        using var player = new InputScriptPlayer(ui.Host.Host, script);

        player.Start();
        // The limit makes a script that never finishes fail here instead of hanging.
        Assert.True(ui.Host.RunUntil(() => player.IsFinished, 5f));

        Assert.Equal(1, clicks);
        Assert.True(ui.Host.Host.QuitRequested);
        Assert.Contains(log.Of(LogType.Error), l => l.Contains("line 5: unknown command 'bounce'", StringComparison.Ordinal));
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((540, 960), (picture.width, picture.height));
        // Picture rows count from the bottom, so (20, 940) is the spot of the second tap, 20 from
        // the top. It is off the button, which also explains the single click.
        Color inside = picture.GetPixel(270, 660), outside = picture.GetPixel(20, 940);
        // The margins around the face colour (0.1, 0.8, 0.2) leave room for small changes in
        // drawing.
        Assert.True(inside.g > 0.7f && inside.r < 0.2f && inside.b < 0.3f, $"button pixel {inside}");
        Assert.Equal(Color.black, outside);
        Assert.False(File.Exists(shot + ".tmp"));
    }

    [Theory]
    [InlineData("tap 1", "line 1: 'tap' takes 2 numbers")]
    [InlineData("key Banana", "line 1: unknown key 'Banana'")]
    [InlineData("wait -1", "line 1: 'wait' cannot go back in time")]
    [InlineData("at soon tap 1 2", "line 1: 'at' needs a number and a command")]
    [InlineData("move 1 x", "line 1: 'x' is not a number")]
    public void Lines_that_cannot_be_read_are_reported_and_skipped(string line, string error)
    {
        // The good second line shows that a bad one costs only itself: one error, and 'release' is
        // still read.
        InputScript script = InputScript.Parse(line + "\nrelease");
        Assert.Equal([error], script.Errors);
        Assert.Equal(["release"], script.Commands.Select(c => c.Action));
    }
}
