/*
 * Checks a particle system inside a running game: how many particles exist and when, how they move
 * and land, what colour they take, what gets drawn, and that a warmed-up system allocates nothing.
 * A test builds its system with System, starts it with Play, moves time on with RunFor and then
 * reads snapshots through Positions and Velocities, or counts draw calls with CountingRenderer.
 * The runtime is the state these steps share. xUnit makes a new instance of the class for each
 * test case and disposes it afterwards, so particles, colliders and clock settings don't carry
 * over from one case to the next.
 */
using System.Numerics;

namespace Flailwork.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    const float Frame = Harness.Frame;
    readonly GameRuntime runtime = Harness.Start();

    public void Dispose() => runtime.Dispose();

    Scene Scene => runtime.Scene();

    /// <summary>A system built from a template, so its capacity is set before it wakes.</summary>
    ParticleSystem System(Action<ParticleSystem> configure, Vector2 position = default, float rotation = 0f, Vector2? scale = null)
    {
        // The callback adds the component and configures it while the object is being built.
        // Objects that the callback creates are the live ones, which is why a test may capture a
        // child layer there and inspect it later.
        var template = new Template("Particles", root => configure(root.AddComponent<ParticleSystem>()));
        return Scene.Instantiate(template, position, rotation, scale).GetComponent<ParticleSystem>()!;
    }

    static Vector2[] Positions(ParticleSystem system)
    {
        // Sized from the current count, so the result has one entry per live particle and its
        // length can be asserted. It is a new array that later frames don't change.
        var into = new Vector2[system.ParticleCount];
        system.CopyPositions(into);
        return into;
    }

    static Vector2[] Velocities(ParticleSystem system)
    {
        var into = new Vector2[system.ParticleCount];
        system.CopyVelocities(into);
        return into;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    void RunFor(float seconds) => runtime.Frames((int)MathF.Round(seconds / Frame));

    // ---- emission ---------------------------------------------------------------------------------

    [Fact]
    public void A_burst_lives_out_its_lifetimes_and_the_system_ends()
    {
        var system = System(s =>
        {
            s.BurstCount = 12;
            s.Lifetime = new(0.2f, 0.4f);
        });

        // The burst comes out inside Play itself: the count is 12 before a frame has run. With no
        // ongoing rate the emitter is already done, so IsEmitting is false while IsPlaying stays
        // true for as long as particles live.
        system.Play();
        Assert.Equal(12, system.ParticleCount);
        Assert.True(system.IsPlaying);
        Assert.False(system.IsEmitting);

        // 0.18 s is just under the shortest lifetime of 0.2 s, so none may have died yet.
        RunFor(0.18f);
        Assert.Equal(12, system.ParticleCount);
        // The total is now 0.43 s, past the longest lifetime of 0.4 s. The last death also has to
        // end the system.
        RunFor(0.25f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Theory]
    [InlineData(5, 12)]
    [InlineData(1, 3)]
    [InlineData(8, 8)]
    public void A_system_never_holds_more_than_its_capacity(int capacity, int burst)
    {
        // With capacity 5 and burst 12, Play keeps 5 and the later Emit(12) adds none. With 8 and
        // 8 the burst fills the system exactly, and Emit must still not push it over. The 5 s
        // lifetime rules out deaths that would free room.
        var system = System(s =>
        {
            s.Capacity = capacity;
            s.BurstCount = burst;
            s.Lifetime = 5f;
        });

        system.Play();
        Assert.Equal(Math.Min(capacity, burst), system.ParticleCount);
        system.Emit(burst);
        Assert.Equal(capacity, system.ParticleCount);
        // The storage must match the configured capacity exactly, neither rounded up nor grown by
        // the requests that didn't fit.
        Assert.Equal(capacity, system.AllocatedCapacity);
    }

    [Theory]
    // emitter rotation, mirrored, cone angle, spread → the cone's centre in world degrees
    [InlineData(0f, false, 0f, 30f, 0f)]
    [InlineData(90f, false, 0f, 30f, 90f)]
    [InlineData(0f, false, 90f, 120f, 90f)]
    [InlineData(-45f, false, 0f, 0f, -45f)]
    [InlineData(0f, true, 0f, 20f, 180f)]      // a mirrored emitter sprays the other way
    [InlineData(30f, false, 0f, 360f, 30f)]
    public void A_spray_leaves_within_its_cone_at_its_speeds(float rotation, bool mirrored, float angle, float spread, float centre)
    {
        // 200 particles give enough random directions to judge both the limits of the cone and how
        // well it is filled. A scale of -1 on X turns the emitter's forward direction from 0 to
        // 180 degrees.
        var system = System(s =>
        {
            s.Capacity = 200;
            s.BurstCount = 200;
            s.Angle = angle;
            s.Spread = spread;
            s.Speed = new(2f, 5f);
        }, new Vector2(1, 2), rotation, mirrored ? new Vector2(-1, 1) : null);

        system.Play();

        var seen = new List<float>();
        foreach (var v in Velocities(system))
        {
            // No frame has run since Play, so gravity and drag haven't touched the velocity and
            // its length is still the launch speed.
            var speed = v.Length();
            Assert.InRange(speed, 2f - 1e-4f, 5f + 1e-4f);
            var off = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - centre;
            // Wraps the difference into -180 to 180, because Atan2 jumps at the half turn. For the
            // mirrored case with centre 180, a particle at -175 degrees gives -355; adding 540
            // makes 185, and subtracting 180 leaves the true offset of 5.
            off = (off % 360f + 540f) % 360f - 180f;
            // Spread is the full width of the cone, so a particle may be off by half of it to
            // either side: 15 degrees for a spread of 30.
            Assert.InRange(MathF.Abs(off), 0f, spread / 2f + 0.01f);
            // Keeps the sign, so the span from lowest to highest offset measures the whole cone
            // and not just one half.
            seen.Add(off);
        }
        foreach (var p in Positions(system)) Harness.AssertNear(new Vector2(1, 2), p);
        // The cone is filled, not hit in one spot.
        if (spread >= 20f) Assert.True(seen.Max() - seen.Min() > spread * 0.8f, $"Offsets span {seen.Min()}..{seen.Max()}.");
    }

    [Fact]
    public void Particles_start_anywhere_within_the_emit_radius()
    {
        var system = System(s =>
        {
            s.Capacity = 100;
            s.BurstCount = 100;
            s.EmitRadius = 0.5f;
        }, new Vector2(3, 0));

        system.Play();

        // Read before a frame has run, so these are the starting points, measured from the emitter
        // at (3, 0).
        var distances = Positions(system).Select(p => Vector2.Distance(p, new Vector2(3, 0))).ToList();
        Assert.All(distances, d => Assert.InRange(d, 0f, 0.5f + 1e-4f));
        // Staying inside the radius isn't enough, since particles all starting at the centre would
        // pass that too. Some of the 100 must start near the rim and some near the middle.
        Assert.True(distances.Max() > 0.4f && distances.Min() < 0.2f);
    }

    [Fact]
    public void A_fountain_emits_at_its_rate_for_its_duration_then_its_particles_finish()
    {
        // Without a burst the count comes from the rate alone: 50 per second for 0.5 s is 25
        // particles. The lifetime of 0.8 s outlasts the emission, so none die while the counts are
        // being checked.
        var system = System(s =>
        {
            s.Capacity = 100;
            s.BurstCount = 0;
            s.Rate = 50f;
            s.Duration = 0.5f;
            s.Lifetime = 0.8f;
        });

        system.Play();
        Assert.True(system.IsEmitting);
        RunFor(0.25f);
        // 0.25 s at 50 per second is 12.5 particles; the range allows for how the fraction falls
        // on frame boundaries.
        Assert.InRange(system.ParticleCount, 11, 13);
        // At 0.55 s the duration is over but the first particle, due to die at about 0.8 s, is
        // still alive. The count is therefore the full output of 25, or one less from rounding.
        RunFor(0.3f);
        Assert.False(system.IsEmitting);
        Assert.InRange(system.ParticleCount, 24, 25);
        // Brings the time to 1.35 s, past the last possible death at 0.5 + 0.8 = 1.3 s.
        RunFor(0.8f);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void A_fountain_without_a_duration_spurts_until_stopped()
    {
        var system = System(s =>
        {
            s.Capacity = 64;
            s.BurstCount = 0;
            s.Rate = 60f;
            s.Lifetime = 0.3f;
        });

        system.Play();
        RunFor(3f);
        Assert.True(system.IsEmitting);
        // After 3 s births and deaths balance, and the count settles near rate times lifetime: 60
        // x 0.3 = 18.
        Assert.InRange(system.ParticleCount, 16, 19);

        // Stop ends the emission and leaves live particles to finish. They need at most 0.3 s, so
        // after 0.35 s the system must have ended.
        system.Stop();
        RunFor(0.35f);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void Playing_again_restarts_at_the_new_place_and_drops_what_was_left()
    {
        var system = System(s =>
        {
            s.BurstCount = 10;
            s.Speed = 0f;
            s.Lifetime = 5f;
        });
        system.Play();
        RunFor(0.1f);

        // The move has to come before the second Play, which reads the emitter's position as it
        // emits. The old particles would live for 5 s, so a count of 10 and not 20 shows that Play
        // itself removed them.
        system.Transform.Position = new Vector2(-4, 1);
        system.Play();

        Assert.Equal(10, system.ParticleCount);
        Assert.All(Positions(system), p => Harness.AssertNear(new Vector2(-4, 1), p));
    }

    [Fact]
    public void Emitted_particles_stay_where_they_are_when_the_emitter_moves()
    {
        // Speed and gravity are both zero, so the particles have no motion of their own. If they
        // leave the origin, they were dragged along by the emitter.
        var system = System(s =>
        {
            s.BurstCount = 4;
            s.Speed = 0f;
            s.GravityScale = 0f;
            s.Lifetime = 5f;
        });
        system.Play();

        system.Transform.Position = new Vector2(5, 5);
        RunFor(0.2f);

        Assert.All(Positions(system), p => Harness.AssertNear(Vector2.Zero, p));
    }

    [Fact]
    public void Linked_layers_play_stop_clear_and_take_the_colour_with_their_root()
    {
        ParticleSystem? layer = null;
        var root = System(s =>
        {
            s.BurstCount = 3;
            s.Rate = 10f;
            s.Lifetime = 5f;
            // The layer is a child with its own component and its own settings. Being listed in
            // Linked is what ties it to the root's calls; the test never calls the layer's Play,
            // Stop or Clear directly.
            layer = s.SceneObject.CreateChild("Layer").AddComponent<ParticleSystem>();
            layer.BurstCount = 5;
            layer.Rate = 10f;
            layer.Lifetime = 5f;
            s.Linked = [layer];
        });

        root.Play();
        // 5 is the layer's own burst, not the root's 3: a linked layer is started along with the
        // root but keeps its own settings.
        Assert.Equal(5, layer!.ParticleCount);
        Assert.True(layer.IsEmitting);
        root.SetStartColor(new Color(0.5f, 0, 0));
        Assert.Equal(new Color(0.5f, 0, 0), layer.StartColor);
        root.Stop();
        Assert.False(layer.IsEmitting);
        // Stop has ended the emission but left particles with seconds to live. Clear has to remove
        // them at once, since no frame runs before the count is read.
        root.Clear();
        Assert.Equal(0, layer.ParticleCount);
    }

    // ---- motion -----------------------------------------------------------------------------------

    [Fact]
    public void Without_gravity_or_drag_a_particle_flies_straight_at_its_speed()
    {
        var system = System(s =>
        {
            s.BurstCount = 1;
            s.Spread = 0f;
            s.Angle = 30f;
            s.Speed = 2f;
            s.GravityScale = 0f;
            s.Lifetime = 5f;
        });
        system.Play();

        RunFor(1f);

        var r = 30f * MathF.PI / 180f;
        // One second at speed 2 and 30 degrees ends at about (1.73, 1). Spread is zero, so the
        // direction isn't random and the position can be compared directly.
        Harness.AssertNear(new Vector2(MathF.Cos(r), MathF.Sin(r)) * 2f, Positions(system)[0], 0.01f);
    }

    [Fact]
    public void Gravity_pulls_a_particle_down_like_a_falling_body()
    {
        var system = System(s =>
        {
            s.BurstCount = 1;
            s.Speed = 0f;
            s.GravityScale = 1f;
            s.Lifetime = 5f;
        });
        system.Play();

        RunFor(0.5f);

        var drop = -Positions(system)[0].Y;
        // Half g t squared for 0.5 s gives about 1.23 units. The simulation advances in frames, so
        // the drop is accepted between about 1.19 and 1.29.
        var expected = 0.5f * 9.81f * 0.25f;
        Assert.InRange(drop, expected * 0.97f, expected * 1.05f);
        Assert.Equal(0f, Positions(system)[0].X, 4);
    }

    [Fact]
    public void Drag_slows_a_particle_about_exponentially()
    {
        var system = System(s =>
        {
            s.BurstCount = 1;
            s.Spread = 0f;
            s.Speed = 4f;
            s.GravityScale = 0f;
            s.Drag = 2f;
            s.Lifetime = 5f;
        });
        system.Play();

        RunFor(1f);

        var speed = Velocities(system)[0].Length();
        // Ideal decay after 1 s at drag 2 is 4 x e^-2, about 0.54. The range of roughly 0.51 to
        // 0.60 leaves room for decay applied frame by frame.
        Assert.InRange(speed, 4f * MathF.Exp(-2f) * 0.95f, 4f * MathF.Exp(-2f) * 1.1f);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1 << 5, false)]   // the floor's layer (0) is not in the mask
    [InlineData(0, false)]
    public void Particles_land_on_colliders_of_their_mask_and_lie_there(int mask, bool lands)
    {
        // The mask holds one bit per layer: -1 has every bit set and so includes layer 0, 1 << 5
        // includes layer 5 alone, and 0 includes none.
        Scene.Floor(top: -1f);
        var system = System(s =>
        {
            s.Capacity = 20;
            s.BurstCount = 20;
            // Aimed straight down with 30 degrees to either side, so each particle heads for the
            // floor from the start. The lifetime of 3 s covers the 2 s that the longer branch
            // simulates.
            s.Angle = -90f;
            s.Spread = 60f;
            s.Speed = new(1f, 3f);
            s.Lifetime = 3f;
            s.LandingMask = mask;
        });
        system.Play();

        RunFor(1.5f);

        var positions = Positions(system);
        Assert.Equal(20, positions.Length);
        if (lands)
        {
            Assert.All(positions, p => Assert.InRange(p.Y, -1f, -0.99f));
            var settled = positions.ToArray();
            RunFor(0.5f);
            // Compared without tolerance: a landed particle must stop completely, with no creeping
            // or jitter over the next half second.
            Assert.Equal(settled, Positions(system));
        }
        else Assert.All(positions, p => Assert.True(p.Y < -3f, $"A particle at {p}."));
    }

    [Fact]
    public void Falling_particles_land_on_the_shape_under_them_among_many()
    {
        // A floor, a row of 41 pegs (0.1 wide, tops at y = -1) and above them a row of boxes on a layer not landed on.
        Scene.Floor(top: -2f);
        const int Pegs = 41;
        var pegs = new BoxCollider2D[Pegs];
        for (var i = 0; i < Pegs; i++)
        {
            // Pegs stand 0.25 apart from x = -5 to 5, with gaps between them that let drops
            // through to the floor. The ghosts' tops are at -0.45, between the emission height of
            // 0 and the pegs, so a search that ignores the mask would stop drops too high.
            pegs[i] = Scene.Box($"Peg {i}", new Vector2(-5f + i * 0.25f, -1.05f), new Vector2(0.1f, 0.1f), dynamic: false);
            Scene.Box($"Ghost {i}", new Vector2(-5f + i * 0.25f, -0.5f), new Vector2(0.2f, 0.1f), dynamic: false, layer: 5);
        }
        pegs[20].Enabled = false; // the peg at x = 0 is switched off: drops above it reach the floor
        var system = System(s =>
        {
            s.Capacity = 160;
            s.BurstCount = 0;
            s.Spread = 0f;
            s.Speed = 0.5f;
            s.Lifetime = 5f;
            s.LandingMask = 1 << 0;
        });
        system.Play();
        // Drops start from x = -4.9 to 4.83 and go straight down. The step of 0.07 doesn't divide
        // the peg spacing, so they meet pegs at varying offsets as well as gaps. Capacity 160 has
        // room for all 140.
        for (var k = 0; k < 140; k++) system.Emit(1, new Vector2(-4.9f + k * 0.07f, 0f), -Vector2.UnitY);

        RunFor(1.5f);

        var positions = Positions(system);
        Assert.Equal(140, positions.Length);
        foreach (var p in positions)
        {
            // Finds the nearest peg from X, which stays constant in a vertical fall. At x = -4.76
            // the quotient 0.96 rounds to peg 1 at -4.75, 0.01 away and so on top of it. At x =
            // -4.9 peg 0 is 0.1 away, beyond its half width of 0.05, so the floor is expected.
            var peg = (int)MathF.Round((p.X + 5f) / 0.25f);
            var onPeg = peg is >= 0 and < Pegs && peg != 20 && MathF.Abs(p.X - (-5f + peg * 0.25f)) < 0.05f;
            Assert.InRange(p.Y, onPeg ? -1f : -2f, (onPeg ? -1f : -2f) + 0.01f);
        }
    }

    [Theory]
    [InlineData(false)] // it fell there
    [InlineData(true)]  // game code put it there
    public void Particles_land_on_a_body_away_from_where_it_was_made(bool putThere)
    {
        Scene.Floor(top: -2f);
        var crate = Scene.Box("Crate", putThere ? new Vector2(20, 0) : new Vector2(0, 3), Vector2.One);
        // Lets the crate run as a simulated body before it is moved, so its new place is a change
        // from where physics first knew it. The following 1.5 s is enough for the other crate to
        // fall 4.5 units and settle.
        RunFor(0.1f);
        if (putThere) crate.Body().Position = new Vector2(0, -1.5f);
        RunFor(1.5f);
        Assert.InRange(crate.Transform.Position.Y, -1.52f, -1.48f);
        var system = System(s =>
        {
            s.Capacity = 12;
            s.BurstCount = 0;
            s.Spread = 0f;
            s.Speed = 0.5f;
            s.Lifetime = 5f;
            s.LandingMask = -1;
        });
        system.Play();
        // The drops cover x = -0.4 to 0.37, inside the crate's half width of 0.5, so none may miss
        // it and reach the floor.
        for (var k = 0; k < 12; k++) system.Emit(1, new Vector2(-0.4f + k * 0.07f, 0f), -Vector2.UnitY);

        RunFor(1f);

        // Taken from where the crate really rests, because its settled height may differ from -1.5
        // by up to 0.02, more than the 0.01 allowed for the particles.
        var top = crate.Transform.Position.Y + 0.5f;
        Assert.All(Positions(system), p => Assert.InRange(p.Y, top, top + 0.01f));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void A_paused_game_freezes_particles_unless_they_run_unscaled(bool unscaled, float expectedMove)
    {
        var system = System(s =>
        {
            s.BurstCount = 1;
            s.Spread = 0f;
            s.Speed = 1f;
            s.GravityScale = 0f;
            s.Lifetime = 5f;
            s.IsUnscaled = unscaled;
        });
        system.Play();
        // Frames keep running at time scale 0, but scaled time stands still. An unscaled system
        // moves on by speed 1 x 1 s = 1; a scaled one stays at 0.
        runtime.Clock.TimeScale = 0f;

        RunFor(1f);

        Assert.Equal(expectedMove, Positions(system)[0].X, 1);
        Assert.Equal(1, system.ParticleCount);
    }

    // ---- look -------------------------------------------------------------------------------------

    [Theory]
    // fade start, life fraction → expected alpha and red (start colour red 0.8, end tint 0.5 red, alpha 0)
    [InlineData(0.5f, 0.25f, 1f, 0.8f)]   // before the fade starts the start colour holds
    [InlineData(0.5f, 0.75f, 0.5f, 0.6f)] // halfway through the fade
    [InlineData(0f, 1f, 0f, 0.4f)]
    public void Colour_holds_then_turns_towards_the_end_tint(float fadeStart, float life, float alpha, float red)
    {
        var system = System(s =>
        {
            s.StartColor = new Color(0.8f, 0.2f, 0.2f);
            s.EndTint = new Color(0.5f, 1f, 1f, 0f);
            s.FadeStart = fadeStart;
        });

        var c = system.ColorAt(life);
        // The tint multiplies the start colour, and its progress runs from FadeStart to the end of
        // life. With a fade start of 0.5 and life 0.75 the progress is 0.5, so alpha is 0.5 and
        // red is 0.8 x 0.75 = 0.6.
        Assert.Equal(alpha, c.A, 3);
        Assert.Equal(red, c.R, 3);
        // Shade scales the colour channels: green 0.2 at shade 0.5 gives 0.1. Life 0 keeps the end
        // tint out of the result.
        Assert.Equal(0.1f, system.ColorAt(0f, shade: 0.5f).G, 3);
    }

    [Fact]
    public void Each_live_particle_is_drawn_and_a_finished_system_draws_nothing()
    {
        var renderer = new CountingRenderer();
        var circles = System(s =>
        {
            s.BurstCount = 6;
            s.Speed = 0f;
            s.Lifetime = 0.2f;
        });
        var streaks = System(s =>
        {
            s.BurstCount = 4;
            s.Shape = ParticleShape.Streak;
            s.Speed = 5f;
            s.Lifetime = 0.2f;
        });
        circles.Play();
        streaks.Play();

        runtime.Draw(renderer);
        // A streak costs exactly one line. A disc is built from triangles, and at least 10 per
        // disc are expected without fixing the number.
        Assert.Equal(4, renderer.Lines);
        Assert.True(renderer.Triangles >= 6 * 10, $"{renderer.Triangles} triangles for 6 discs.");

        RunFor(0.25f);
        // The counters add up across draws, so they must be cleared or the first draw would hide
        // that the second one is empty.
        renderer.Reset();
        runtime.Draw(renderer);
        Assert.Equal(0, renderer.Lines + renderer.Triangles);
    }

    [Fact]
    public void Particles_off_screen_are_not_drawn()
    {
        var renderer = new CountingRenderer();
        var system = System(s =>
        {
            // The emitter sits 100 units out and speed is zero, so the particles are alive but
            // stay outside the view while they are drawn.
            s.BurstCount = 5;
            s.Speed = 0f;
        }, new Vector2(100, 0));
        system.Play();

        runtime.Draw(renderer);

        Assert.Equal(0, renderer.Triangles);
    }

    // ---- allocation -------------------------------------------------------------------------------

    [Fact]
    public void Emitting_simulating_landing_and_drawing_allocate_nothing_after_warm_up()
    {
        var renderer = new CountingRenderer();
        Scene.Floor(top: -0.5f);
        var system = System(s =>
        {
            s.Capacity = 64;
            s.BurstCount = 20;
            s.LandingMask = -1;
            s.Rate = 120f;
            s.Shape = ParticleShape.Streak;
            s.Speed = new(1f, 4f);
            s.Lifetime = new(0.2f, 0.6f);
            s.Drag = 1f;
        });
        // The first rounds may allocate while buffers fill and code is compiled. They use the same
        // calls to Play, Emit and drawing, so those costs are paid before the measurement starts.
        for (var i = 0; i < 30; i++)
        {
            system.Play();
            system.Emit(8, Vector2.One, Vector2.UnitY);
            runtime.RunFrame(Frame, renderer);
        }

        // Counts bytes allocated by this thread, so the measured work has to run on it. Advance
        // and Draw are called directly in place of RunFrame, which leaves the rest of a frame out
        // of the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            system.Play();
            system.Emit(8);
            system.Emit(8, Vector2.One, Vector2.UnitY);
            system.Advance(Frame);
            runtime.Draw(renderer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing for the wrong reason: without drawn streaks, zero bytes would say
        // nothing about drawing.
        Assert.True(renderer.Lines > 0);
    }

    /// <summary>Counts what reaches the screen: triangles (discs) and lines (streaks).</summary>
    sealed class CountingRenderer : NullRenderer
    {
        public int Triangles { get; private set; }
        public int Lines { get; private set; }

        public void Reset() => Triangles = Lines = 0;

        /// <summary>
        /// Counts the call and ignores its arguments, so drawing through this renderer adds no
        /// allocations of its own.
        /// </summary>
        public override void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles++;
        public override void Line(Vector2 from, Vector2 to, float thickness, Color color) => Lines++;
    }
}
