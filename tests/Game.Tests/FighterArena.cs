using System.Numerics;
using System.Globalization;
using System.Text;
using Code;
using Code.Input;
using Flailwork.Content;
using Flailwork.Engine;

namespace Flailwork.Game.Tests;

/// <summary>
/// A floor, the keyboard control source and fighters from the default template on the real runtime, stepped
/// frame by frame on the driven clock, set up the way the fighters sandbox does it.
/// </summary>
internal sealed class FighterArena : IDisposable
{
    /// <summary>Lays the fighter flat on its back on the floor, at rest (its hips where they were, turned by 90°).</summary>
    public static void LayOnBack(Stickman fighter)
    {
        var hips = fighter.PhysicsPosition;
        var pivot = new Vector2(hips.X, FloorTop + 0.2f);
        foreach (var part in fighter.BodyParts)
        {
            var rb = part.Rigidbody!;
            var d = rb.Position - hips;
            rb.Position = pivot + new Vector2(-d.Y, d.X);
            rb.Rotation += 90;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
    }

    public const float FloorTop = -1f;
    public static readonly float StandY = FloorTop + FighterTemplates.HipsHeight + 0.01f;

    readonly List<float> stepTrace = [];
    Func<float>? traced;

    /// <param name="floor">The floor's body type, or null for a floor that is a bare collider.</param>
    public FighterArena(RigidbodyType2D? floor = RigidbodyType2D.Static)
    {
        Game = new TestGame();
        Scene = Game.LoadFixtureScene();
        var ground = Scene.CreateObject("Floor");
        ground.Transform.Position = new Vector2(0, FloorTop - 3);
        if (floor is { } type)
        {
            Floor = ground.AddComponent<Rigidbody2D>();
            Floor.BodyType = type;
        }
        var box = ground.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40, 6);
        box.Friction = 0.6f;
        Input = Scene.CreateObject("Keyboard").AddComponent<InputDesktop>();
        Game.Runtime.AddFixedStepHandler(() =>
        {
            if (traced is { } f) stepTrace.Add(f());
        });
    }

    public TestGame Game { get; }
    public Rigidbody2D? Floor { get; }
    public Scene Scene { get; }
    public InputDesktop Input { get; }
    public double Now => Game.Now;

    /// <summary>A fighter standing on the floor at <paramref name="x"/>, set up and (unless told) woken; <paramref name="configure"/> runs before set-up.</summary>
    public Stickman Add(bool isPlayer, float x = 0, bool mirrored = false, Action<Stickman>? configure = null, bool wake = true)
    {
        var look = isPlayer ? FighterLook.Player : FighterLook.Dummy;
        var root = Scene.Instantiate(FighterTemplates.Stickman(look, isPlayer), new Vector2(x, StandY), 0f, new Vector2(mirrored ? -1 : 1, 1));
        var fighter = root.GetComponent<Stickman>()!;
        configure?.Invoke(fighter);
        fighter.Init(Input, [], isPvP: false);
        if (wake) fighter.WakeUp();
        return fighter;
    }

    /// <summary>A fighter from <paramref name="template"/> (a skin, say) standing at <paramref name="x"/>, set up and (unless told) woken.</summary>
    public Stickman Add(Template template, float x = 0, bool wake = true)
    {
        var fighter = Scene.Instantiate(template, new Vector2(x, StandY), 0f, Vector2.One).GetComponent<Stickman>()!;
        fighter.Init(Input, [], isPvP: false);
        if (wake) fighter.WakeUp();
        return fighter;
    }

    /// <summary>Scripted keys with times in seconds from now: ("D", 0, 5) holds D for 5 s, ("W", 0.2, null) taps W once.</summary>
    public void Keys(params (string Key, double From, double? To)[] keys)
    {
        var text = new StringBuilder();
        foreach (var (key, from, to) in keys)
        {
            if (text.Length > 0) text.Append(',');
            text.Append(key).Append(':').Append(Time(Now + from));
            if (to is { } end) text.Append('-').Append(Time(Now + end));
        }
        Game.Runtime.InputScript = InputScript.Parse(text.ToString());
    }

    static string Time(double t) => t.ToString("R", CultureInfo.InvariantCulture);

    public void RunFor(double seconds) => Game.RunFor(seconds);

    /// <summary>Runs <paramref name="seconds"/> and returns <paramref name="sample"/> read after every physics step.</summary>
    public List<float> Trace(double seconds, Func<float> sample)
    {
        stepTrace.Clear();
        traced = sample;
        Game.RunFor(seconds);
        traced = null;
        return [.. stepTrace];
    }

    public void Dispose() => Game.Dispose();
}
