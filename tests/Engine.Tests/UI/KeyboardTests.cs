namespace Nimbo.Engine.Tests.UI;

/// <summary>The keyboard state scripts read (<see cref="UIKeyboard"/>), built from fed key samples frame by frame.</summary>
public class KeyboardTests
{
    private static string State(UIKey key) =>
        (UIKeyboard.GetKey(key) ? "H" : "-") + (UIKeyboard.GetKeyDown(key) ? "D" : "-") + (UIKeyboard.GetKeyUp(key) ? "U" : "-");

    // Each frame's feed ("down", "up", "repeat", "tap": down and up, "" nothing) and W's state after its step.
    [Theory]
    [InlineData("down,,up,", "HD-,H--,--U,---")]
    [InlineData("tap,", "HDU,---")]
    [InlineData("tap tap,", "HDU,---")]
    [InlineData("down,repeat repeat,up down,", "HD-,H--,HDU,H--")]
    [InlineData("down up down,up", "HDU,--U")]
    [InlineData("up,down down,", "---,HD-,H--")]
    public void Each_press_and_release_counts_in_the_frame_it_was_taken(string feed, string expected)
    {
        using var ui = new UIWorld();
        ui.Events();
        var seen = new List<string>();
        foreach (var frame in feed.Split(','))
        {
            foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (step)
                {
                    case "down": UIInput.PressKey(UIKey.W, hold: true); break;
                    case "repeat": UIInput.PressKey(UIKey.W, hold: true, repeat: true); break;
                    case "up": UIInput.ReleaseKey(UIKey.W); break;
                    default: UIInput.PressKey(UIKey.W); break;
                }
            }
            ui.Steps(1);
            seen.Add(State(UIKey.W));
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Keys_are_kept_apart_and_forgotten_by_a_reset()
    {
        using var ui = new UIWorld();
        ui.Events();
        UIInput.PressKey(UIKey.A, hold: true);
        UIInput.PressKey(UIKey.Space);
        ui.Steps(1);
        Assert.Equal(["HD-", "HDU", "---"], new[] { State(UIKey.A), State(UIKey.Space), State(UIKey.D) });
        UIInput.Reset();
        Assert.Equal("---", State(UIKey.A));
    }

    // What is typed into a text field is text: while it has focus no key is play, and held keys show again after.
    [Fact]
    public void A_focused_text_field_hides_the_keys_until_it_loses_focus()
    {
        using var ui = new UIWorld();
        var events = ui.Events();
        var field = UIWorld.Box(ui.Canvas(), "Field", 100, 100, 200, 40).SceneObject.AddComponent<InputField>();
        field.Focus();
        UIInput.PressKey(UIKey.W, hold: true);
        UIInput.Type("w");
        UIInput.PressKey(UIKey.Space);
        ui.Steps(1);
        Assert.True(UIKeyboard.TextFieldFocused);
        Assert.Equal("w", field.Value);
        Assert.Equal(["---", "---"], new[] { State(UIKey.W), State(UIKey.Space) });
        events.SetSelected(null);
        Assert.False(UIKeyboard.TextFieldFocused);
        Assert.Equal("HD-", State(UIKey.W));
        ui.Steps(1);
        Assert.Equal("H--", State(UIKey.W));
    }
}
