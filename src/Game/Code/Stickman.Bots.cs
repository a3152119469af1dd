using System.Collections;
using Code.Misc;

namespace Code;

// The bots: no planner, three small routines and the physics step. A bot notices the player within its field of view,
// swings its arms at it, turns its forces towards the player's side, holds itself upright while standing and jumps up
// when it has fallen.
public partial class Stickman
{
    /// <summary>Bots look for the player's parts only (the player's layer).</summary>
    public const float BotCheckSeconds = 0.5f;
    public const float BossFightSeconds = 3f;
    public const float BossRestSeconds = 3f;
    public const float SideCheckSeconds = 1f;
    public const float EyeShineSeconds = 0.1f;

    /// <summary>Starts a bot's routines, and arms it when it has a fight mode.</summary>
    protected virtual void Init_Bot()
    {
        // Each bot hops at a phase of its own (from the seeded random source, so runs replay): a crowd of walking
        // bots does not leave the floor all on the same step.
        jumpMoveTime = MoveJumpInterval * (1f - Runtime.Random.NextFloat());
        StartRoutine(CheckPlayerAround_Bot());
        StartRoutine(CheckBalance_Bot());
        StartRoutine(CheckPlayerSide_Bot());
        GetComponent<BotFightMode>()?.Init(this);
    }

    /// <summary>Seconds of physics time until a walking bot's next hop.</summary>
    public float NextHopSeconds => jumpMoveTime;

    IEnumerator CheckPlayerAround_Bot()
    {
        var wait = Wait.Seconds(BotCheckSeconds);
        var fight = Wait.Seconds(BossFightSeconds);
        var rest = Wait.Seconds(BossRestSeconds);
        var found = new Collider2D[1];
        while (true)
        {
            if (IsDead) yield break;
            if (Scene.Physics.OverlapCircle(PhysicsPosition, FieldOfView_Bot, found, Layers.PlayerMask) == 0)
            {
                StopFight();
                yield return wait;
                continue;
            }
            DestroyWavingFists();
            Fight(found[0].SceneObject.GetComponentInParent<Stickman>());
            if (!IsBoss)
            {
                yield return wait;
                continue;
            }
            if (BossEyeShine.AsNullable() is { } shine) Tweens.Scale(shine.Transform, 1f, EyeShineSeconds);
            yield return fight;
            if (BossEyeShine.AsNullable() is { } glint) Tweens.Scale(glint.Transform, 0f, EyeShineSeconds);
            StopFight();
            yield return rest;
            yield return wait;
        }
    }

    /// <summary>
    /// Turns the bot's walking force and arm swing towards the side of the player it fights whenever that player has
    /// crossed over, checked every <see cref="SideCheckSeconds"/> from the moment the bot took that player on. One
    /// routine for the bot's life that looks at the clock every frame, so meeting a player starts nothing new.
    /// </summary>
    IEnumerator CheckPlayerSide_Bot()
    {
        while (true)
        {
            if (IsDead) yield break;
            if (sideCheckTarget is { } player && Runtime.Clock.Time + 1e-6 >= sideCheckAt)
            {
                if (!player.IsAlive) sideCheckTarget = null;
                else
                {
                    sideCheckAt = Runtime.Clock.Time + SideCheckSeconds;
                    var d = SideOf(player);
                    if (d != sideLast)
                    {
                        sideLast = d;
                        moveForce = MoveForce * d;
                        ArmRotationSpeed = MathF.Abs(ArmRotationSpeed) * d;
                        armRotationAcceleration = MathF.Abs(armRotationAcceleration) * d;
                        accelerationDelta = MathF.Abs(accelerationDelta) * d;
                    }
                }
            }
            yield return null;
        }
    }

    float SideOf(SceneObject player) => player.Transform.Position.X < PhysicsPosition.X ? -1f : 1f;

    IEnumerator CheckBalance_Bot()
    {
        var wait = Wait.Seconds(BotCheckSeconds);
        while (true)
        {
            if (IsDead) yield break;
            if (!IsBoss) canBalance = CheckGround();
            if (IsFallen && canBalance) Jump();
            yield return wait;
        }
    }

    /// <summary>The player whose side the bot follows (null: none), the side it was on at the last check, and when the next check is due.</summary>
    SceneObject? sideCheckTarget;
    float sideLast;
    double sideCheckAt;

    /// <summary>
    /// Starts fighting; a present player gets a side check. One check per player is enough: taking the same player on
    /// again (every half second while fighting) keeps the check that runs.
    /// </summary>
    public virtual void Fight(Stickman? player)
    {
        isFighting = true;
        if (player.AsNullable() is not { } p) return;
        var target = p.Torso4.SceneObject;
        if (sideCheckTarget is { IsAlive: true } && sideCheckTarget == target) return;
        sideCheckTarget = target;
        sideLast = SideOf(target);
        sideCheckAt = Runtime.Clock.Time + SideCheckSeconds;
    }

    public virtual void StopFight()
    {
        isFighting = false;
        armRotationAcceleration = 0;
    }

    /// <summary>Stops fighting and every timed routine of this fighter (the fall-out check included).</summary>
    public virtual void StopBotActivity()
    {
        StopFight();
        sideCheckTarget = null;
        StopAllRoutines();
    }
}
