using System.Numerics;
using Code;
using Code.Misc;
using Code.Pooling;
using Code.Weapon;
using Flailwork.Content;
using Flailwork.Engine;
using R3;

namespace Flailwork.Game.Tests;

/// <summary>
/// The fighter arena with what a fighting scene adds for weapons: every effect pool, the camera shake and the sound
/// manager. Helpers make weapons and bare body parts floating in the air, contacts with a chosen relative velocity,
/// the game's next random draw, and read back which sounds played and whether the camera shook.
/// </summary>
internal sealed class WeaponLab : IDisposable
{
    readonly Dictionary<AudioSource, int> playsAtMark = [];

    public WeaponLab()
    {
        GarbageProcessor.ClearAll();
        Arena = new FighterArena();
        Effects = EffectsRig.AddTo(Scene);
        Sound = SoundRecipes.AddTo(Scene);
        MarkSounds();
    }

    public FighterArena Arena { get; }
    public TestGame Game => Arena.Game;
    public Scene Scene => Arena.Scene;
    public EffectsRig Effects { get; }
    public SoundManager Sound { get; }

    AudioSource[] Sources => [Sound.Source100!, Sound.Source080!, Sound.Source060!, Sound.Source040!, Sound.Source020!, Sound.Source000!];

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>A fighter set up the way a level does it: with the level's weapon-ignorable objects and the match mode.</summary>
    public Stickman Fighter(bool isPlayer, float x = 0, bool mirrored = false, bool isPvP = false, WeaponIgnorable[]? ignorables = null,
        Action<Stickman>? configure = null)
    {
        var look = isPlayer ? FighterLook.Player : FighterLook.Dummy;
        var root = Scene.Instantiate(FighterTemplates.Stickman(look, isPlayer), new Vector2(x, FighterArena.StandY), 0f, new Vector2(mirrored ? -1 : 1, 1));
        var fighter = root.GetComponent<Stickman>()!;
        configure?.Invoke(fighter);
        fighter.Init(Arena.Input, ignorables ?? [], isPvP);
        fighter.WakeUp();
        return fighter;
    }

    /// <summary>A weapon from its template; <paramref name="floating"/> switches gravity off for all its bodies.</summary>
    public T Spawn<T>(Template template, Vector2 at, float rotation = 0, bool mirrored = false, bool floating = true) where T : Code.Weapon.Weapon
    {
        var root = Scene.Instantiate(template, at, rotation, new Vector2(mirrored ? -1 : 1, 1));
        if (floating) Float(root);
        return root.GetComponent<T>()!;
    }

    public Code.Weapon.Weapon Spawn(Template template, Vector2 at, float rotation = 0, bool mirrored = false, bool floating = true) =>
        Spawn<Code.Weapon.Weapon>(template, at, rotation, mirrored, floating);

    public static void Float(SceneObject root)
    {
        var bodies = new List<Rigidbody2D>();
        root.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies) rb.GravityScale = 0;
    }

    /// <summary>A lone body part (a round body with no fighter round it), floating at <paramref name="at"/>.</summary>
    public BodyPart Part(Vector2 at, string tag = SceneObject.Untagged, float radius = 0.2f)
    {
        var o = Scene.CreateObject("Part");
        o.Tag = tag;
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        return o.AddComponent<BodyPart>();
    }

    /// <summary>What <paramref name="part"/> reported as damage from now on.</summary>
    public static List<float> Damages(BodyPart part)
    {
        var list = new List<float>();
        part.ObserveDamage().Subscribe(list.Add);
        return list;
    }

    // ---- contacts ------------------------------------------------------------------------------

    /// <summary>
    /// A velocity whose squared length is exactly <paramref name="sqrV"/> in float arithmetic (the threshold tests
    /// need the boundary itself, which a single component often cannot hit); the weapon moves along +x into the target.
    /// </summary>
    public static Vector2 RelativeVelocity(float sqrV)
    {
        for (var a = 0f; a * a <= sqrV; a += 0.25f)
        {
            var y = MathF.Sqrt(sqrV - a * a);
            for (var i = -8; i <= 8; i++)
            {
                var b = y;
                for (var k = 0; k < Math.Abs(i); k++) b = i < 0 ? MathF.BitDecrement(b) : MathF.BitIncrement(b);
                var v = new Vector2(-b, -a);
                if (v.LengthSquared() == sqrV) return v;
            }
        }
        throw new InvalidOperationException($"No float velocity has squared length {sqrV}.");
    }

    /// <summary>The contact <paramref name="own"/> has with <paramref name="touched"/>, as the physics reports it to the weapon.</summary>
    public static Collision2D Contact(Collider2D touched, Collider2D own, Vector2 relativeVelocity) => new()
    {
        Collider = touched,
        OtherCollider = own,
        RelativeVelocity = relativeVelocity,
        Normal = relativeVelocity.LengthSquared() > 0 ? Vector2.Normalize(relativeVelocity) : Vector2.UnitX,
        ContactCount = 1,
        Point0 = touched.Transform.Position,
        Point1 = touched.Transform.Position,
    };

    /// <summary>The hit rule for a contact of the weapon's main collider with <paramref name="touched"/> at squared speed <paramref name="sqrV"/>.</summary>
    public static void Hit(Code.Weapon.Weapon weapon, Collider2D touched, float sqrV) =>
        Hit(weapon, touched, RelativeVelocity(sqrV));

    public static void Hit(Code.Weapon.Weapon weapon, Collider2D touched, Vector2 relativeVelocity) =>
        weapon.ProcessCollision(Contact(touched, weapon.MainCollider!, relativeVelocity), weapon.Rigidbody!, weapon.IsBlade);

    // ---- randomness ----------------------------------------------------------------------------

    /// <summary>Reseeds the game's random source so that its next draw lies in [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public void NextDrawBetween(float from, float to)
    {
        for (var seed = 1L; seed < 100_000; seed++)
        {
            var v = new RandomSource(seed).NextFloat();
            if (v < from || v >= to) continue;
            Game.Runtime.Random.Reseed(seed);
            return;
        }
        throw new InvalidOperationException($"No seed draws first in [{from}, {to}).");
    }

    // ---- what was heard and seen ---------------------------------------------------------------

    /// <summary>Forgets the sounds played so far.</summary>
    public void MarkSounds()
    {
        foreach (var s in Sources) playsAtMark[s] = s.PlayCount;
    }

    /// <summary>Sounds played since the last mark: each source that played, how often, and its latest clip and volume.</summary>
    public List<(AudioSource Source, int Count, AudioClip? Clip, float Volume)> SoundsSinceMark()
    {
        var list = new List<(AudioSource, int, AudioClip?, float)>();
        foreach (var s in Sources)
            if (s.PlayCount > playsAtMark[s]) list.Add((s, s.PlayCount - playsAtMark[s], s.LastClip, s.Volume));
        return list;
    }

    /// <summary>True when a camera shake started since the last call (the running one is stopped here).</summary>
    public bool CameraShook() => Tweens.Kill(Effects.Shake.Transform) > 0;

    public void Dispose()
    {
        Arena.Dispose();
        GarbageProcessor.ClearAll();
    }
}
