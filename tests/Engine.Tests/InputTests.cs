namespace Engine.Tests;

public class InputTests : EngineTest
{
    readonly InputSource src = new() { ScreenWidth = 800, ScreenHeight = 600 };

    public InputTests() => Input.Install(src);

    [Fact]
    public void Buttons_report_press_hold_and_release_on_their_frames()
    {
        var seen = new List<string>();
        void Frame(bool held)
        {
            src.Buttons[0] = held;
            Host.Step();
            seen.Add($"{(Input.GetButtonDown(0) ? "D" : "")}{(Input.GetButton(0) ? "H" : "")}{(Input.GetButtonUp(0) ? "U" : "")}");
        }
        Frame(false); Frame(true); Frame(true); Frame(false); Frame(false);
        Assert.Equal(["", "DH", "H", "U", ""], seen);
    }

    // Frames as "state/presses" (1 held, 0 released; presses the source saw that frame) and what each frame reports.
    [Theory]
    [InlineData("0/1 0/0 0/0", "DH U ", "a click within one frame")]
    [InlineData("0/0 1/1 1/0 0/0", " DH H U", "a press over frames")]
    [InlineData("0/0 1/0 1/0 0/0", " DH H U", "a source that reports states only")]
    [InlineData("0/1 1/1 1/0 0/0", "DH U DH U", "a click, then a press begun in the next frame")]
    [InlineData("1/1 1/1 1/0 0/0", "DH U DH U", "released and pressed again within one frame")]
    [InlineData("0/2 0/0 0/0 0/0 0/0", "DH U DH U ", "two clicks within one frame")]
    [InlineData("1/1 0/1 0/0 0/0 0/0", "DH U DH U ", "a press, then a release, a click and a release within one frame")]
    public void Every_press_shows_for_at_least_one_frame(string frames, string expected, string what)
    {
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            src.Buttons[0] = frame[0] == '1';
            src.ButtonPresses[0] = frame[2] - '0';
            Host.Step();
            seen.Add($"{(Input.GetButtonDown(0) ? "D" : "")}{(Input.GetButton(0) ? "H" : "")}{(Input.GetButtonUp(0) ? "U" : "")}");
        }
        Assert.True(expected == string.Join(" ", seen), $"{what}: {string.Join(" ", seen)}");
    }

    [Fact]
    public void Positions_come_top_down_and_y_up_with_movement()
    {
        src.MousePosition = new Vector2(100, 50);
        Host.Step();
        Assert.Equal(new Vector2(100, 50), Input.MousePositionTopDown);
        Assert.Equal(new Vector2(100, 550), Input.MousePosition);
        src.MousePosition = new Vector2(110, 40);
        Host.Step();
        Assert.Equal(new Vector2(10, 10), Input.MouseDelta); // moved up the screen
    }

    [Fact]
    public void Keys_and_typed_text_last_one_frame()
    {
        src.KeysHeld.Add(Key.Escape);
        src.Typed.Append("Жa");
        Host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.Equal("Жa", Input.TypedText);
        src.KeysHeld.Clear();
        Host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal("", Input.TypedText);
        Host.Step();
        Assert.False(Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void Touches_are_reported_y_up()
    {
        src.Touches.Add(new TouchPoint { Id = 7, Position = new Vector2(10, 20), Phase = TouchPhase.Began });
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 580), Input.GetTouch(0).Position);
        Assert.Equal(7, Input.GetTouch(0).Id);
    }
}
