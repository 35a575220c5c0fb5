/*
 * Builds one-shot and looped sounds by name as arrays of samples. Render looks the name up and
 * calls one recipe. Each recipe here takes a buffer of fixed length in seconds from New, adds
 * layers of noise, tones, grains or knocks at times counted from the buffer's start, and returns
 * what Finish gives back. Drops, Brass and LowPass work in place on a buffer their caller owns.
 * Steps that treat the whole mix, such as Drive and LowPass, come after the layers and before
 * Finish. The Rng is handed down through the calls, so the order of layers also settles which
 * random numbers each one gets.
 */
using System.Runtime.CompilerServices;
namespace Tideholm;

/// The one-shot recipes: water, the body, blows, wood, stone and crystal, rewards and the interface.
public static partial class Synth
{
    /// <summary>
    /// Gives the samples for a sound name, or null when the name matches no arm, so callers have to
    /// handle null. A new sound needs an arm here as well as its recipe.
    /// </summary>
    static float[] Render(string name, Rng r)
    {
        // The variant is the last character when it is an ASCII digit, else 0: "step_wood3" gives
        // 3 and "gasp" gives 0. The length test keeps name[^1] from failing on an empty name. Only
        // one digit is read, so a name ending in 12 would give 2.
        int v = name.Length > 0 && char.IsAsciiDigit(name[^1]) ? name[^1] - '0' : 0;
        return name switch
        {
            "amb_ocean" => Ocean(r),
            "amb_under" => Under(r),
            "amb_jungle" => Jungle(r),
            "amb_lava" => Lava(r),
            "engine_loop" => EngineLoop(r),
            "engine_start" => EngineStart(r),
            "boat_in" => BoatIn(r),
            "land" => Land(r),
            "jump" => Jump(r),
            "splash_in" => Splash(r, 1),
            "fish_splash" => Splash(r, 0.45f),
            "splash_out" => SplashOut(r),
            "step_sand1" or "step_sand2" or "step_sand3" => StepSand(r, v),
            "step_grass1" or "step_grass2" or "step_grass3" => StepGrass(r, v),
            "step_wood1" or "step_wood2" or "step_wood3" => StepWood(r, v),
            "swim1" or "swim2" or "swim3" => Swim(r, v),
            "bubbles" => Bubbles(r),
            "gasp" => Gasp(r),
            "hurt" => Hurt(r),
            "faint" => Faint(r),
            "heartbeat" => Heartbeat(),
            "swing1" or "swing2" => Swing(r, v),
            "hit_flesh" => HitFlesh(r),
            "rock_hit" => RockHit(r),
            "rpg_fire" => RpgFire(r),
            "explosion" => Explosion(r),
            "fire_on" => FireOn(r),
            "fire_out" => FireOut(r),
            "pickup" => Pickup(),
            "pickup_rare" => PickupRare(r),
            "chest_open" => ChestOpen(r),
            "legendary" => Legendary(r),
            "tree_hit1" or "tree_hit2" => TreeHit(r, v),
            "tree_creak" => TreeCreak(r),
            "tree_fall" => TreeFall(r),
            "wood_break" => WoodBreak(r),
            "barrel_break" => BarrelBreak(r),
            "crystal_hit" => CrystalHit(r),
            "crystal_break" => CrystalBreak(r),
            "coconut_drop" => CoconutDrop(r),
            "eat" => Eat(r),
            "rustle1" or "rustle2" => Rustle(r, v),
            "shark_hit" => SharkHit(r),
            "shark_die" => SharkDie(r),
            "shark_bite" => SharkBite(r),
            "shark_swoosh" => SharkSwoosh(r),
            "shark_warn" => SharkWarn(),
            "row1" or "row2" => Row(r, v),
            "wings" => Wings(r),
            "parrot1" or "parrot2" => Parrot(r, v),
            "gull1" or "gull2" => Gull(r, v),
            "boar_charge" => BoarCharge(r),
            "hoof" => Hoof(r),
            "boar_squeal" => BoarSqueal(r),
            "crab" => Crab(r, false),
            "crab_big" => Crab(r, true),
            "dolphin" => Dolphin(r),
            "jelly_sting" => JellySting(r),
            "ui_click" => UiClick(),
            "ui_open" => UiOpenClose(true),
            "ui_close" => UiOpenClose(false),
            "upgrade" => Upgrade(r),
            "deny" => Deny(),
            _ => null,
        };
    }

    // ---- water ----

    static void Drops(float[] b, Rng r, float t0, float t1, int count, float amp)
    {
        // Scatters count rising blips whose start times fall between t0 and t1. A blip lasts up to
        // 0.07 s, so one that starts near t1 ends after it; callers leave room for that in the
        // buffer length.
        for (int i = 0; i < count; i++)
        {
            float x = r.F();
            float f = r.R(900, 2600);
            // The same x sets both time and level, so later drops are quieter: the factor falls
            // from 1 at t0 to 0.4 at t1. The end pitch is 1.3 to 1.8 times the start, which makes
            // each drop chirp upwards.
            Blip(b, t0 + x * (t1 - t0), f, f * r.R(1.3f, 1.8f), r.R(0.035f, 0.07f), amp * r.R(0.4f, 1) * (1 - 0.6f * x));
        }
    }

    /// size 1 is a body falling in; smaller is a fish or a small object.
    static float[] Splash(Rng r, float size)
    {
        // Size scales length, pitch and drop count together. Size 1 gives 1.1 s, a noise sweep
        // down to 500 and 11 drops; size 0.45 gives 0.77 s, a sweep down to 720 and, with the
        // fraction cut off, 7 drops.
        float len = 0.5f + 0.6f * size;
        var b = New(len);
        float lo = 500 + 400 * (1 - size);
        Band(b, r, 0, len, 2600, lo, 0.8f, 1, Env.Perc(0.006f, 0.08f + 0.12f * size));
        Band(b, r, 0, 0.25f, 5000, 3500, 0.6f, 0.45f, Env.Perc(0.003f, 0.04f));
        // The thud under the noise: a smaller size raises its pitch and lowers its level. Size 1
        // falls from 120 to 45 at level 0.7; size 0.45 falls from 153 to about 70 at level 0.4.
        Tone(b, 0, 0.25f, 120 + 60 * (1 - size), 45 + 45 * (1 - size), 0.55f * size + 0.15f, Env.Perc(0.004f, 0.06f));
        Blip(b, 0.06f, 260, 420, 0.09f, 0.3f * size);
        Blip(b, 0.14f, 340, 520, 0.08f, 0.2f * size);
        Drops(b, r, 0.1f, len - 0.05f, (int)(4 + 7 * size), 0.32f);
        return Finish(b);
    }

    static float[] SplashOut(Rng r)
    {
        var b = New(0.8f);
        Band(b, r, 0, 0.55f, 1900, 1300, 0.7f, 0.8f, Env.Perc(0.03f, 0.14f));
        Low(b, r, 0, 0.3f, 900, 400, 0.35f, Env.Perc(0.01f, 0.06f));
        Drops(b, r, 0.12f, 0.75f, 9, 0.35f);
        return Finish(b);
    }

    static float[] Swim(Rng r, int v)
    {
        var b = New(0.62f);
        // Variants 1, 2 and 3 give 0.92, 1 and 1.08, so the middle one is the plain stroke and its
        // neighbours sit 8% lower and higher.
        float k = 1 + 0.08f * (v - 2);
        Band(b, r, 0, 0.45f, 650 * k, 1500 * k, 950 * k, 1.1f, 0.9f, Env.Hump(0.16f));
        Low(b, r, 0.04f, 0.35f, 500, 300, 0.5f, Env.Hump(0.12f));
        // v % 2 adds a drop to the odd variants: strokes 1 and 3 get four, stroke 2 gets three.
        Drops(b, r, 0.3f, 0.6f, 3 + v % 2, 0.3f);
        return Finish(b);
    }

    static float[] Bubbles(Rng r)
    {
        var b = New(0.75f);
        int n = 10;
        for (int i = 0; i < n; i++)
        {
            // Each bubble has a slot of 0.065 s and is shifted by at most 0.05 s, so bubbles keep
            // their order without sounding regular. The last starts by 0.635 s and lasts up to
            // 0.08 s, which stays inside the 0.75 s buffer.
            float t = 0.65f * i / n + r.R(0, 0.05f);
            float f = r.R(350, 1000);
            Blip(b, t, f, f * r.R(1.25f, 1.6f), r.R(0.03f, 0.08f), r.R(0.35f, 1));
        }
        Band(b, r, 0, 0.7f, 400, 500, 1, 0.08f, Env.Hump(0.2f));
        return Finish(b);
    }

    // ---- the body ----

    static float[] StepSand(Rng r, int v)
    {
        var b = New(0.16f);
        float k = 1 + 0.1f * (v - 2);
        // Two bursts of grains 45 ms apart make the step roll from a first contact to a lighter
        // second one. The factor k, 0.9 to 1.1 over variants 1 to 3, shifts only the grains; the
        // low noise and thump stay the same.
        Grains(b, r, 0, 0.05f, 30, 600 * k, 3000 * k, 0.0015f, 0.5f, 0.03f);
        Grains(b, r, 0.045f, 0.05f, 18, 700 * k, 3200 * k, 0.0012f, 0.35f, 0.03f);
        Low(b, r, 0, 0.1f, 1400, 500, 0.3f, Env.Perc(0.004f, 0.025f));
        Tone(b, 0, 0.06f, 95, 60, 0.25f, Env.Perc(0.002f, 0.015f));
        return Finish(b);
    }

    static float[] StepGrass(Rng r, int v)
    {
        var b = New(0.2f);
        float k = 1 + 0.1f * (v - 2);
        // Only this swish follows k. The grains and the low thud keep fixed pitches, so the
        // variants differ in colour but share their weight.
        Band(b, r, 0, 0.16f, 4200 * k, 3000 * k, 0.8f, 0.7f, Env.Hump(0.035f));
        Grains(b, r, 0, 0.12f, 14, 2500, 7000, 0.001f, 0.25f, 0.06f);
        Low(b, r, 0, 0.08f, 700, 300, 0.25f, Env.Perc(0.003f, 0.02f));
        return Finish(b);
    }

    static float[] StepWood(Rng r, int v)
    {
        var b = New(0.25f);
        // Boards 1, 2 and 3 knock at 187, 209 and 231. The second knock, 35 ms later, is 12%
        // higher and at 0.4 of the level, so heel and toe stay related whichever variant is
        // played.
        float f = 165 + 22 * v;
        Knock(b, 0, f, 1, [1, 2.31f, 3.9f], [1, 0.5f, 0.3f], [0.05f, 0.03f, 0.015f]);
        Band(b, r, 0, 0.03f, 2200, 1800, 0.8f, 0.35f, Env.Perc(0.001f, 0.005f));
        Knock(b, 0.035f, f * 1.12f, 0.4f, [1, 2.31f, 3.9f], [1, 0.5f, 0.3f], [0.04f, 0.025f, 0.012f]);
        return Finish(b);
    }

    static float[] Land(Rng r)
    {
        var b = New(0.26f);
        Tone(b, 0, 0.16f, 95, 55, 1, Env.Perc(0.002f, 0.035f));
        Low(b, r, 0, 0.12f, 900, 400, 0.45f, Env.Perc(0.002f, 0.03f));
        Grains(b, r, 0, 0.07f, 22, 600, 2500, 0.0015f, 0.4f, 0.04f);
        return Finish(b);
    }

    static float[] Jump(Rng r)
    {
        var b = New(0.26f);
        Band(b, r, 0, 0.22f, 700, 2000, 1.2f, 0.8f, Env.Hump(0.08f));
        Vocal(b, r, 0, 0.1f, 220, 260, 240, 0.5f, 0.25f, Env.Hump(0.03f), [700, 5, 1, 1200, 6, 0.6f], breath: 0.5f);
        return Finish(b);
    }

    static float[] Gasp(Rng r)
    {
        var b = New(0.5f);
        Band(b, r, 0, 0.45f, 1100, 1800, 2, 1, Env.Perc(0.05f, 0.12f));
        Band(b, r, 0, 0.45f, 2600, 2900, 3, 0.5f, Env.Perc(0.05f, 0.1f));
        Band(b, r, 0, 0.4f, 5000, 4000, 1, 0.2f, Env.Perc(0.04f, 0.08f));
        return Finish(b);
    }

    static float[] Hurt(Rng r)
    {
        var b = New(0.34f);
        Vocal(b, r, 0.005f, 0.3f, 210, 180, 120, 0.3f, 1, Env.Perc(0.012f, 0.1f),
            [650, 5, 1, 1100, 6, 0.6f, 2500, 8, 0.25f], breath: 0.15f, rough: 0.02f);
        Tone(b, 0, 0.12f, 100, 55, 0.45f, Env.Perc(0.002f, 0.03f));
        return Finish(b);
    }

    static float[] Faint(Rng r)
    {
        var b = New(1f);
        // Voice and triangle tone sink over the same 0.95 s, so they are heard as one fall; the
        // triangle drops exactly an octave, 392 to 196. Change their lengths together.
        Vocal(b, r, 0, 0.95f, 240, 190, 105, 0.25f, 1, Env.Perc(0.08f, 0.35f),
            [520, 5, 1, 880, 6, 0.55f, 2400, 8, 0.2f], breath: 0.35f, vib: 0.01f, vibHz: 5);
        Tone(b, 0, 0.95f, 392, 330, 196, 0.3f, 0.18f, Env.Perc(0.02f, 0.3f), TRI);
        return Finish(b);
    }

    static float[] Heartbeat()
    {
        var b = New(0.5f);
        // Two beats, at 0 and 0.26 s, the second higher and softer. Each has a quieter partner an
        // octave up, such as 144 to 88 over 72 to 44, which helps the beat to be heard where deep
        // bass is weak.
        Tone(b, 0, 0.15f, 72, 44, 1, Env.Perc(0.006f, 0.04f));
        Tone(b, 0, 0.1f, 144, 88, 0.3f, Env.Perc(0.004f, 0.025f));
        Tone(b, 0.26f, 0.13f, 82, 50, 0.75f, Env.Perc(0.005f, 0.035f));
        Tone(b, 0.26f, 0.08f, 164, 100, 0.22f, Env.Perc(0.004f, 0.02f));
        return Finish(b);
    }

    // ---- blows ----

    static float[] Swing(Rng r, int v)
    {
        var b = New(0.32f);
        // Variant 1 peaks at 2200 and any other at 1800. The second band peaks at half of top, so
        // both layers move together when top is changed.
        float top = v == 1 ? 2200 : 1800;
        Band(b, r, 0, 0.3f, 450, top, 600, 1.5f, 1, Env.Hump(0.16f));
        Band(b, r, 0, 0.3f, 230, top / 2, 300, 1.2f, 0.5f, Env.Hump(0.15f));
        return Finish(b);
    }

    static float[] HitFlesh(Rng r)
    {
        var b = New(0.22f);
        Tone(b, 0, 0.16f, 140, 60, 1, Env.Perc(0.002f, 0.04f));
        Low(b, r, 0, 0.1f, 900, 300, 0.6f, Env.Perc(0.002f, 0.025f));
        Band(b, r, 0, 0.03f, 2500, 2000, 1, 0.4f, Env.Perc(0.001f, 0.008f));
        return Finish(b);
    }

    static float[] RockHit(Rng r)
    {
        var b = New(0.25f);
        Knock(b, 0, 1250, 1, [1, 2.3f, 3.28f, 4.5f], [1, 0.7f, 0.5f, 0.35f], [0.03f, 0.022f, 0.016f, 0.012f]);
        Band(b, r, 0, 0.04f, 4000, 3000, 0.7f, 0.6f, Env.Perc(0.001f, 0.008f));
        Grains(b, r, 0.005f, 0.1f, 10, 2000, 6000, 0.002f, 0.25f, 0.04f);
        return Finish(b);
    }

    static float[] SharkHit(Rng r)
    {
        var b = New(0.4f);
        Tone(b, 0, 0.2f, 100, 45, 1, Env.Perc(0.003f, 0.06f));
        Band(b, r, 0, 0.35f, 1500, 600, 0.8f, 0.6f, Env.Perc(0.005f, 0.08f));
        Band(b, r, 0, 0.04f, 3000, 2500, 1, 0.4f, Env.Perc(0.001f, 0.01f));
        return Finish(b);
    }

    static float[] SharkDie(Rng r)
    {
        var b = New(1.3f);
        for (int i = 0; i < 3; i++)
        {
            // Three thrashes that die away: they start at 0, 0.25 and 0.5 s with levels 1, 0.72
            // and 0.44. Each lasts 0.4 s and so overlaps the next, and its drops are scaled by the
            // same a.
            float t = 0.25f * i, a = 1 - 0.28f * i;
            Band(b, r, t, 0.4f, 2400, 700, 0.8f, a, Env.Perc(0.006f, 0.09f));
            Drops(b, r, t + 0.05f, t + 0.35f, 3, 0.25f * a);
        }
        Low(b, r, 0, 1.2f, 400, 100, 0.5f, Env.Perc(0.05f, 0.4f));
        Tone(b, 0, 1.1f, 80, 60, 35, 0.3f, 0.4f, Env.Hump(0.3f));
        return Finish(b);
    }

    static float[] SharkBite(Rng r)
    {
        var b = New(0.45f);
        // The jaws shut as two short knocks 70 ms apart, the second slightly lower and softer. The
        // crunch, thump and water start at 0.06 s, just ahead of the second knock, so they seem to
        // be caused by it.
        Knock(b, 0, 1800, 1, [1, 1.72f, 2.6f], [1, 0.7f, 0.4f], [0.012f, 0.01f, 0.008f]);
        Knock(b, 0.07f, 1650, 0.9f, [1, 1.72f, 2.6f], [1, 0.7f, 0.4f], [0.012f, 0.01f, 0.008f]);
        Band(b, r, 0, 0.03f, 2500, 2200, 1, 0.5f, Env.Perc(0.001f, 0.008f));
        Grains(b, r, 0.06f, 0.15f, 30, 500, 2500, 0.002f, 0.4f, 0.08f);
        Tone(b, 0.06f, 0.15f, 90, 50, 0.6f, Env.Perc(0.003f, 0.04f));
        Low(b, r, 0.06f, 0.35f, 800, 400, 0.4f, Env.Perc(0.01f, 0.1f));
        return Finish(b);
    }

    static float[] SharkSwoosh(Rng r)
    {
        var b = New(1f);
        Low(b, r, 0, 0.95f, 200, 900, 250, 1, Env.Hump(0.42f));
        Tone(b, 0.1f, 0.75f, 600, 520, 400, 0.5f, 0.08f, Env.Hump(0.3f));
        return Finish(b);
    }

    /// The cue that a shark has begun to circle the swimmer: a deep thud, then a low cluster of two bowed tones
    /// a semitone apart that swells and climbs with a shiver, over a faint ping, so it reads as danger at once
    /// and never as the swoosh of a passing shark or the heartbeat of low health.
    static float[] SharkWarn()
    {
        var b = New(1.7f);
        Tone(b, 0, 0.5f, 62, 38, 1, Env.Perc(0.004f, 0.14f));
        Tone(b, 0, 0.3f, 124, 76, 0.3f, Env.Perc(0.003f, 0.06f));
        // The two saws get different last arguments, 7 and 6.3, so their shivers drift apart
        // instead of moving in step. The triangle below follows the first saw an octave down: 55,
        // 58, 65.5 against 110, 116, 131. Retune the three together.
        Tone(b, 0.08f, 1.6f, 110, 116, 131, 0.7f, 0.28f, Env.Hump(0.75f), SAW, 0.012f, 7);
        Tone(b, 0.08f, 1.6f, 116.5f, 123, 139, 0.7f, 0.24f, Env.Hump(0.75f), SAW, 0.012f, 6.3f);
        Tone(b, 0.08f, 1.6f, 55, 58, 65.5f, 0.7f, 0.35f, Env.Hump(0.7f), TRI);
        Tone(b, 0.05f, 0.9f, 1480, 1480, 0.06f, Env.Perc(0.002f, 0.25f));
        return Finish(b, fadeOut: 0.05f);
    }

    static float[] RpgFire(Rng r)
    {
        var b = New(1f);
        Tone(b, 0, 0.3f, 90, 40, 1, Env.Perc(0.003f, 0.08f));
        Band(b, r, 0, 0.04f, 3000, 2500, 0.7f, 0.8f, Env.Perc(0.001f, 0.012f));
        Band(b, r, 0.01f, 0.95f, 1500, 400, 0.6f, 0.7f, Env.Perc(0.01f, 0.25f));
        Grains(b, r, 0.02f, 0.4f, 15, 2000, 5000, 0.002f, 0.2f, 0.15f);
        // Drive works on the sum of the layers, so it has to follow them; a layer added below this
        // line would miss it.
        Drive(b, 1.5f);
        return Finish(b);
    }

    static float[] Explosion(Rng r)
    {
        var b = New(2.2f);
        // The layers share out the blast in time: crack and thump start at once, the deep rumble
        // swells in from 0.05 s and debris grains follow from 0.08 s. The rumble ends at 2.15 s,
        // just inside the 2.2 s buffer.
        Low(b, r, 0, 2.1f, 4000, 150, 1, Env.Perc(0.004f, 0.45f));
        Tone(b, 0, 1f, 65, 28, 1.3f, Env.Perc(0.005f, 0.25f));
        Band(b, r, 0, 0.08f, 2500, 1800, 0.5f, 0.9f, Env.Perc(0.001f, 0.025f));
        Low(b, r, 0.05f, 2.1f, 120, 80, 0.5f, Env.Perc(0.1f, 0.7f));
        Grains(b, r, 0.08f, 1.3f, 60, 1500, 6000, 0.003f, 0.25f, 0.45f);
        Drive(b, 2f);
        return Finish(b, fadeOut: 0.05f);
    }

    // ---- fire ----

    static float[] FireOn(Rng r)
    {
        var b = New(0.7f);
        Low(b, r, 0, 0.65f, 250, 3500, 1, Env.Hump(0.18f));
        Tone(b, 0, 0.4f, 70, 110, 0.35f, Env.Hump(0.12f));
        Grains(b, r, 0.08f, 0.55f, 20, 1800, 5000, 0.0015f, 0.25f);
        return Finish(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] FireOut(Rng r)
    {
        var b = New(1f);
        // The hiss gets its own buffer so that the flutter below changes its level alone; the low
        // thud is added to b afterwards and stays steady. Both buffers have the same length, which
        // lets one index serve both.
        var sizzle = New(1f);
        Band(sizzle, r, 0, 0.95f, 5200, 3500, 0.5f, 1, Env.Perc(0.01f, 0.19f));
        // The hiss breaks up like water boiling off a hot blade.
        var mod = new OnePole();
        mod.Set(40);
        // Smoothed noise sets the level of each sample. The clamp holds it within -1 to 1, so the
        // gain stays between 0.1 and 1 and the hiss never cuts out or turns over in sign.
        for (int i = 0; i < sizzle.Length; i++) b[i] += sizzle[i] * (0.55f + 0.45f * Math.Clamp(mod.Lp(r.Bi() * 3), -1, 1));
        Low(b, r, 0, 0.2f, 800, 400, 0.3f, Env.Perc(0.005f, 0.05f));
        return Finish(b);
    }

    // ---- rewards and the interface ----

    static float[] Pickup()
    {
        var b = New(0.38f);
        // A hollow square-ish tone from its first odd partials: bright, and nothing folds back.
        for (int k = 1; k <= 7; k += 2)
        {
            // Higher partials are both quieter and shorter: k = 1 has level 0.8 and decay 0.042, k
            // = 7 has 0.114 and 0.021, so the note starts bright and mellows. The second note
            // enters 10 ms before the first ends, leaving no gap.
            Tone(b, 0, 0.08f, 987.8f * k, 987.8f * k, 0.8f / k, Env.Perc(0.002f, 0.05f / (1 + 0.2f * k)));
            Tone(b, 0.07f, 0.3f, 1318.5f * k, 1318.5f * k, 0.8f / k, Env.Perc(0.002f, 0.09f / (1 + 0.2f * k)));
        }
        return Finish(b);
    }

    /// <summary>
    /// Passed to Bell by PickupRare, ChestOpen and Upgrade, so a change here alters all three.
    /// readonly fixes the reference but not the elements; treat them as constants.
    /// </summary>
    static readonly float[] GLASS = { 1, 2.0f, 3.01f, 4.23f };

    static float[] PickupRare(Rng r)
    {
        var b = New(1.1f);
        float[] notes = { 1318.5f, 1661.2f, 1975.5f, 2637f };
        for (int i = 0; i < notes.Length; i++) Bell(b, 0.06f * i, notes[i], 1, 0.35f, GLASS);
        Grains(b, r, 0.1f, 0.7f, 14, 4000, 8000, 0.03f, 0.12f, 0.3f);
        return Finish(b);
    }

    static float[] ChestOpen(Rng r)
    {
        var b = New(1.25f);
        Creak(b, r, 0, 0.45f, 80, 220, 120, 2.5f, 520, 1150, 2300, Env.Hump(0.2f));
        Knock(b, 0.42f, 180, 0.5f, [1, 2.4f], [1, 0.4f], [0.05f, 0.03f]);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        // The chimes begin at 0.45 s, when the creak ends and just after the lid's knock at 0.42
        // s, then follow 0.07 s apart.
        for (int i = 0; i < notes.Length; i++) Bell(b, 0.45f + 0.07f * i, notes[i], 0.55f, 0.3f, GLASS);
        return Finish(b);
    }

    static float[] Legendary(Rng r)
    {
        var b = New(1.9f);
        float[] notes = { 523.3f, 659.3f, 784f };
        // Three rising notes start 0.12 s apart and last 0.16 s, so they run into each other. At
        // 0.36 s, the next step of that rhythm, the top note arrives with the same three held
        // softly under it as a chord.
        for (int i = 0; i < notes.Length; i++) Brass(b, 0.12f * i, 0.16f, notes[i], 0.6f);
        Brass(b, 0.36f, 1.45f, 1046.5f, 0.7f);
        for (int i = 0; i < notes.Length; i++) Brass(b, 0.36f, 1.45f, notes[i], 0.3f);
        Grains(b, r, 0.4f, 1.2f, 24, 3500, 8000, 0.04f, 0.1f, 0.5f);
        return Finish(b, fadeOut: 0.04f);
    }

    /// A bright horn note: a saw whose low-pass opens with the attack.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Brass(float[] b, float t0, float dur, float f, float amp)
    {
        // Cuts the note at the end of the buffer. If t0 lies beyond the end, n is negative and the
        // loop adds nothing.
        int i0 = S(t0), n = Math.Min(S(dur), b.Length - i0);
        var lp = new Svf();
        var e = Env.Perc(0.03f, dur * 0.8f).Over(dur);
        float ph = 0, dt = 0;
        for (int i = 0; i < n; i++)
        {
            float env = e.Next();
            // Filter and pitch are refreshed once in 8 samples to save work. The test holds at i =
            // 0, so both are set before the first sample uses them. The envelope still has to step
            // on every sample.
            if ((i & 7) == 0)
            {
                float t = i * DT;
                // The cutoff follows the envelope: for f = 523.3 it runs from about 785 at env 0
                // to about 3401 at env 1, so the note is brightest when loudest.
                lp.Set(f * (1.5f + 5 * env), 1.2f);
                // dt is the phase step in cycles per sample, unlike DT, which is seconds per
                // sample. The vibrato is 0.4% deep at 5.5 Hz and grows with t / 0.3, so the short
                // notes barely get any.
                dt = f * (1 + 0.004f * MathF.Sin(TAU * 5.5f * t) * Smooth(t / 0.3f)) * DT;
            }
            b[i0 + i] += amp * env * lp.Lp(Wave(SAW, ph, dt));
            ph += dt;
            // Keeps the phase below 1. One subtraction is enough because a step is far less than a
            // whole cycle at these pitches.
            if (ph >= 1) ph -= 1;
        }
    }

    static float[] Upgrade(Rng r)
    {
        var b = New(0.95f);
        float[] notes = { 784f, 1046.5f, 1318.5f, 1568f };
        for (int i = 0; i < notes.Length; i++)
        {
            // The last note is held for 0.85 s against 0.2 s for the others, and its decay grows
            // with len, so the run ends on a ringing note.
            float t = 0.07f * i, len = i == notes.Length - 1 ? 0.85f : 0.2f;
            Tone(b, t, len, notes[i], notes[i], 0.5f, Env.Perc(0.004f, len * 0.4f), TRI);
            Bell(b, t, notes[i], 0.35f, len * 0.5f, GLASS);
        }
        Grains(b, r, 0.22f, 0.6f, 10, 4000, 8000, 0.03f, 0.08f, 0.25f);
        return Finish(b);
    }

    static float[] Deny()
    {
        var b = New(0.4f);
        Tone(b, 0, 0.13f, 220, 220, 0.5f, Env.Perc(0.004f, 0.1f), SQUARE);
        Tone(b, 0.16f, 0.22f, 174.6f, 174.6f, 0.5f, Env.Perc(0.004f, 0.12f), SQUARE);
        // Runs once over both notes to soften the edge of the square waves, so it must follow the
        // last Tone.
        LowPass(b, 1400);
        return Finish(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void LowPass(float[] b, float fc)
    {
        var f = new Svf();
        f.Set(fc, 0.707f);
        // Filters in place. Each output depends on the samples before it, so the loop must run
        // forwards with one filter for the whole buffer.
        for (int i = 0; i < b.Length; i++) b[i] = f.Lp(b[i]);
    }

    static float[] UiClick()
    {
        var b = New(0.06f);
        Tone(b, 0, 0.045f, 1700, 1300, 1, Env.Perc(0.001f, 0.012f));
        Mode(b, 0, 3400, 0.2f, 0.004f);
        return Finish(b, fadeOut: 0.006f);
    }

    static float[] UiOpenClose(bool open)
    {
        var b = New(0.22f);
        // Opening steps up from 660 to 990, closing plays the same pair downwards, so the two cues
        // mirror each other. A quieter triangle doubles each note.
        float a = open ? 660 : 990, c = open ? 990 : 660;
        Tone(b, 0, 0.1f, a, a, 0.6f, Env.Perc(0.003f, 0.035f));
        Tone(b, 0, 0.1f, a, a, 0.2f, Env.Perc(0.003f, 0.03f), TRI);
        Tone(b, 0.06f, 0.15f, c, c, 0.6f, Env.Perc(0.003f, 0.05f));
        Tone(b, 0.06f, 0.15f, c, c, 0.2f, Env.Perc(0.003f, 0.04f), TRI);
        return Finish(b);
    }
}
