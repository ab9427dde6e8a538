/*
 * Builds each one-shot effect as a mono float buffer that SoundBank calls through its recipe table
 * and turns into a clip. A recipe makes a silent buffer or a voice, adds its layers with Mix,
 * Burst, Strike and the two local helpers, then finishes with Edges and Master, most of them after
 * a Room pass on the summed layers. No state is shared between recipes, which lets
 * SoundBank.LoadAll run them in parallel. Within a recipe the random draws come from one sequence,
 * so adding, removing or reordering a draw alters the noise and timings that follow it.
 */
using static Velmora.Content.Synth;

namespace Velmora.Content;

/// <summary>
/// The recipes of the game's sound effects. Each one layers a few ingredients the way a foley
/// artist would: a transient for the attack, a resonant body for the material, noise for air and
/// grit, and a short room tail. Every recipe seeds its own noise so the result never changes.
/// </summary>
internal static class SoundRecipes
{
    // ---- the bow ------------------------------------------------------------------------------

    /// <summary>The limbs bending: stick-slip creaks speeding up as the string comes back, over a stretched-string hiss.</summary>
    public static float[] BowDraw()
    {
        var rng = new SynthRandom(101);
        const float length = 1.0f;
        var excitation = Buffer(length);
        // Each pass places one creak and then steps t by a random gap, so the number of creaks
        // depends on the draws. The loop stops at 0.88 s to leave the end of the one-second buffer
        // for the ringing to fade.
        float t = 0.02f;
        while (t < 0.88f)
        {
            float strain = t / 0.88f;
            Burst(excitation, rng, t, (0.35f + 0.65f * strain) * rng.Range(0.5f, 1f), 0.0006f, 200f, 9000f);
            // Creaks per second grow with the square of the strain, from about 22 to 117. The mean
            // gap therefore shrinks from about 45 ms to 8.5 ms, and the random factor spreads it
            // by 35 % either way.
            float rate = 22f + 95f * strain * strain;
            t += 1f / rate * rng.Range(0.65f, 1.35f);
        }
        // The clicks only excite the four resonances; the wooden pitch comes from here. The three
        // arrays are matched by position, so a mode is added or removed in all of them together.
        var creak = excitation.Resonate([290f, 680f, 1320f, 2550f], [14f, 16f, 12f, 9f], [1f, 0.8f, 0.5f, 0.3f]);
        var stretch = Pink(rng, length)
            .Bandpass(x => Glide(x, 500f, 1500f, 0.9f), 3f)
            .Shape(x => Swell(x, 0f, 0.75f, 0.97f))
            .Gain(0.35f);
        var outp = Buffer(length);
        Mix(outp, creak, 0, 1f);
        Mix(outp, stretch);
        return outp.Room(0.12f, 0.5f).Edges(0.002f, 0.05f).Master(0.7f);
    }

    /// <summary>The release: a slap of string on grip, a twanging string bending down in pitch, the limbs' thump.</summary>
    public static float[] BowRelease()
    {
        var rng = new SynthRandom(102);
        const float length = 0.8f;
        var outp = Buffer(length);
        Burst(outp, rng, 0f, 1f, 0.006f, 200f, 4500f);
        // The pitch falls from 230 towards 128 Hz while a 21 Hz wobble of at most 5 % dies away on
        // top. The low-pass closes more slowly than the pitch falls, so the string starts bright
        // and ends dull.
        var twang = Saw(length, x => Glide(x, 230f, 128f, 0.05f) * (1f + 0.05f * MathF.Sin(2 * MathF.PI * 21f * x) * Decay(x, 0.12f)))
            .Lowpass(x => Glide(x, 4200f, 330f, 0.3f), 2.2f)
            .Shape(x => AttackDecay(x, 0.002f, 0.13f));
        Mix(outp, twang, 0, 0.75f);
        var thump = Sine(length, x => Glide(x, 95f, 52f, 0.1f)).Shape(x => AttackDecay(x, 0.002f, 0.07f));
        Mix(outp, thump, 0, 0.7f);
        var air = Pink(rng, length).Highpass(1500f).Shape(x => Decay(x, 0.05f));
        Mix(outp, air, 0, 0.35f);
        return outp.Room(0.12f).Edges(0.0005f, 0.05f).Master(0.85f);
    }

    /// <summary>The slow-motion shot: a long doppler whoosh with fletching flutter and a deep tone under it.</summary>
    public static float[] SloMoShoot()
    {
        var rng = new SynthRandom(103);
        const float length = 1.9f;
        var outp = Buffer(length);
        // The flutter speeds up by itself: the phase is (26 + 8x)·x, whose slope is 26 + 16x, so
        // it beats at 26 Hz at the start and about 56 Hz at 1.9 s. Its depth of 0.35 keeps the
        // factor between 0.65 and 1.35, so the whoosh never cuts out or flips sign.
        var whoosh = Pink(rng, length)
            .Bandpass(x => 260f + 1900f * Swell(x, 0f, 0.55f, 1.7f), 2.2f)
            .Shape(x => MathF.Pow(Swell(x, 0f, 0.5f, 1.8f), 1.3f) * (1f + 0.35f * MathF.Sin(2 * MathF.PI * (26f + 8f * x) * x)));
        Mix(outp, whoosh, 0, 1f);
        var body = Brown(rng, length).Lowpass(420f).Shape(x => Swell(x, 0f, 0.45f, 1.7f));
        Mix(outp, body, 0, 0.6f);
        var tone = Sine(length, x => Glide(x, 150f, 52f, 1.5f)).Shape(x => Swell(x, 0.02f, 0.4f, 1.75f));
        Mix(outp, tone, 0, 0.3f);
        // The hiss has faded by 0.9 s while the other layers last to about 1.7 s, so the
        // brightness belongs to the approach and only the low part is left going away.
        var shimmer = White(rng, length).Bandpass(x => Glide(x, 6000f, 2500f, 0.6f), 3f).Shape(x => Swell(x, 0f, 0.25f, 0.9f));
        Mix(outp, shimmer, 0, 0.25f);
        return outp.Room(0.3f, 0.9f, 0.78f).Edges(0.01f, 0.1f).Master(0.8f);
    }

    // ---- impacts, one per surface ---------------------------------------------------------------

    public static float[] ImpactWood()
    {
        var rng = new SynthRandom(201);
        var outp = Buffer(0.45f);
        Burst(outp, rng, 0f, 0.9f, 0.003f, 800f, 8000f);
        // Frequencies, decay times and gains line up by index. Higher modes die sooner and are
        // quieter, which is what makes the knock sound like damped wood and not like a bell.
        Strike(outp, 0f, 0.8f, [190f, 460f, 830f, 1270f, 2150f], [0.09f, 0.06f, 0.045f, 0.03f, 0.02f], [1f, 0.7f, 0.5f, 0.35f, 0.2f], rng);
        Mix(outp, Sine(0.45f, x => Glide(x, 110f, 70f, 0.08f)).Shape(x => AttackDecay(x, 0.001f, 0.05f)), 0, 0.5f);
        return outp.Room(0.15f).Edges().Master(0.85f);
    }

    /// <summary>
    /// A hard surface: the modes sit far above those of wood and last 25 ms at most, so the hit
    /// reads as a click, with loose chips from Grit following it.
    /// </summary>
    public static float[] ImpactStone()
    {
        var rng = new SynthRandom(202);
        var outp = Buffer(0.5f);
        Burst(outp, rng, 0f, 1f, 0.0025f, 1500f, 12000f);
        Strike(outp, 0f, 0.5f, [1650f, 2900f, 4300f], [0.025f, 0.018f, 0.012f], [1f, 0.7f, 0.45f], rng);
        Mix(outp, Sine(0.5f, x => Glide(x, 170f, 110f, 0.05f)).Shape(x => AttackDecay(x, 0.001f, 0.03f)), 0, 0.35f);
        Grit(outp, rng, 12, 0.02f, 0.32f, 0.4f, 2000f, 9000f);
        return outp.Room(0.2f).Edges().Master(0.85f);
    }

    /// <summary>
    /// A soft surface has no ringing modes, so there is no Strike here. Low-passed brown noise and
    /// a falling sine carry the weight, and the grains stay below 2500 Hz to sound like soil and
    /// not like stone chips.
    /// </summary>
    public static float[] ImpactDirt()
    {
        var rng = new SynthRandom(203);
        var outp = Buffer(0.45f);
        Mix(outp, Brown(rng, 0.45f).Lowpass(500f).Shape(x => AttackDecay(x, 0.003f, 0.06f)), 0, 1f);
        Mix(outp, Sine(0.45f, x => Glide(x, 78f, 50f, 0.1f)).Shape(x => AttackDecay(x, 0.002f, 0.07f)), 0, 0.7f);
        Burst(outp, rng, 0f, 0.4f, 0.004f, 300f, 3000f);
        Grit(outp, rng, 16, 0.03f, 0.35f, 0.1f, 300f, 2500f);
        return outp.Room(0.1f).Edges().Master(0.85f);
    }

    /// <summary>
    /// The wet character comes from the narrow noise band sweeping from 1400 down to 350 Hz just
    /// after the thud; without it only a dull knock is left.
    /// </summary>
    public static float[] ImpactFlesh()
    {
        var rng = new SynthRandom(204);
        var outp = Buffer(0.45f);
        Mix(outp, Sine(0.45f, x => Glide(x, 120f, 60f, 0.09f)).Shape(x => AttackDecay(x, 0.002f, 0.08f)), 0, 0.9f);
        Burst(outp, rng, 0f, 0.6f, 0.005f, 400f, 3000f);
        var squelch = White(rng, 0.45f).Bandpass(x => Glide(x, 1400f, 350f, 0.12f), 4f).Shape(x => AttackDecay(x, 0.004f, 0.05f));
        Mix(outp, squelch, 0, 0.8f);
        return outp.Room(0.1f).Edges().Master(0.85f);
    }

    public static float[] ImpactMetal()
    {
        var rng = new SynthRandom(205);
        var outp = Buffer(1.5f);
        Burst(outp, rng, 0f, 0.7f, 0.0015f, 2000f, 12000f);
        // These arrays are local because the recipe changes modes between its two Strike calls;
        // sharing them as static fields would carry the detuning into other uses.
        float[] modes = [620f, 1490f, 2380f, 3470f, 4810f, 6230f];
        float[] decays = [0.32f, 0.24f, 0.19f, 0.14f, 0.1f, 0.07f];
        float[] gains = [0.8f, 1f, 0.7f, 0.5f, 0.35f, 0.2f];
        Strike(outp, 0f, 0.6f, modes, decays, gains, rng);
        // A second, slightly detuned set: real plates have split modes, and the beating makes it ring.
        for (int i = 0; i < modes.Length; i++) modes[i] += 2.5f + i;
        // The offsets run from 2.5 to 7.5 Hz, so nominally the 620 Hz mode is paired with 622.5 Hz
        // and beats 2.5 times a second, and the top pair 7.5 times. This set has half the first
        // one's level, so the beating dips without reaching silence.
        Strike(outp, 0f, 0.3f, modes, decays, gains, rng);
        return outp.Room(0.2f).Edges(0.0005f, 0.05f).Master(0.8f);
    }

    // ---- breaks ---------------------------------------------------------------------------------

    public static float[] BreakWood()
    {
        var rng = new SynthRandom(301);
        var outp = Buffer(1.4f);
        Burst(outp, rng, 0f, 1f, 0.005f, 600f, 9000f);
        Strike(outp, 0f, 0.8f, [150f, 380f, 700f, 1100f], [0.12f, 0.08f, 0.06f, 0.04f], [1f, 0.7f, 0.5f, 0.3f], rng);
        // Forty splinters, each a tiny burst with a short two-mode knock at the same moment.
        for (int i = 0; i < 40; i++)
        {
            float u = rng.Next();
            // Squaring u crowds the splinters towards the break: u = 0.5 gives 0.0925 s, so about
            // half of them land in the first tenth of a second. The latest possible time is 0.355
            // s, where the fade in the next line is still 0.29 and so positive.
            float t = 0.005f + 0.35f * u * u;
            float a = 0.5f * (1f - t / 0.5f) * rng.Range(0.3f, 1f);
            Burst(outp, rng, t, a, rng.Range(0.0008f, 0.002f), 1000f, 7000f);
            float f = rng.Range(900f, 2500f);
            Strike(outp, t, a * 0.6f, [f, f * 2.3f], [rng.Range(0.01f, 0.02f), 0.008f], [1f, 0.5f]);
        }
        // Larger pieces hitting the ground. The closest two times are 0.17 s apart and each moves
        // by at most 0.04 s, so the thuds keep their order and never merge.
        float[] thuds = [0.45f, 0.62f, 0.8f, 1.0f];
        foreach (float at in thuds)
        {
            float t = at + rng.Range(-0.04f, 0.04f);
            // One factor scales all three modes, so each piece keeps the proportions of the wood
            // impact but sounds smaller: the lowest mode lands between 228 and 380 Hz.
            float k = rng.Range(1.2f, 2f);
            float a = rng.Range(0.25f, 0.45f);
            Burst(outp, rng, t, a * 0.8f, 0.002f, 600f, 6000f);
            Strike(outp, t, a, [190f * k, 460f * k, 830f * k], [0.05f, 0.035f, 0.02f], [1f, 0.6f, 0.35f], rng);
        }
        return outp.Room(0.25f).Edges(0.0005f, 0.05f).Master(0.9f);
    }

    public static float[] BreakGlass()
    {
        var rng = new SynthRandom(302);
        const float length = 2.0f;
        var outp = Buffer(length);
        Burst(outp, rng, 0f, 1f, 0.008f, 2500f, 14000f);
        Mix(outp, White(rng, length).Highpass(3000f).Shape(x => AttackDecay(x, 0.001f, 0.08f)), 0, 0.5f);
        Strike(outp, 0f, 0.35f, [1850f, 4100f, 6900f], [0.25f, 0.16f, 0.1f], [1f, 0.6f, 0.35f], rng);
        for (int i = 0; i < 70; i++)
        {
            // The power of 2.2 packs the shards near the start: a draw of 0.5 gives about 0.29 s,
            // while the last can come at 1.31 s.
            float t = 0.01f + 1.3f * MathF.Pow(rng.Next(), 2.2f);
            // The base of the power must not go negative, or MathF.Pow returns NaN. With t at most
            // 1.31 it stays above 0.12; a wider time range needs a divisor larger than 1.5.
            float a = 0.45f * MathF.Pow(1f - t / 1.5f, 1.5f) * rng.Range(0.3f, 1f);
            float f = rng.Range(2200f, 7000f);
            // The constants 2200 and 4800 mirror the range f is drawn from, mapping it onto 0 to
            // 1. A shard at 4600 Hz gets 0.075 s before the random factor, and higher ones ring
            // for less; change both lines together.
            float decay = Lerp(0.12f, 0.03f, (f - 2200f) / 4800f) * rng.Range(0.7f, 1.3f);
            // Small shards are thin plates: inharmonic partials well above the fundamental.
            Strike(outp, t, a, [f, f * 1.54f * rng.Range(0.97f, 1.03f), f * 2.39f * rng.Range(0.97f, 1.03f)],
                [decay, decay * 0.6f, decay * 0.4f], [1f, 0.5f, 0.25f], rng);
            Burst(outp, rng, t, a * 0.5f, 0.0004f, 4000f, 15000f);
        }
        return outp.Room(0.35f, 0.8f).Edges(0.0005f, 0.08f).Master(0.85f);
    }

    /// <summary>
    /// Lies between wood and glass: the modes are higher than wood's but stop within some 70 ms,
    /// and a low falling sine adds the hollow body of a pot.
    /// </summary>
    public static float[] BreakClay()
    {
        var rng = new SynthRandom(303);
        const float length = 1.3f;
        var outp = Buffer(length);
        Mix(outp, Sine(length, x => Glide(x, 180f, 120f, 0.06f)).Shape(x => AttackDecay(x, 0.001f, 0.06f)), 0, 0.6f);
        Burst(outp, rng, 0f, 1f, 0.004f, 500f, 8000f);
        Strike(outp, 0f, 0.6f, [820f, 1620f, 2640f, 3900f], [0.07f, 0.05f, 0.035f, 0.025f], [1f, 0.7f, 0.45f, 0.3f], rng);
        Mix(outp, White(rng, length).Bandpass(2200f, 1.2f).Shape(x => AttackDecay(x, 0.002f, 0.07f)), 0, 0.5f);
        for (int i = 0; i < 35; i++)
        {
            float u = rng.Next();
            // The squared draw puts half of the shards within about 0.24 s. The latest comes at
            // 0.91 s, where the amplitude factor below is still about 0.17.
            float t = 0.01f + 0.9f * u * u;
            float a = 0.35f * (1f - t / 1.1f) * rng.Range(0.4f, 1f);
            float f = rng.Range(1200f, 4200f);
            Strike(outp, t, a, [f, f * 1.8f], [rng.Range(0.015f, 0.04f), 0.012f], [1f, 0.4f], rng);
            Burst(outp, rng, t, a * 0.4f, 0.0007f, 1500f, 9000f);
        }
        // Three heavier pieces, lower in pitch than the shards. Their times are drawn
        // independently, so they may come in any order or overlap; the layers simply add up.
        for (int i = 0; i < 3; i++)
        {
            float t = rng.Range(0.3f, 0.8f);
            float f = rng.Range(400f, 700f);
            Strike(outp, t, 0.3f, [f, f * 2.1f], [0.03f, 0.015f], [1f, 0.5f], rng);
        }
        return outp.Room(0.25f).Edges(0.0005f, 0.05f).Master(0.9f);
    }

    public static float[] BreakFruit()
    {
        var rng = new SynthRandom(304);
        const float length = 1.0f;
        var outp = Buffer(length);
        Mix(outp, Sine(length, x => Glide(x, 100f, 55f, 0.1f)).Shape(x => AttackDecay(x, 0.002f, 0.09f)), 0, 0.8f);
        Mix(outp, Pink(rng, length).Lowpass(x => Glide(x, 3000f, 400f, 0.2f), 1f).Shape(x => AttackDecay(x, 0.003f, 0.09f)), 0, 0.9f);
        // The band centre glides from 1100 to 450 Hz and wobbles by 250 Hz nine times a second. At
        // its lowest it is 200 Hz, so the filter frequency stays positive; a deeper wobble has to
        // keep that margin.
        var squish = White(rng, length)
            .Bandpass(x => Glide(x, 1100f, 450f, 0.3f) + 250f * MathF.Sin(2 * MathF.PI * 9f * x), 5f)
            .Shape(x => AttackDecay(x, 0.01f, 0.15f));
        Mix(outp, squish, 0, 0.9f);
        for (int i = 0; i < 12; i++)
        {
            // Droplets are spread evenly, unlike the shards of the other breaks. The last one
            // starts by 0.65 s and lasts 0.06 s, well inside the one-second buffer.
            float t = 0.05f + 0.6f * rng.Next();
            float f = rng.Range(500f, 900f);
            // Droplets: a quick upward chirp, what a small drop of juice sounds like hitting a surface.
            var drop = Sine(0.06f, x => Glide(x, f, f * 2.2f, 0.025f)).Shape(x => AttackDecay(x, 0.001f, 0.015f)).Edges(0.0005f, 0.02f);
            Mix(outp, drop, t, 0.45f * rng.Range(0.4f, 1f));
        }
        Grit(outp, rng, 20, 0.02f, 0.4f, 0.12f, 200f, 1500f);
        return outp.Room(0.15f).Edges(0.0005f, 0.05f).Master(0.85f);
    }

    // ---- cues -----------------------------------------------------------------------------------

    public static float[] HitMarker()
    {
        var rng = new SynthRandom(401);
        var outp = Buffer(0.15f);
        // The cue stays dry, with no Room pass, and its longest mode decays in 25 ms, so quick
        // successive hits remain separate ticks.
        Strike(outp, 0f, 1f, [2400f, 3600f, 5200f], [0.025f, 0.015f, 0.01f], [1f, 0.6f, 0.35f], rng);
        Burst(outp, rng, 0f, 0.4f, 0.0005f, 3000f, 12000f);
        return outp.Edges(0.0003f, 0.02f).Master(0.7f);
    }

    /// <summary>Into slow motion: everything winds down like a stopping tape, air is sucked in, a deep boom lands.</summary>
    public static float[] BulletTimeEnter()
    {
        var rng = new SynthRandom(402);
        const float length = 1.6f;
        var outp = Buffer(length);
        var tape = Saw(length, x => Glide(x, 420f, 55f, 1.1f));
        // The second saw runs about 1.5 times as high, a fifth above, at both ends of the glide.
        // It is added before the filter so that both voices darken together.
        Mix(tape, Saw(length, x => Glide(x, 630f, 82f, 1.1f)), 0, 0.7f);
        // The result is not assigned: this relies on Lowpass and Shape changing the buffer in
        // place, and the next line mixes that same buffer.
        tape.Lowpass(x => Glide(x, 6000f, 300f, 1.2f), 2f).Shape(x => AttackDecay(x, 0.02f, 0.5f));
        Mix(outp, tape, 0, 0.3f);
        Mix(outp, Sine(length, x => Glide(x, 90f, 38f, 0.8f)).Shape(x => AttackDecay(x, 0.01f, 0.45f)), 0, 0.9f);
        var suck = Pink(rng, length).Bandpass(x => Glide(x, 4000f, 300f, 1.0f), 1.5f).Shape(x => Swell(x, 0f, 0.08f, 1.3f));
        Mix(outp, suck, 0, 0.7f);
        return outp.Room(0.4f, 1.0f, 0.8f).Edges(0.002f, 0.1f).Master(0.8f);
    }

    /// <summary>Out of slow motion: the reverse, a rising sweep that snaps back to speed.</summary>
    public static float[] BulletTimeExit()
    {
        var rng = new SynthRandom(403);
        const float length = 1.0f;
        var outp = Buffer(length);
        // Both saws climb, 60 to 380 Hz and 90 to 570 Hz, which keeps them a fifth apart
        // throughout. The swell peaks at 0.55 s, near the top of the glide, and ends at 0.95 s,
        // giving the snap.
        var tape = Saw(length, x => Glide(x, 60f, 380f, 0.6f));
        Mix(tape, Saw(length, x => Glide(x, 90f, 570f, 0.6f)), 0, 0.7f);
        tape.Lowpass(x => Glide(x, 300f, 5000f, 0.7f), 2f).Shape(x => Swell(x, 0f, 0.55f, 0.95f));
        Mix(outp, tape, 0, 0.3f);
        var rise = Pink(rng, length).Bandpass(x => Glide(x, 300f, 5000f, 0.7f), 1.5f).Shape(x => Swell(x, 0f, 0.6f, 0.95f));
        Mix(outp, rise, 0, 0.8f);
        return outp.Room(0.3f, 0.9f).Edges(0.005f, 0.05f).Master(0.8f);
    }

    // ---- voice ----------------------------------------------------------------------------------

    public static float[] PainLittle()
    {
        var rng = new SynthRandom(501);
        const float length = 0.45f;
        // The functions give pitch, loudness and vowel over time. Pitch drops in a straight line,
        // 125 Hz at 0.35 s and about 112 Hz at the end. The second loudness factor closes the
        // voice at 0.45 s, exactly the length, so the two must change together.
        var voice = Voice(rng, length, x => 170f - 45f * x / 0.35f,
            x => AttackDecay(x, 0.02f, 0.11f) * (1f - Swell(x, 0.3f, 0.45f, 0.6f)),
            x => Vowel.Blend(Vowel.U, Vowel.Hm, x / 0.3f), 0.12f, 0.6f);
        Mix(voice, Pink(rng, length).Bandpass(1200f, 1f).Shape(x => AttackDecay(x, 0.005f, 0.05f)), 0, 0.1f);
        return voice.Room(0.08f).Edges(0.002f, 0.05f).Master(0.8f);
    }

    public static float[] PainBig()
    {
        var rng = new SynthRandom(502);
        const float length = 0.9f;
        // The cry rises from 185 to 220 Hz in 0.08 s and then glides down from the same 220 Hz, so
        // the pitch has no step at the join. The vowel argument runs from -0.4 to 1.4, so Blend
        // has to accept values outside 0 to 1.
        var voice = Voice(rng, length,
            x => (x < 0.08f ? Lerp(185f, 220f, x / 0.08f) : Glide(x - 0.08f, 220f, 140f, 0.62f)) * (1f + 0.012f * MathF.Sin(2 * MathF.PI * 7f * x)),
            x => AttackDecay(x, 0.03f, 0.33f),
            x => Vowel.Blend(Vowel.A, Vowel.U, (x - 0.2f) / 0.5f), 0.18f, 1.2f);
        return voice.Room(0.1f).Edges(0.002f, 0.08f).Master(0.85f);
    }

    public static float[] Die()
    {
        var rng = new SynthRandom(503);
        const float length = 1.6f;
        // The vowel goes from A to O in 0.6 s and then from O to Hm over 0.8 s. Both branches give
        // O at 0.6 s, which avoids a jump in the mouth shape.
        var voice = Voice(rng, length,
            x => Glide(x, 205f, 85f, 1.3f) * (1f + 0.02f * MathF.Sin(2 * MathF.PI * 5.5f * x)),
            x => AttackDecay(x, 0.04f, 0.55f),
            x => x < 0.6f ? Vowel.Blend(Vowel.A, Vowel.O, x / 0.6f) : Vowel.Blend(Vowel.O, Vowel.Hm, (x - 0.6f) / 0.8f), 0.2f, 1.5f);
        // A last breath under the fading voice: it starts at 0.9 s, peaks at 1.2 s and is gone
        // just before the 1.6 s end.
        Mix(voice, Pink(rng, length).Bandpass(900f, 0.8f).Shape(x => Swell(x, 0.9f, 1.2f, 1.58f)), 0, 0.08f);
        return voice.Room(0.12f).Edges(0.002f, 0.1f).Master(0.85f);
    }

    public static float[] PainDrown()
    {
        var rng = new SynthRandom(504);
        const float length = 0.7f;
        // An 11 Hz tremolo moves the loudness between 0.3 and 1 of its envelope, for a gargle. The
        // voice is low-passed before the bubbles are added, so it sounds under water while they
        // stay clear.
        var voice = Voice(rng, length, x => 150f - 30f * x,
            x => AttackDecay(x, 0.03f, 0.18f) * (0.65f + 0.35f * MathF.Sin(2 * MathF.PI * 11f * x)),
            _ => Vowel.U, 0.2f, 0.8f).Lowpass(900f);
        // The latest bubble starts at 0.6 s and lasts 0.07 s, so it finishes inside the 0.7 s
        // buffer.
        Bubbles(voice, rng, 10, 0.05f, 0.6f, 0.5f);
        return voice.Edges(0.002f, 0.05f).Master(0.8f);
    }

    public static float[] DieDrown()
    {
        var rng = new SynthRandom(505);
        const float length = 1.7f;
        // The same approach as PainDrown, but slower and deeper: a 9 Hz tremolo between 0.2 and 1,
        // a lower cutoff, and a pitch that sinks from 170 towards 80 Hz.
        var voice = Voice(rng, length, x => Glide(x, 170f, 80f, 1.4f),
            x => AttackDecay(x, 0.05f, 0.6f) * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * 9f * x)),
            x => Vowel.Blend(Vowel.O, Vowel.Hm, x / 1.2f), 0.25f, 1.2f).Lowpass(800f);
        Bubbles(voice, rng, 28, 0.05f, 1.5f, 0.55f);
        return voice.Edges(0.002f, 0.1f).Master(0.8f);
    }

    // ---- interface ------------------------------------------------------------------------------

    /// <summary>A gem used: a bright glockenspiel arpeggio with sparkles.</summary>
    public static float[] Success()
    {
        var rng = new SynthRandom(601);
        const float length = 1.5f;
        var outp = Buffer(length);
        // MIDI notes of an E major chord, E5, G sharp, B and E6; the pad below holds E4 and B4, so
        // the two agree. Transpose them together.
        float[] notes = [76f, 80f, 83f, 88f];
        for (int i = 0; i < notes.Length; i++)
        {
            float f = Midi(notes[i]);
            var bell = Fm(length, f, 3.5f, x => 2.5f * Decay(x, 0.08f) + 0.2f).Shape(x => AttackDecay(x, 0.002f, 0.35f));
            // Bells enter 70 ms apart, the last at 0.21 s. Each is as long as the whole buffer, so
            // the later ones are cut at its end, by which time they have decayed.
            Mix(outp, bell, i * 0.07f, 0.5f);
        }
        for (int i = 0; i < 8; i++)
        {
            float f = rng.Range(4000f, 8000f);
            Strike(outp, 0.25f + rng.Range(0f, 0.6f), 0.12f, [f], [0.05f], [1f], rng);
        }
        var pad = Sine(length, _ => Midi(64f));
        Mix(pad, Sine(length, _ => Midi(71f)), 0, 0.7f);
        Mix(outp, pad.Shape(x => Swell(x, 0f, 0.2f, 1.4f)), 0, 0.15f);
        return outp.Room(0.35f, 0.9f).Edges(0.002f, 0.1f).Master(0.75f);
    }

    /// <summary>No gem left: a dull descending "bu-bum".</summary>
    public static float[] Error()
    {
        // The length is exact: the second tone starts at 0.14 s and lasts 0.36 s, ending at 0.5 s.
        // No random source is needed, since nothing here is noise.
        var outp = Buffer(0.5f);
        (float Start, float Note, float Tau)[] tones = [(0f, 55f, 0.08f), (0.14f, 50f, 0.12f)];
        foreach (var (start, note, tau) in tones)
        {
            float f = Midi(note);
            var tone = Saw(0.36f, f);
            // A second saw 0.6 % sharp beats slowly against the first, about 1.2 times a second at
            // the 196 Hz of note 55, which roughens the tone.
            Mix(tone, Saw(0.36f, f * 1.006f), 0, 0.8f);
            tone.Lowpass(1200f, 1.2f).Shape(x => AttackDecay(x, 0.005f, tau)).Edges(0.001f, 0.04f);
            Mix(outp, tone, start, 1f);
        }
        return outp.Room(0.1f).Edges(0.001f, 0.05f).Master(0.6f);
    }

    /// <summary>
    /// Two high modes and a noise tick give the snap, and the quieter 600 Hz strike gives it some
    /// body. It is all over within 80 ms, so repeated presses do not smear.
    /// </summary>
    public static float[] UiClick()
    {
        var rng = new SynthRandom(603);
        var outp = Buffer(0.08f);
        Strike(outp, 0f, 1f, [1800f, 3100f], [0.008f, 0.005f], [1f, 0.5f], rng);
        Burst(outp, rng, 0f, 0.5f, 0.0004f, 2000f, 10000f);
        Strike(outp, 0f, 0.3f, [600f], [0.01f], [1f], rng);
        return outp.Edges(0.0002f, 0.01f).Master(0.55f);
    }

    /// <summary>
    /// Softer than UiClick because its modes lie about an octave lower and its noise stops at 4000
    /// Hz, not because of the slightly lower final level alone.
    /// </summary>
    public static float[] UiClickSoft()
    {
        var rng = new SynthRandom(604);
        var outp = Buffer(0.1f);
        Strike(outp, 0f, 1f, [900f, 1650f], [0.012f, 0.008f], [1f, 0.5f], rng);
        Burst(outp, rng, 0f, 0.4f, 0.0006f, 800f, 4000f);
        return outp.Edges(0.0002f, 0.01f).Master(0.5f);
    }

    // ---- shared ingredients -----------------------------------------------------------------------

    /// <summary>Scattered tiny noise grains after an impact, thinning out: pebbles, soil, splatter.</summary>
    private static void Grit(float[] into, SynthRandom rng, int count, float from, float to, float amplitude, float low, float high)
    {
        for (int i = 0; i < count; i++)
        {
            // One draw sets both time and loudness, so later grains are also weaker. For
            // ImpactStone, u = 0.5 gives 0.02 + 0.3 × 0.25 = 0.095 s and half the amplitude before
            // the random factor; near u = 1 a grain fades to nothing.
            float u = rng.Next();
            float t = from + (to - from) * u * u;
            float a = amplitude * (1f - u) * rng.Range(0.3f, 1f);
            Burst(into, rng, t, a, rng.Range(0.0008f, 0.002f), low, high);
        }
    }

    /// <summary>Rising sine chirps: air bubbles breaking through water.</summary>
    private static void Bubbles(float[] into, SynthRandom rng, int count, float from, float to, float amplitude)
    {
        for (int i = 0; i < count; i++)
        {
            // Times are uniform and unsorted, as bubbles only add to the buffer. The caller keeps
            // to at least 0.07 s, one bubble's length, before the buffer's end if the last one is
            // to sound in full.
            float t = rng.Range(from, to);
            float f = rng.Range(300f, 900f);
            var bubble = Sine(0.07f, x => Glide(x, f, f * 2.5f, 0.03f)).Shape(x => AttackDecay(x, 0.002f, 0.018f)).Edges(0.0005f, 0.025f);
            Mix(into, bubble, t, amplitude * rng.Range(0.3f, 1f));
        }
    }
}
