using Engine;
using Engine.Platform;
using DeviceOrientation = Engine.Platform.ScreenOrientation;

namespace BookPlayer;

/// <summary>The side the screen shows, as the platform forces it; <see cref="AutoRotation"/> lets the device turn.</summary>
public enum ScreenSide
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The screen and the device as the orientation lock sees them.</summary>
public interface IScreenPlatform
{
    DeviceOrientation DeviceOrientation { get; }
    ScreenSide Orientation { get; set; }
    bool AutorotateToPortrait { get; set; }
    bool AutorotateToPortraitUpsideDown { get; set; }
    bool AutorotateToLandscapeLeft { get; set; }
    bool AutorotateToLandscapeRight { get; set; }
}

/// <summary>
/// The desktop: the window's aspect gives both the device's and the screen's orientation. A forced side is
/// recorded (and reported) but the window is not turned; the screen counts as showing it while the window's
/// aspect is of the same family.
/// </summary>
public sealed class DesktopScreen : IScreenPlatform
{
    public static readonly DesktopScreen Instance = new();

    public DeviceOrientation DeviceOrientation => Display.Orientation;

    public ScreenSide Orientation
    {
        get
        {
            bool portrait = Display.Orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
            var forced = Display.RequestedOrientation;
            if (portrait && forced is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown) return (ScreenSide)forced;
            if (!portrait && forced is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight) return (ScreenSide)forced;
            return portrait ? ScreenSide.Portrait : ScreenSide.LandscapeLeft;
        }
        set => Display.RequestedOrientation = value == ScreenSide.AutoRotation ? DeviceOrientation.Unknown : (DeviceOrientation)(int)value;
    }

    public bool AutorotateToPortrait { get => Display.AutoRotateToPortrait; set => Display.AutoRotateToPortrait = value; }
    public bool AutorotateToPortraitUpsideDown { get => Display.AutoRotateToPortraitUpsideDown; set => Display.AutoRotateToPortraitUpsideDown = value; }
    public bool AutorotateToLandscapeLeft { get => Display.AutoRotateToLandscapeLeft; set => Display.AutoRotateToLandscapeLeft = value; }
    public bool AutorotateToLandscapeRight { get => Display.AutoRotateToLandscapeRight; set => Display.AutoRotateToLandscapeRight = value; }
}

/// <summary>
/// Locks the screen to portrait or landscape as the book's cameras ask, still letting the device turn the
/// picture upside down within the locked family, and tells the listeners when the lock changes.
/// </summary>
public class ScreenOrientationManager : Behaviour
{
    public enum ScreenOrientation
    {
        Unknown = 0,
        Portrait = 1,
        Landscape = 2,
    }

    public event Action<ScreenOrientation>? onOrientationChange;
    public ScreenOrientation orientation = ScreenOrientation.Landscape;
    public ScreenSide screenOrientation;
    public bool updateOrientation;
    public IScreenPlatform platform = DesktopScreen.Instance;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (value == orientation) return;
            var device = platform.DeviceOrientation;
            if (device is DeviceOrientation.FaceUp or DeviceOrientation.FaceDown)
            {
                var screen = platform.Orientation;
                if (screen == ScreenSide.LandscapeLeft) device = DeviceOrientation.LandscapeLeft;
                else if (screen == ScreenSide.LandscapeRight) device = DeviceOrientation.LandscapeRight;
            }
            orientation = value;
            ScreenSide side;
            if (value == ScreenOrientation.Portrait)
            {
                platform.AutorotateToPortrait = true;
                platform.AutorotateToPortraitUpsideDown = true;
                platform.AutorotateToLandscapeLeft = false;
                platform.AutorotateToLandscapeRight = false;
                side = device == DeviceOrientation.PortraitUpsideDown ? ScreenSide.PortraitUpsideDown : ScreenSide.Portrait;
            }
            else
            {
                platform.AutorotateToPortrait = false;
                platform.AutorotateToPortraitUpsideDown = false;
                platform.AutorotateToLandscapeLeft = true;
                platform.AutorotateToLandscapeRight = true;
                side = device == DeviceOrientation.LandscapeLeft ? ScreenSide.LandscapeLeft : ScreenSide.LandscapeRight;
            }
            screenOrientation = side;
            platform.Orientation = side;
            onOrientationChange?.Invoke(orientation);
            updateOrientation = true;
        }
    }

    /// <summary>The lock as a number, kept by the player while a book is open.</summary>
    public int CurrentLock => (int)orientation;

    /// <summary>Puts back a lock read from <see cref="CurrentLock"/>.</summary>
    public void RestoreLock(int value) => Orientation = (ScreenOrientation)value;

    /// <summary>Once the screen shows the forced side, the device may turn it within the allowed family again.</summary>
    protected override void OnFrame() => CheckOrientation();

    public void CheckOrientation()
    {
        if (!updateOrientation || platform.Orientation != screenOrientation) return;
        platform.Orientation = ScreenSide.AutoRotation;
        updateOrientation = false;
    }
}
