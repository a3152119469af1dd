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
    /// Turns the bot's walking force and arm swing towards the side of the player it fights whenever that player
    /// crosses over. One routine for the bot's life, started with the others and idle until the bot first fights, so
    /// meeting a player starts no routine.
    /// </summary>
    IEnumerator CheckPlayerSide_Bot()
    {
        var wait = Wait.Seconds(SideCheckSeconds);
        SceneObject? watched = null;
        var last = 0f;
        while (true)
        {
            if (IsDead) yield break;
            if (sideCheckTarget is { IsAlive: true } player)
            {
                var d = SideOf(player);
                if (player != watched)
                {
                    watched = player;
                    last = d;
                }
                else if (d != last)
                {
                    last = d;
                    moveForce = MoveForce * d;
                    ArmRotationSpeed = MathF.Abs(ArmRotationSpeed) * d;
                    armRotationAcceleration = MathF.Abs(armRotationAcceleration) * d;
                    accelerationDelta = MathF.Abs(accelerationDelta) * d;
                }
            }
            yield return wait;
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

    SceneObject? sideCheckTarget;

    /// <summary>Starts fighting; a present player becomes the one whose side the bot's side check follows.</summary>
    public virtual void Fight(Stickman? player)
    {
        isFighting = true;
        if (player.AsNullable() is not { } p) return;
        sideCheckTarget = p.Torso4.SceneObject;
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
        StopAllRoutines();
    }
}
