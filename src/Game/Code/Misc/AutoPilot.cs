using Code.Input;

namespace Code.Misc;

/// <summary>
/// Development aid (--autoplay): steers a player's fighter by the bots' rules, so that a level can be played through
/// without hands. Each physics step it walks the fighter at the nearest living opponent with the arms swinging (the
/// rotate controls), gets up when the fighter has fallen, kicks now and then at close range, and holds grab while the
/// level marks a weapon in reach, while a weapon is held, or while the opponent is close enough to be seized. The
/// fighter is set up again with a control source of the autopilot's own; the level's source keeps the start and
/// continue input.
/// </summary>
public sealed class AutoPilot : Component
{
    /// <summary>Seconds between two looks for the scene's fighters (new ones, skins that replaced others).</summary>
    public const float CandidateRefreshSeconds = 1f;
    /// <summary>Seconds between two get-up checks, as often as a bot checks its balance.</summary>
    public const float GetUpCheckSeconds = Stickman.BotCheckSeconds;
    /// <summary>
    /// Horizontal distance between the hips under which the hands seize the opponent: a held part swings less freely
    /// at the fighter, and a spear bot's spear is seized too, then kept when the bot lets go of it. Bare-handed against
    /// one spear bot this wins about 4 fights in 10, none without; against a bare-handed bot about 3 in 4 either way.
    /// </summary>
    public const float GrabDistance = 0.9f;
    /// <summary>
    /// A target behind the fighter counts as this many times as far (on squared distances): the forward swing is the
    /// strong one, so between two bots the one ahead is taken first.
    /// </summary>
    public const float BehindPenalty = 4f;
    /// <summary>Horizontal distance between the hips under which the fighter kicks at a target ahead.</summary>
    public const float KickDistance = 0.9f;
    /// <summary>Seconds between two kicks.</summary>
    public const float KickSeconds = 1.5f;

    /// <summary>
    /// While the opponent is farther than <see cref="HopDistance"/>, a hop every this many seconds, as walking bots
    /// hop: it carries the fighter over a step or a block that its swing-driven walk alone would stay stuck behind.
    /// </summary>
    public const float HopSeconds = 2f;
    public const float HopDistance = 1.5f;

    const float Step = GameClock.FixedDeltaTime;

    /// <summary>Process-wide: the level controllers put an autopilot on the player's fighters while this is set.</summary>
    public static bool IsEnabled;

    /// <summary>
    /// When the autopilot is enabled, puts one on <paramref name="fighter"/> (or takes the one it has), steering it from
    /// now on, and returns it; else null. Call it after the fighter's set-up (<see cref="Stickman.Init"/>), and again
    /// for a fighter that replaces the player. <paramref name="levelInput"/> is the level's control source: the
    /// weapon marks are read there.
    /// </summary>
    public static AutoPilot? SteerIfEnabled(Stickman fighter, InputBase? levelInput)
    {
        if (!IsEnabled || fighter.AsNullable() is not { } f) return null;
        var pilot = f.GetComponent<AutoPilot>() ?? f.SceneObject.AddComponent<AutoPilot>();
        pilot.Steer(f, levelInput);
        return pilot;
    }

    readonly List<Stickman> candidates = new(16);
    Stickman? fighter;
    InputBase? levelInput;
    float refreshIn;
    float getUpIn;
    float kickIn;
    float hopIn = HopSeconds;
    bool hasSeenDeath;

    /// <summary>The control source the steered fighter reads.</summary>
    public AutoPilotInput? Controls { get; private set; }

    /// <summary>The opponent steered at in the latest physics step, or null.</summary>
    public Stickman? Target { get; private set; }

    void Steer(Stickman f, InputBase? input)
    {
        fighter = f;
        levelInput = input;
        Controls ??= SceneObject.GetComponent<AutoPilotInput>() ?? SceneObject.AddComponent<AutoPilotInput>();
        refreshIn = 0;
        Connect(f);
    }

    /// <summary>The fighter reads the autopilot's source, with the level's other set-up values kept.</summary>
    void Connect(Stickman f) => f.Init(Controls, f.WeaponIgnorables, f.IsPvP);

    protected override void FixedUpdate()
    {
        if (fighter.AsNullable() is not { } f || Controls is not { } controls) return;
        if (f.IsDead)
        {
            // The fighter hides the tip of the source it reads; the level's tip is shown on the level's source.
            if (!hasSeenDeath) levelInput.AsNullable()?.DeactivateGrabTip();
            hasSeenDeath = true;
            Release(controls);
            return;
        }
        if (!f.CanMove)
        {
            Release(controls);
            return;
        }
        // A level that sets the fighter up again hands it its own source: take the fighter back.
        if (f.Input != controls) Connect(f);

        if ((refreshIn -= Step) <= 0)
        {
            refreshIn = CandidateRefreshSeconds;
            Scene.FindObjectsOfType(candidates);
        }
        var target = Target = Nearest(f);
        var dx = target is null ? 0f : target.PhysicsPosition.X - f.PhysicsPosition.X;
        // Clockwise swings the arms forward and pushes the legs forward, whichever way the fighter faces.
        var ahead = dx * f.Sign >= 0;
        controls.RotateClockwise = target is not null && ahead;
        controls.RotateCounterClockwise = target is not null && !ahead;
        SteerHands(f, controls, target is not null && MathF.Abs(dx) < GrabDistance);
        if (kickIn > 0) kickIn -= Step;
        if (target is not null && ahead && MathF.Abs(dx) < KickDistance && kickIn <= 0 && f.CanKick)
        {
            kickIn = KickSeconds;
            controls.Kick();
        }
        if ((getUpIn -= Step) <= 0)
        {
            getUpIn = GetUpCheckSeconds;
            if (f.IsFallen && f.CanBalance) controls.Jump();
        }
        if ((hopIn -= Step) <= 0)
        {
            hopIn = HopSeconds;
            if (target is not null && MathF.Abs(dx) > HopDistance) controls.Jump();
        }
    }

    /// <summary>
    /// Grab is held while the level marks a weapon in reach (the mark mirrored here, so the fighter's pull works), while
    /// a weapon is held (letting go would drop it) or while the opponent is within seizing distance.
    /// </summary>
    void SteerHands(Stickman f, AutoPilotInput controls, bool isClose)
    {
        var marked = levelInput.AsNullable() is { HasWeaponCanBeGrabbed: true } level ? level.WeaponCanBeGrabbed.AsNullable() : null;
        if (marked is not null && f.Holds(marked))
        {
            // Taken: the level's mark goes, as it would had the fighter read the level's source.
            levelInput!.ClearWeaponCanBeGrabbed();
            marked = null;
        }
        if (marked is not null)
        {
            if (controls.WeaponCanBeGrabbed != marked) controls.SetWeaponCanBeGrabbed(marked);
        }
        else if (controls.HasWeaponCanBeGrabbed) controls.ClearWeaponCanBeGrabbed();

        var wantsGrab = marked is not null || isClose || HoldsWeapon(f);
        if (wantsGrab && !controls.IsGrabbing) controls.Grab();
        else if (!wantsGrab && controls.IsGrabbing) controls.Ungrab();
    }

    static bool HoldsWeapon(Stickman f)
    {
        foreach (var hand in f.Grabbing)
            if (hand.AsNullable()?.HeldWeapon.AsNullable() is not null) return true;
        return false;
    }

    /// <summary>The nearest living other fighter of the scene, one behind counted farther.</summary>
    Stickman? Nearest(Stickman f)
    {
        Stickman? best = null;
        var bestDistance = float.MaxValue;
        var at = f.PhysicsPosition;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == f || c.AsNullable() is null || c.IsDead) continue;
            var d = Vector2.DistanceSquared(c.PhysicsPosition, at);
            if ((c.PhysicsPosition.X - at.X) * f.Sign < 0) d *= BehindPenalty;
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = c;
        }
        return best;
    }

    /// <summary>Lets go of every control (held grab too: the hands open).</summary>
    void Release(AutoPilotInput controls)
    {
        Target = null;
        controls.RotateClockwise = false;
        controls.RotateCounterClockwise = false;
        if (controls.IsGrabbing) controls.Ungrab();
    }
}
