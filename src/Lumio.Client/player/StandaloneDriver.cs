/*
 * Steers the object it sits on, which PlayerMgr makes the main camera while in a room, so the main
 * player record picks up the resulting pose. Each frame moves, eases the height, then turns, so a
 * step uses the facing left by the previous frame's turn. Yaw and pitch are seeded once at start
 * and afterwards change only by dragging.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;

namespace LuPlayer;

/// <summary>
/// Keyboard-and-mouse stand-in for walking with the phone on a desktop: W/A/S/D move in the
/// horizontal plane (Shift runs), Ctrl squats, the right mouse button held turns the view.
/// </summary>
public sealed class StandaloneDriver : Behaviour
{
    private const float MAX_PITCH = 85f;

    public float mMoveSpeed = 1f;
    public float mShiftFactor = 3f;
    public float mSquatHeight = 0.5f;
    public float mStandHeight = 1.5f;
    public float mHeightSpeed = 2f;
    public float mRotateSpeed = 1f;

    private float mYaw;
    private float mPitch;
    private Vector2 mLastMouse;
    private bool mTurning;

    protected override void Start()
    {
        var euler = Transform.EulerAngles;
        mYaw = euler.Y;
        // Brings the angle into the signed range before clamping: 350 becomes -10, where clamping
        // 350 directly would give 85.
        mPitch = Math.Clamp(NormaliseDegrees(euler.X), -MAX_PITCH, MAX_PITCH);
    }

    protected override void Update()
    {
        Move(Time.DeltaTime);
        EaseHeight(Time.DeltaTime);
        Turn();
    }

    private void Move(float deltaTime)
    {
        var input = Vector2.Zero;
        if (Input.GetKey(Key.W))
            input.Y += 1;
        if (Input.GetKey(Key.S))
            input.Y -= 1;
        if (Input.GetKey(Key.D))
            input.X += 1;
        if (Input.GetKey(Key.A))
            input.X -= 1;
        if (input == Vector2.Zero)
            return;
        var forward = Flat(Transform.Forward);
        var right = Flat(Transform.Right);
        var speed = mMoveSpeed * (Input.GetKey(Key.LeftShift) ? mShiftFactor : 1f);
        // Normalising keeps diagonals no faster than straight steps. If both flattened directions
        // are zero this yields NaN, which the finite check below drops.
        var step = Vector3.Normalize((forward * input.Y) + (right * input.X)) * speed * deltaTime;
        if (float.IsFinite(step.X) && float.IsFinite(step.Z))
            Transform.Position += step;
    }

    private void EaseHeight(float deltaTime)
    {
        var target = Input.GetKey(Key.LeftCtrl) ? mSquatHeight : mStandHeight;
        var position = Transform.Position;
        // Covers a fraction of the remaining height: at speed 2, a 0.1 s frame covers 20 percent.
        // The clamp stops a long frame overshooting.
        position.Y += (target - position.Y) * Math.Clamp(deltaTime * mHeightSpeed, 0f, 1f);
        Transform.Position = position;
    }

    private void Turn()
    {
        var mouse = Input.MousePosition;
        if (!Input.GetMouseButton(1))
        {
            mTurning = false;
            return;
        }
        // The first frame of a press only records the mouse, so the view doesn't jump by movement
        // made while the button was up.
        if (mTurning)
        {
            var delta = mouse - mLastMouse;
            // window y grows downward, and a positive yaw turns toward the left (+X) side
            mYaw -= delta.X * mRotateSpeed;
            mPitch = Math.Clamp(mPitch + (delta.Y * mRotateSpeed), -MAX_PITCH, MAX_PITCH);
            Transform.EulerAngles = new Vector3(mPitch, mYaw, 0f);
        }
        mLastMouse = mouse;
        mTurning = true;
    }

    private static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0;
        return direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    /// <summary>
    /// Maps to -180 up to but excluding 180, for inputs from -540 upward.
    /// </summary>
    private static float NormaliseDegrees(float degrees) => ((degrees + 540f) % 360f) - 180f;
}
