using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class InputTests : EngineTest
{
    readonly InputSource src = new() { ScreenWidth = 800, ScreenHeight = 600 };

    public InputTests() => Input.Install(src);

    [Fact]
    public void ButtonsReportPressHoldAndReleaseOnTheirFrames()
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

    [Fact]
    public void PositionsComeTopDownAndYUpWithMovement()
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
    public void KeysAndTypedTextLastOneFrame()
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
    public void TouchesAreReportedYUp()
    {
        src.Touches.Add(new TouchPoint { Id = 7, Position = new Vector2(10, 20), Phase = TouchPhase.Began });
        Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 580), Input.GetTouch(0).Position);
        Assert.Equal(7, Input.GetTouch(0).Id);
    }
}
