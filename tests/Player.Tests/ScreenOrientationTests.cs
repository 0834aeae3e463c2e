/*
 * Checks how ScreenOrientationManager turns a lock into a forced screen side and later hands
 * rotation back. Most tests drive the manager through FakeScreen, which records each side written
 * to it, while the listener added in the constructor collects the locks announced. Writing
 * Orientation forces a side and raises updateOrientation; frames run by Host then compare the
 * shown side with the forced one and release it on a match. The last test leaves the manager on
 * its own platform and reads the result from Display.
 */
using Engine.Platform;
using Lock = BookPlayer.ScreenOrientationManager.ScreenOrientation;

namespace Player.Tests;

public class ScreenOrientationTests : PlayerTest
{
    /// <summary>
    /// Stands in for the device. DeviceOrientation is how the device is held and Orientation is
    /// what the screen shows; the two are set separately so a test can make them disagree.
    /// </summary>
    sealed class FakeScreen : IScreenPlatform
    {
        public readonly List<ScreenSide> Forced = new();
        public ScreenOrientation DeviceOrientation { get; set; } = ScreenOrientation.LandscapeLeft;
        ScreenSide side = ScreenSide.LandscapeLeft;
        /// <summary>
        /// The setter records every write, repeats included. The starting side comes from the field
        /// initialiser and Shows writes the field directly, so Forced holds nothing but what the
        /// manager asked for.
        /// </summary>
        public ScreenSide Orientation { get => side; set { side = value; Forced.Add(value); } }
        /// <summary>What the screen shows once the device has turned.</summary>
        public void Shows(ScreenSide shown) => side = shown;
        public bool AutorotateToPortrait { get; set; } = true;
        public bool AutorotateToPortraitUpsideDown { get; set; } = true;
        public bool AutorotateToLandscapeLeft { get; set; } = true;
        public bool AutorotateToLandscapeRight { get; set; } = true;
        public string Allowed => $"{AutorotateToPortrait} {AutorotateToPortraitUpsideDown} {AutorotateToLandscapeLeft} {AutorotateToLandscapeRight}";
    }

    readonly FakeScreen screen = new();
    readonly ScreenOrientationManager manager;
    readonly List<Lock> heard = new();

    public ScreenOrientationTests()
    {
        manager = Player.SceneObject.AddComponent<ScreenOrientationManager>();
        // Must come before the first lock is written, or the forced side would not land in the
        // fake's list.
        manager.platform = screen;
        manager.onOrientationChange += o => heard.Add(o);
    }

    /// <summary>
    /// The rows show how the side is chosen. A device held within the new family decides it: upside
    /// down gives PortraitUpsideDown. A device in the other family gives Portrait in row two. Lying
    /// flat, the device says nothing, so a landscape side already shown is kept, and from a
    /// portrait screen LandscapeRight is taken. Unknown is handled as the landscape family.
    /// </summary>
    [Theory]
    // start lock, device, screen now, new lock, forced side, allowed sides (portrait, upside down, left, right)
    [InlineData(Lock.Landscape, ScreenOrientation.PortraitUpsideDown, ScreenSide.LandscapeLeft, Lock.Portrait, ScreenSide.PortraitUpsideDown, "True True False False")]
    [InlineData(Lock.Landscape, ScreenOrientation.LandscapeLeft, ScreenSide.LandscapeLeft, Lock.Portrait, ScreenSide.Portrait, "True True False False")]
    [InlineData(Lock.Portrait, ScreenOrientation.FaceUp, ScreenSide.Portrait, Lock.Landscape, ScreenSide.LandscapeRight, "False False True True")]
    [InlineData(Lock.Portrait, ScreenOrientation.FaceDown, ScreenSide.LandscapeLeft, Lock.Landscape, ScreenSide.LandscapeLeft, "False False True True")]
    [InlineData(Lock.Portrait, ScreenOrientation.LandscapeLeft, ScreenSide.Portrait, Lock.Unknown, ScreenSide.LandscapeLeft, "False False True True")]
    public void A_new_lock_forces_a_side_of_its_family_and_allows_only_that_family(
        Lock start, ScreenOrientation device, ScreenSide now, Lock value, ScreenSide forced, string allowed)
    {
        // Writes the field, not the property, so the starting lock forces no side and is not
        // announced; otherwise Forced and heard would hold two entries.
        manager.orientation = start;
        screen.DeviceOrientation = device;
        screen.Shows(now);
        manager.Orientation = value;

        Assert.Equal(new[] { forced }, screen.Forced);
        Assert.Equal(forced, manager.screenOrientation);
        Assert.Equal(allowed, screen.Allowed);
        Assert.Equal(new[] { value }, heard);
        Assert.Equal(value, manager.Orientation);
        Assert.True(manager.updateOrientation);
    }

    /// <summary>
    /// Relies on a new manager starting with the Landscape lock.
    /// </summary>
    [Fact]
    public void Writing_the_current_lock_changes_nothing()
    {
        manager.Orientation = Lock.Landscape;
        Assert.Empty(heard);
        Assert.Empty(screen.Forced);
        Assert.False(manager.updateOrientation);
    }

    [Fact]
    public void A_lock_kept_as_a_number_is_restored()
    {
        int kept = manager.CurrentLock;
        manager.Orientation = Lock.Portrait;
        manager.RestoreLock(kept);
        Assert.Equal(Lock.Landscape, manager.Orientation);
        Assert.Equal(new[] { Lock.Portrait, Lock.Landscape }, heard);
    }

    [Fact]
    public void Automatic_rotation_comes_back_only_once_the_forced_side_is_shown()
    {
        manager.Orientation = Lock.Portrait;
        screen.Shows(ScreenSide.LandscapeLeft);
        // Three frames with the wrong side showing neither release the lock nor force the side a
        // second time.
        Host.Run(3, 1 / 60f);
        Assert.Equal(new[] { ScreenSide.Portrait }, screen.Forced);
        Assert.True(manager.updateOrientation);

        screen.Shows(ScreenSide.Portrait);
        Host.Step();
        Assert.Equal(new[] { ScreenSide.Portrait, ScreenSide.AutoRotation }, screen.Forced);
        Assert.False(manager.updateOrientation);
    }

    /// <summary>
    /// A window wider than high counts as landscape. At 1366 x 768 a Portrait lock therefore stays
    /// pending, while a Landscape lock is released and the requested orientation returns to
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, Lock.Portrait, false)]
    [InlineData(768, 1366, Lock.Portrait, true)]
    [InlineData(1366, 768, Lock.Landscape, true)]
    public void On_the_desktop_the_window_shape_decides_whether_the_forced_side_is_reached(int width, int height, Lock value, bool released)
    {
        var desktop = Player.SceneObject.AddComponent<ScreenOrientationManager>();
        Display.Update(width, height, 96);
        // Starts from the opposite lock, because writing the current one would be ignored and
        // nothing would be requested.
        desktop.orientation = value == Lock.Portrait ? Lock.Landscape : Lock.Portrait;
        desktop.Orientation = value;
        Assert.NotEqual(ScreenOrientation.Unknown, Display.RequestedOrientation);
        desktop.CheckOrientation();
        Assert.Equal(!released, desktop.updateOrientation);
        Assert.Equal(released, Display.RequestedOrientation == ScreenOrientation.Unknown);
    }
}
