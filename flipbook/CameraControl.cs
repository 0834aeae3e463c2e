using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace FlipBook;

public enum CameraView
{
    None = 0,
    Initial = 1,
    Top = 2,
    Front = 3,
}

/// <summary>
/// The camera rig of the 3D book: the Top view for reading and turning, the Front view across the table for 3D
/// scenes, the arc between them, a small turn of the view by tilt and by a drag of the finger in the Front view,
/// and the counters through which other parts hold the view still.
/// </summary>
public class CameraControl : Behaviour
{
    public static readonly Vector3 BOOK_CENTER = new(0, 3.75f, -1.7f);
    public static readonly Vector3 FRONT_POSITION = new(0, 35.4f, -69.2f), FRONT_LOOK_AT = new(0, 11.2f, -2.4f);
    public static readonly Vector3 TOP_POSITION = new(0, 71.7f, -2.9f), TOP_LOOK_AT = new(0, 1.7f, -2.9f);
    public const float MOVE_TIME = 1f;
    /// <summary>Interface elements on this layer keep a press from turning the view.</summary>
    public const int HUD_LAYER = 10;

    /// <summary>The device's tilt, one reading per frame; none on the desktop, where the tilt reads zero.</summary>
    public static Func<Vector3>? accelerometer;

    public Cover? cover;
    /// <summary>The book the rig belongs to; its player's clock moves the camera.</summary>
    public Book? book;
    public Transform? cameraWrapper;
    public Transform? cameraTransform;
    public Transform? rotator;
    public Camera? rayCamera;
    public bool accelerometerEnabled = true;
    public bool moveByHandEnabled = true;
    public event Action<Vector3>? onRotateCamera;
    public int freezeMoveByHand;
    public Vector3 targetPosition, internalPosition;
    public Quaternion targetRotation = Quaternion.Identity, internalRotation = Quaternion.Identity;
    public int cameraMoving;
    readonly List<RaycastResult> raycastResult = new();
    public Vector3 lookAt = new(0, 2f, -3.31f);
    public Vector3 cameraRotaion;
    public Vector3 cameraTargetRotation;
    public Vector3 targetAcc, currentAcc;
    public float accCurAngle, accTargetAngle;
    public float accelerationValue;
    CameraView _cameraView = CameraView.None;
    /// <summary>The view the latest move goes to.</summary>
    CameraView arriving = CameraView.None;
    public Vector3 rotDragPosition;
    public Vector3 pressCameraTargetRotation;
    public bool isRotDrag, isRotDraging;

    /// <summary>Smallest vertical field of view; widened on narrow windows so the open book keeps its width.</summary>
    public float baseFieldOfView = 50f;
    /// <summary>Half the width, in world units, that must stay in view in the Top view.</summary>
    public float fitHalfWidth = 36f;

    public CameraView cameraView
    {
        get => _cameraView;
        set
        {
            if (value == _cameraView) return;
            arriving = value;
            switch (value)
            {
                case CameraView.Front: MoveCamera(FRONT_POSITION, FRONT_LOOK_AT, 20f, 1f); break;
                case CameraView.Top: MoveCamera(TOP_POSITION, TOP_LOOK_AT, 0f, 0f); break;
            }
            _cameraView = value;
        }
    }

    protected override void OnCreate()
    {
        cameraView = CameraView.Top;
    }

    protected override void OnDeactivate()
    {
        Tween.Stop(this);
        cameraMoving = 0;
    }

    /// <summary>Moves the camera along the arc around the book to a position and look-at point.</summary>
    public void MoveCamera(Vector3 targetPosition, Vector3 targetLookAt, float targetAccAngle, float targetAccelerationValue)
    {
        if (cameraWrapper == null) return;
        var c = BOOK_CENTER;
        var from = cameraWrapper.Position;
        float currentDistance = Vector3.Distance(from, c), targetDistance = Vector3.Distance(targetPosition, c);
        float currentAngle = MathF.Atan2(from.Y - c.Y, from.Z - c.Z);
        float targetAngle = MathF.Atan2(targetPosition.Y - c.Y, targetPosition.Z - c.Z);
        float startAccelerationValue = accelerationValue, startAccAngle = accTargetAngle;
        var startLookAt = lookAt;
        cameraMoving++;
        var wrapper = cameraWrapper;
        var to = arriving;
        Tween.Value(_cameraView == CameraView.None ? 0f : MOVE_TIME).From(0f).To(1f)
            .OnUpdate(f =>
            {
                accTargetAngle = Lerp(startAccAngle, targetAccAngle, f);
                accCurAngle = Lerp(accCurAngle, accTargetAngle, f);
                accelerationValue = Lerp(startAccelerationValue, targetAccelerationValue, f);
                float d = Lerp(currentDistance, targetDistance, f), a = Lerp(currentAngle, targetAngle, f);
                wrapper.Position = c + new Vector3(0, d * MathF.Sin(a), d * MathF.Cos(a));
                lookAt = Vector3.Lerp(startLookAt, targetLookAt, f);
                LookAt(wrapper, lookAt);
                var cam = cameraTransform ?? wrapper;
                this.targetPosition = internalPosition = cam.Position;
                targetRotation = internalRotation = cam.Rotation;
            })
            .OnComplete(() =>
            {
                if (cameraMoving > 0) cameraMoving--;
                Log.Info("FlipBook: camera in the " + to + " view");
            })
            .Ease(Tween.EaseType.easeInOutQuart).Target(this).Start();
    }

    /// <summary>Turns a transform to look at a point: a pitch and a yaw, so the top of the view stays toward the far edge.</summary>
    public static void LookAt(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = MathF.Atan2(-d.Y, flat) * 180f / MathF.PI;
        float yaw = flat > 1e-5f ? MathF.Atan2(d.X, d.Z) * 180f / MathF.PI : 0f;
        t.EulerAngles = new Vector3(pitch, yaw, 0);
    }

    protected override void OnFrame()
    {
        float dt = (book?.player?.Services ?? BookPlayer.PlayerServices.Detached).Clock.DeltaTime;
        FitLens();
        if (cameraMoving > 0 && cameraTransform != null && targetPosition != internalPosition)
        {
            float k = Math.Clamp(10f * dt, 0f, 1f);
            internalPosition = Vector3.Lerp(internalPosition, targetPosition, k);
            cameraTransform.Position = internalPosition;
            internalRotation = Quaternion.Lerp(internalRotation, targetRotation, k);
            cameraTransform.Rotation = internalRotation;
        }

        if (!accelerometerEnabled || cameraMoving != 0) targetAcc = Vector3.Zero;
        else if (accelerometer != null)
        {
            try
            {
                var a = accelerometer();
                targetAcc = Vector3.Lerp(targetAcc, new Vector3(-a.Y, -a.X, a.Z), 0.076730795f);
            }
            catch (Exception e)
            {
                BookPlayer.Player.instance?.playerStoreBinding?.OnCatchError("Error", e.StackTrace ?? e.Message);
                Faults.Notify("Accelerometer", e);
            }
            if (_cameraView == CameraView.Initial)
                targetAcc = new Vector3(Math.Clamp(targetAcc.X, -0.2f, 0.3f), Math.Clamp(targetAcc.Y, -0.4f, 0.4f), targetAcc.Z);
        }
        if (MathF.Abs(targetAcc.X - currentAcc.X) + MathF.Abs(targetAcc.Y - currentAcc.Y) >= 0.01f)
            currentAcc = Vector3.Lerp(currentAcc, targetAcc, Math.Clamp(5f * dt, 0f, 1f));
        accCurAngle += (accTargetAngle - accCurAngle) * dt * 2f;

        var w = currentAcc * accelerationValue * accCurAngle;
        float X = Math.Clamp(Math.Clamp(-(w.X - 0.5f * accCurAngle), -13f, 0f) + cameraTargetRotation.X * accelerationValue, -15f, 11.5f);
        float Y = Math.Clamp(w.Y * 1.5f + cameraTargetRotation.Y * accelerationValue, -20f, 20f);
        var goal = new Vector3(X, Y, 0);
        cameraTargetRotation -= cameraTargetRotation * dt * 3f;
        cameraRotaion += (goal - cameraRotaion) * Math.Clamp(25f * dt, 0f, 1f);
        if (rotator != null)
        {
            rotator.LocalEulerAngles = cameraRotaion;
            if (cover != null)
            {
                var p = rotator.LocalPosition;
                rotator.LocalPosition = new Vector3(cover.bookCenter.X * 0.25f * BookScale, p.Y, p.Z);
            }
            onRotateCamera?.Invoke(rotator.LocalEulerAngles);
        }

        if (moveByHandEnabled && cameraMoving == 0 && accelerometerEnabled && _cameraView == CameraView.Front)
        {
            if (isRotDrag && (Input.GetButtonUp(0) || !Input.GetButton(0))) isRotDrag = false;
            if (freezeMoveByHand > 0) return;
            var pointer = new Vector3(Input.MousePosition, 0);
            if (Input.GetButton(0) && isRotDrag)
            {
                var delta = (pointer - rotDragPosition) * 100f / Math.Max(1, Input.ScreenWidth);
                if (isRotDraging || delta.LengthSquared() > 10f)
                {
                    if (!isRotDraging) Log.Info("FlipBook: turning the view by hand");
                    cameraTargetRotation = pressCameraTargetRotation + new Vector3(Math.Clamp(-delta.Y, -20f, 25f), Math.Clamp(delta.X, -35f, 35f), 0);
                    isRotDraging = true;
                }
            }
            else if (Input.GetButtonDown(0) && PointerSystem.Enabled)
            {
                if (PointerSystem.Mouse is { } mouse) PointerSystem.RaycastAll(mouse, raycastResult);
                for (int i = 0; i < raycastResult.Count; i++)
                    if (raycastResult[i].Object is { Layer: HUD_LAYER })
                    {
                        raycastResult.Clear();
                        return;
                    }
                raycastResult.Clear();
                isRotDrag = true;
                isRotDraging = false;
                rotDragPosition = pointer;
                pressCameraTargetRotation = cameraTargetRotation;
            }
        }
        else
        {
            isRotDrag = false;
            isRotDraging = false;
            cameraTargetRotation = Vector3.Zero;
        }
    }

    /// <summary>World units of one cover unit (the rig's positions are world values, the cover's centre is local).</summary>
    public float BookScale = 1f;

    /// <summary>Widens the lens on windows narrower than the book, so the open book is never cut at the sides.</summary>
    void FitLens()
    {
        if (rayCamera == null) return;
        float aspect = Math.Max(0.1f, rayCamera.Aspect);
        float distance = Math.Max(1f, (cameraTransform ?? cameraWrapper)?.Position.Y ?? TOP_POSITION.Y);
        float needed = 2f * MathF.Atan(fitHalfWidth / distance / aspect) * 180f / MathF.PI;
        rayCamera.FieldOfView = Math.Clamp(Math.Max(baseFieldOfView, needed), 1f, 120f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
