using System.Diagnostics;
using Code;
using Code.Misc;

namespace Flailwork.Content.Levels;

/// <summary>What the checks found on one scene: whether its file read, the faults, and how long its load took.</summary>
public sealed record LevelCheckResult(int Scene, bool Loaded, string? LoadError, IReadOnlyList<string> Faults, double LoadMs)
{
    public bool Ok => Loaded && Faults.Count == 0;
}

/// <summary>
/// Checks a level as it is built, before its first physics step: the file reads (a shell or a refused file fails),
/// the right fighters are in it (a campaign level one player and a bot or more, an arena its two players), every
/// fighter stands on static ground, and no fighter overlaps another fighter or a prop, weapon, machine or block.
/// </summary>
public static class LevelCheck
{
    /// <summary>How far below a foot's lowest point the ground may lie (fighters are placed 0.01 above it).</summary>
    public const float GroundReach = 0.15f;
    /// <summary>Probes sit this share of a shape's half-thickness inside it, so shapes that only touch do not count.</summary>
    const float ProbeShare = 0.5f;
    const float MinProbe = 0.01f;
    /// <summary>Fighters' own layers, left out of the ground ray (a fighter never stands on a fighter at start).</summary>
    const int FighterLayers = Layers.PlayerMask | (1 << Layers.Bots) | Layers.PreviewMask;
    const int ProbeBuffer = 32;

    /// <summary>Who a file puts in its scene: one player and at least one bot in a campaign level, both players in an arena.</summary>
    public static void CheckCast(LevelFile file, SceneKinds kind, List<string> faults)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(faults);
        int players = 0, p1 = 0, p2 = 0, bots = 0;
        foreach (var o in file.Objects)
        {
            if (o.Template == LevelTemplates.Player) players++;
            else if (o.Template == LevelTemplates.Player1) p1++;
            else if (o.Template == LevelTemplates.Player2) p2++;
            else if (Array.IndexOf(LevelTemplates.BotIds, o.Template) >= 0) bots++;
        }
        if (kind == SceneKinds.Arena)
        {
            if (p1 != 1 || p2 != 1) faults.Add($"an arena needs exactly two players (player1 and player2), has {p1} and {p2}");
            return;
        }
        if (players != 1) faults.Add($"a campaign level needs exactly one player, has {players}");
        if (bots < 1) faults.Add("a campaign level needs at least one bot, has none");
    }

    /// <summary>Loads a scene on <paramref name="runtime"/>, times the load, and checks its file and what it built.</summary>
    public static LevelCheckResult Run(GameRuntime runtime, int sceneIndex)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var faults = new List<string>();
        if (!LevelFiles.TryLoad(sceneIndex, LevelTemplates.Registry, out var file, out var error))
            return new LevelCheckResult(sceneIndex, false, error ?? $"no level file ({LevelFiles.FileNameFor(sceneIndex)}): the scene is a shell", faults, 0);
        var watch = Stopwatch.StartNew();
        runtime.LoadSceneNow(sceneIndex);
        var ms = watch.Elapsed.TotalMilliseconds;
        CheckCast(file!, LevelFiles.KindOf(sceneIndex), faults);
        if (runtime.Scenes.Active is { } scene && scene.FindObjectOfType<GameBase>() is not null) CheckScene(scene, faults);
        else faults.Add("the scene was not built from its file (no level controller)");
        return new LevelCheckResult(sceneIndex, true, null, faults, ms);
    }

    /// <summary>The placement checks on a built scene: every fighter on the ground, none overlapping anything but itself.</summary>
    public static void CheckScene(Scene scene, List<string> faults)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(faults);
        var fighters = scene.FindObjectsOfType<Stickman>();
        var owner = OwnersOf(scene, fighters);
        for (var i = 0; i < fighters.Count; i++) CheckGround(scene, fighters[i], Label(fighters, i), faults);
        CheckOverlaps(scene, fighters, owner, faults);
    }

    static string Label(List<Stickman> fighters, int i)
    {
        var f = fighters[i];
        return $"\"{f.SceneObject.Name}\" #{i} at x {f.PhysicsPosition.X:0.##}";
    }

    static void CheckGround(Scene scene, Stickman fighter, string label, List<string> faults)
    {
        // The lowest point of each lower leg, a little inside it, then a short ray down past fighters.
        var lowest = float.MaxValue;
        var foot = Vector2.Zero;
        foreach (var leg in (ReadOnlySpan<BodyPart>)[fighter.LegBack2, fighter.LegForward2])
        {
            if (leg.Collider is not { } c) continue;
            var p = scene.Physics.ClosestPoint(c, leg.Position - new Vector2(0, 100));
            if (p.Y < lowest) (lowest, foot) = (p.Y, p);
        }
        if (lowest == float.MaxValue)
        {
            faults.Add($"{label}: has no legs to stand on");
            return;
        }
        const float Inset = 0.02f;
        if (!scene.Physics.Raycast(foot + new Vector2(0, Inset), new Vector2(0, -1), Inset + GroundReach, out var hit, ~FighterLayers))
        {
            faults.Add($"{label}: no ground within {GroundReach} under its feet (feet at y {foot.Y:0.##})");
            return;
        }
        if (hit.Collider.AttachedRigidbody is { BodyType: not RigidbodyType2D.Static })
            faults.Add($"{label}: stands on \"{RootName(hit.Collider)}\", which moves, not on the floor or a block");
    }

    /// <summary>
    /// Which fighter each collider belongs to: its body parts and hands, and what is joined to them at set-up (a
    /// helmet, a breastplate, waving fists, a weapon held in a locked grip).
    /// </summary>
    static Dictionary<Collider2D, Stickman> OwnersOf(Scene scene, List<Stickman> fighters)
    {
        var owner = new Dictionary<Collider2D, Stickman>();
        var bodies = new Dictionary<Rigidbody2D, Stickman>();
        var found = new List<Collider2D>();
        var rbs = new List<Rigidbody2D>();
        foreach (var f in fighters)
        {
            found.Clear();
            f.SceneObject.GetComponentsInChildren(found);
            foreach (var c in found) owner[c] = f;
            rbs.Clear();
            f.SceneObject.GetComponentsInChildren(rbs);
            foreach (var rb in rbs) bodies[rb] = f;
        }
        foreach (var joint in scene.FindObjectsOfType<Joint2D>())
        {
            var own = joint.GetComponent<Rigidbody2D>() ?? joint.SceneObject.GetComponentInParent<Rigidbody2D>();
            Stickman? a = own is not null && bodies.TryGetValue(own, out var fa) ? fa : null;
            Stickman? b = joint.ConnectedBody is { } cb && bodies.TryGetValue(cb, out var fb) ? fb : null;
            if ((a is null) == (b is null))
                continue;
            var other = a is null ? own : joint.ConnectedBody;
            if (other is null) continue;
            found.Clear();
            other.SceneObject.GetComponentsInChildren(found);
            foreach (var c in found) owner.TryAdd(c, (a ?? b)!);
        }
        return owner;
    }

    static void CheckOverlaps(Scene scene, List<Stickman> fighters, Dictionary<Collider2D, Stickman> owner, List<string> faults)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        var probes = new List<(Vector2 At, float Radius)>();
        var hits = new Collider2D[ProbeBuffer];
        foreach (var c in scene.FindObjectsOfType<Collider2D>())
        {
            if (!Counts(c)) continue;
            owner.TryGetValue(c, out var mine);
            probes.Clear();
            Probes(c, probes);
            foreach (var (at, radius) in probes)
            {
                var n = scene.Physics.OverlapCircle(at, radius, hits);
                for (var i = 0; i < n; i++)
                {
                    var other = hits[i];
                    if (other == c || !Counts(other)) continue;
                    owner.TryGetValue(other, out var theirs);
                    if (mine is null && theirs is null) continue; // props among themselves are the level's own business
                    if (mine == theirs) continue;
                    // A hand lying on a weapon at start is a weapon within reach, not a fault; on another fighter it is.
                    if ((mine is null || theirs is null) && (IsHand(c) || IsHand(other))) continue;
                    var fault = mine is not null && theirs is not null
                        ? $"{Label(fighters, Math.Min(fighters.IndexOf(mine), fighters.IndexOf(theirs)))} overlaps {Label(fighters, Math.Max(fighters.IndexOf(mine), fighters.IndexOf(theirs)))}"
                        : $"{Label(fighters, fighters.IndexOf((mine ?? theirs)!))} overlaps \"{RootName(mine is null ? c : other)}\" ({(mine is null ? other : c).SceneObject.Name} in {(mine is null ? c : other).SceneObject.Name})";
                    if (reported.Add(fault)) faults.Add(fault);
                }
            }
        }
    }

    static bool Counts(Collider2D c) => c.IsAlive && c.IsInWorld && c.IsActiveAndEnabled && !c.IsTrigger;

    static bool IsHand(Collider2D c) => c.SceneObject.GetComponentInParent<Grabbing>() is not null;

    static string RootName(Collider2D c)
    {
        var t = c.Transform;
        while (t.Parent is { } p) t = p;
        return t.SceneObject.Name;
    }

    /// <summary>Circles well inside a collider's shape, in world space: a hit on one means a real overlap, not a touch.</summary>
    static void Probes(Collider2D c, List<(Vector2, float)> into)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        var scale = MathF.Max(MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y)), 1e-3f);
        switch (c)
        {
            case CircleCollider2D circle:
                into.Add((t.TransformPoint(c.Offset), MathF.Max(circle.Radius * scale * ProbeShare, MinProbe)));
                break;
            case CapsuleCollider2D capsule:
            {
                var vertical = capsule.Direction == CapsuleDirection2D.Vertical;
                var radius = (vertical ? capsule.Size.X : capsule.Size.Y) / 2;
                var core = MathF.Max((vertical ? capsule.Size.Y : capsule.Size.X) / 2 - radius, 0);
                var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
                for (var k = -2; k <= 2; k++)
                    into.Add((t.TransformPoint(c.Offset + axis * (core * k / 2)), MathF.Max(radius * scale * ProbeShare, MinProbe)));
                break;
            }
            case BoxCollider2D box:
            {
                var thin = MathF.Min(box.Size.X, box.Size.Y);
                var length = MathF.Max(box.Size.X, box.Size.Y);
                var axis = box.Size.X >= box.Size.Y ? Vector2.UnitX : Vector2.UnitY;
                var span = (length - thin) / 2;
                var count = Math.Clamp((int)MathF.Ceiling(length / thin), 1, 40);
                for (var k = 0; k <= count; k++)
                {
                    var along = count == 0 ? 0 : -span + 2 * span * k / count;
                    into.Add((t.TransformPoint(c.Offset + axis * along), MathF.Max(thin / 2 * scale * ProbeShare, MinProbe)));
                }
                break;
            }
            case PolygonCollider2D polygon when polygon.Points.Length > 0:
            {
                var centre = Vector2.Zero;
                foreach (var p in polygon.Points) centre += p;
                centre /= polygon.Points.Length;
                into.Add((t.TransformPoint(c.Offset + centre), MinProbe));
                foreach (var p in polygon.Points) into.Add((t.TransformPoint(c.Offset + Vector2.Lerp(centre, p, ProbeShare)), MinProbe));
                break;
            }
        }
    }
}
