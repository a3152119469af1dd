using Code.Misc;

namespace Code;

// How the fighter moves: the physics step, the arm swing and leg pushes of walking, balance, jumps, kicks and the walk of bots.
public partial class Stickman
{
    protected override void FixedUpdate()
    {
        if (IsDead) return;
        CountDownMoves();
        if (canBalance) Balance();
        if (IsPlayer)
        {
            if (Input is { } input)
            {
                if (input.IsGrabbing)
                {
                    Grab();
                    if (input.HasWeaponCanBeGrabbed && input.WeaponCanBeGrabbed is { } weapon) TryDistanceGrab(weapon);
                }
                HandleRotateArms();
            }
            return;
        }
        if (isFighting) RotateHandForward();
        if (canMove) Move_Bot();
    }

    /// <summary>The rotate commands swing the arms and push the legs: that is how a fighter walks.</summary>
    public void HandleRotateArms()
    {
        var f = isGrabFloor ? moveForce * 2f : moveForce;
        var right = Transform.RotatedRight;
        if (Input is { RotateCounterClockwise: true })
        {
            RotateHandBack();
            HardBalance();
            if (canBalance)
            {
                LegForward1.AddForce(-f * right);
                LegForward2.AddForce(-f * right);
            }
        }
        else if (Input is { RotateClockwise: true })
        {
            RotateHandForward();
            HardBalance();
            if (canBalance)
            {
                LegBack1.AddForce(f * right);
                LegBack2.AddForce(f * right);
            }
        }
        else armRotationAcceleration = 0;
    }

    public void IncreaseAcceleration()
    {
        if (MathF.Abs(armRotationAcceleration) < MathF.Abs(accelerationMax)) armRotationAcceleration += accelerationDelta;
    }

    public virtual void RotateHandBack()
    {
        IncreaseAcceleration();
        SwingBack(Shoulder1, Shoulder2);
    }

    public virtual void RotateHandForward()
    {
        IncreaseAcceleration();
        SwingForward(Shoulder1, Arm1, Shoulder2, Arm2);
    }

    /// <summary>One step of the backward swing of an arm pair (the acceleration grows once per step, not per pair).</summary>
    protected void SwingBack(BodyPart upperA, BodyPart upperB)
    {
        var r = armRotationAcceleration + ArmRotationSpeed;
        upperA.AddRotation(r);
        upperB.AddRotation(r);
    }

    /// <summary>One step of the forward swing of an arm pair; a held weapon's weight also drives the forearms.</summary>
    protected void SwingForward(BodyPart upperA, BodyPart lowerA, BodyPart upperB, BodyPart lowerB)
    {
        var r = -ArmRotationSpeed - armRotationAcceleration;
        upperA.AddRotation(r);
        upperB.AddRotation(r);
        var lower = armRotationFactor * -ArmRotationSpeed;
        lowerA.AddRotation(lower);
        lowerB.AddRotation(lower);
    }

    /// <summary>Keeps the hips upright.</summary>
    public virtual void Balance() => Torso4.Balance();

    /// <summary>Keeps the upper torso upright while the arms swing.</summary>
    public virtual void HardBalance()
    {
        if (!canBalance) return;
        Torso1.Balance();
        Torso2.Balance();
        Torso3.Balance();
    }

    // ---- jumping and kicking -------------------------------------------------------------------

    public void Jump()
    {
        if (isGrabFloor)
        {
            OnHandJump();
            return;
        }
        if (!CheckGround()) return;
        AddForce(JumpForceByAngle());
        moveForce = SignOf(moveForce) * MoveForce * 0.5f;
        jumpRestoreIn = JumpSlowSeconds;
    }

    void CountDownMoves()
    {
        const float dt = GameClock.FixedDeltaTime;
        if (jumpRestoreIn > 0 && (jumpRestoreIn -= dt) <= 0) moveForce = SignOf(moveForce) * MoveForce;
        if (kickBrakeIn > 0 && (kickBrakeIn -= dt) <= 0)
        {
            LegForward1.AddTorque(-0.5f * kickTorque);
            LegForward1.EnableJointLimits();
        }
        if (kickRecoverIn > 0 && (kickRecoverIn -= dt) <= 0) canKick = true;
    }

    static float SignOf(float v) => v >= 0 ? 1f : -1f;

    /// <summary>A foot stands on something still.</summary>
    public bool CheckGround() => CheckGround(LegBack2) || CheckGround(LegForward2);

    bool CheckGround(BodyPart leg)
    {
        var n = Scene.Physics.OverlapCircle(leg.GroundCheckPoint, GroundCheckRadius, jumpCheckColliders);
        for (var i = 0; i < n; i++)
        {
            var c = jumpCheckColliders[i];
            if (c == leg.Collider) continue;
            if (c.GetComponent<Rigidbody2D>() is { } rb && rb.Velocity.LengthSquared() < 1f) return true;
        }
        return false;
    }

    /// <summary>The jump impulse by the tilt between the root's up and the hips' up.</summary>
    public virtual float JumpForceByAngle() => JumpCurve.Evaluate(TiltOf(Transform.RotatedUp));

    /// <summary>Unsigned degrees between <paramref name="reference"/> and the hips' up direction.</summary>
    public float TiltOf(Vector2 reference)
    {
        var hips = Torso4.Rigidbody.AsNullable()?.Rotation ?? Torso4.Transform.Rotation;
        var r = hips * MathF.PI / 180f;
        var up = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        if (reference.LengthSquared() < 1e-30f || up.LengthSquared() < 1e-30f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(reference), Vector2.Normalize(up)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>While a hand holds the floor: head, torso and legs get the jump impulse, the arms nothing.</summary>
    public void OnHandJump()
    {
        for (var i = 0; i < 9 && i < BodyParts.Length; i++) BodyParts[i].AddYForce(JumpForce);
    }

    /// <summary>An upward impulse on every body part.</summary>
    public void AddForce(float force)
    {
        foreach (var part in BodyParts) part.AddYForce(force);
    }

    public void BotJump() => AddForce(JumpForce);

    public void Kick()
    {
        if (!canKick) return;
        var t = Transform.LocalScale.X >= 0 ? KickTorque : -KickTorque;
        Torso1.AddForce(new Vector2(t / 5f, 0));
        LegForward1.DisableJointLimits();
        LegForward1.AddTorque(t);
        canKick = false;
        kickTorque = t;
        kickBrakeIn = KickBrakeSeconds;
        kickRecoverIn = KickRecoverSeconds;
    }

    void Move_Bot()
    {
        if (!Move) return;
        LegForward1.Rigidbody.AsNullable()?.AddForce(new Vector2(isFighting ? moveForce * FightingPushFactor : moveForce, 0));
        jumpMoveTime -= GameClock.FixedDeltaTime;
        if (jumpMoveTime < 0)
        {
            // A hop pushes off the ground. In the air (off a ledge) it is skipped: hops every second or so would
            // otherwise hold a bot up and carry it on across the void.
            if (CheckGround()) AddForce(JumpForce);
            jumpMoveTime = MoveJumpInterval;
        }
    }

    public void StartMove() => Move = true;
    public void StopMove() => Move = false;
}
