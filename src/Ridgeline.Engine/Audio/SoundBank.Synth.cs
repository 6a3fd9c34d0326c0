/*
 * Synthesises the game's sounds as sample arrays, with no recorded material. Make picks a recipe
 * from the sound's name and hands it one Synth, which the recipe and its helpers share for noise
 * and random draws. A recipe fills buffers with noise or sines under decay envelopes, filters them
 * in place, mixes them at sample offsets and brings the sum to a chosen peak. Smaller recipes
 * serve as instruments in larger ones: MakeClick in the silenced shot and the explosion's debris,
 * Voice in Bark, Pluck in Music and Tune. The two looping beds, Ambience and Music, are rendered
 * longer than their loop and the surplus is worked into the start.
 */
namespace Ridgeline.Engine.Audio;

public static partial class SoundBank
{
    /// <summary>The samples of a named sound, or null for an unknown name.</summary>
    private static float[]? Make(string name)
    {
        var s = new Synth(name);
        // Anything after the prefix is accepted, so a name starting with "step-" never gives null:
        // "step-gravel-2" takes the gravel recipe and other endings the plain one.
        if (name.StartsWith("step-", StringComparison.Ordinal))
            return Footstep(s, name.StartsWith("step-gravel", StringComparison.Ordinal));
        // The number starts after the nine characters of "ambience-". A missing or out-of-range
        // number is no error here: the name falls through to the switch below and ends as null.
        if (name.StartsWith("ambience-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(9), out var area) && area is >= 0 and < AmbienceVariants)
            return Ambience(s, area);
        // Both bark families skip six characters of prefix. The range check also keeps the variant
        // from being negative, which Bark relies on when it indexes its vowels with a remainder.
        if (name.StartsWith("alert-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out var a) && a is >= 0 and < BarkVariants)
            return Bark(s, a, alert: true);
        if (name.StartsWith("taunt-", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out var t) && t is >= 0 and < BarkVariants)
            return Bark(s, t, alert: false);
        return name switch
        {
            "shot-rifle" => Gunshot(s, crack: 0.9f, body: 0.7f, decay: 0.09f, tail: 0.6f, cutoff: 5200f, thump: 90f),
            "shot-sniper" => Gunshot(s, crack: 1.2f, body: 0.9f, decay: 0.12f, tail: 1.4f, cutoff: 7000f, thump: 70f),
            "shot-smg" => Gunshot(s, crack: 0.6f, body: 0.5f, decay: 0.05f, tail: 0.35f, cutoff: 4200f, thump: 120f),
            "shot-shotgun" => Gunshot(s, crack: 0.8f, body: 1.2f, decay: 0.16f, tail: 0.8f, cutoff: 3000f, thump: 60f),
            "shot-machinegun" => Gunshot(s, crack: 0.8f, body: 0.9f, decay: 0.07f, tail: 0.45f, cutoff: 4600f, thump: 80f),
            "shot-heavyrifle" => Gunshot(s, crack: 1.0f, body: 1.1f, decay: 0.11f, tail: 0.9f, cutoff: 4000f, thump: 55f),
            "shot-launcher" => Launcher(s),
            "shot-pistol" => Gunshot(s, crack: 0.7f, body: 0.4f, decay: 0.05f, tail: 0.3f, cutoff: 5600f, thump: 150f),
            "shot-silenced" => Silenced(s),
            "click" => MakeClick(s, 3200f, 0.03f, 0.6f),
            "empty" => MakeClick(s, 1800f, 0.05f, 0.5f),
            "reload" => MakeReload(s),
            "explosion" => MakeExplosion(s),
            "hurt" => Voice(s, [('a', 0.05f), ('u', 0.22f)], pitchFrom: 160f, pitchTo: 120f, 0.32f, breath: 0.4f),
            "death" => Voice(s, [('a', 0.1f), ('o', 0.4f), ('u', 0.45f)], pitchFrom: 150f, pitchTo: 75f, 0.95f, breath: 0.35f),
            "music" => Music(s),
            "won" => Tune(s, [(60, 0.18f), (64, 0.18f), (67, 0.18f), (72, 0.9f), (67, 0.2f), (72, 1.1f)], major: true),
            "failed" => Tune(s, [(62, 0.45f), (61, 0.45f), (60, 0.45f), (55, 1.5f)], major: false),
            _ => null,
        };
    }

    // ---- guns ----

    /// <summary>A shot: a sharp crack of bright noise, a body of darker noise, a low thump and a reverberant tail.</summary>
    private static float[] Gunshot(Synth s, float crack, float body, float decay, float tail, float cutoff, float thump)
    {
        // The buffer outlasts the tail by 0.1 s, so the rifle's 0.6 s tail gives 0.7 s of samples.
        var x = Synth.Buffer(tail + 0.1f);
        var dark = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            // One noise value feeds both the crack and the body, so the two layers move together
            // and are heard as one event rather than two.
            var n = s.Noise();
            x[i] = n * crack * Synth.Decay(t, 0.0005f, 0.008f);
            dark[i] = n * body * Synth.Decay(t, 0.001f, decay);
            // The bracket makes the pitch start at three times the thump and settle on it within a
            // few hundredths of a second: the rifle's 90 Hz begins at 270 Hz.
            x[i] += MathF.Sin(2f * MathF.PI * thump * t * (1f + 2f * MathF.Exp(-t / 0.01f))) * body * Synth.Decay(t, 0.001f, decay * 0.8f);
        }
        // Only the body is darkened; the crack in x stays bright because the two are mixed
        // afterwards. For the rifle the cutoff starts at 5500 Hz, is near 2200 Hz after 0.18 s and
        // never goes below 300 Hz.
        Synth.LowPass(dark, t => cutoff * MathF.Exp(-t / (decay * 2f)) + 300f);
        Synth.Mix(x, dark, 0, 1f);
        // Reflections off the hills: a few delayed, darker copies.
        var echo = (float[])x.Clone();
        // The echo is a filtered copy, so the loop below does not feed x into itself and turn each
        // reflection into echoes of echoes.
        Synth.LowPass(echo, 1800f);
        // Each reflection comes later and weaker. With a 0.6 s tail they start about 0.09, 0.18,
        // 0.27 and 0.36 s in, each up to 0.02 s late, at gains 0.28, 0.14, 0.093 and 0.07.
        for (int k = 1; k <= 4; k++)
            Synth.Mix(x, echo, Synth.At(tail * 0.15f * k + s.Range(0f, 0.02f)), 0.28f / k);
        var room = new float[x.Length];
        for (int i = 0; i < room.Length; i++)
            room[i] = s.Noise() * 0.08f * body * Synth.Decay(i / Synth.Rate, 0.02f, tail * 0.35f);
        Synth.LowPass(room, 900f);
        Synth.Mix(x, room, 0, 1f);
        // Saturation changes the peak, so the level is set after it.
        Synth.Saturate(x, 1.6f);
        return Synth.Edges(Synth.Normalise(x, 0.92f));
    }

    private static float[] Launcher(Synth s)
    {
        // The shot arrives already normalised to 0.92, which is what the hiss's 0.5 is measured
        // against. The sum needs normalising again because the hiss can push it higher.
        var x = Gunshot(s, crack: 0.5f, body: 1.3f, decay: 0.14f, tail: 1.0f, cutoff: 2200f, thump: 50f);
        // The rocket's hiss leaving the tube.
        var hiss = Synth.Buffer(0.7f);
        for (int i = 0; i < hiss.Length; i++)
        {
            float t = i / Synth.Rate;
            hiss[i] = s.Noise() * Synth.Decay(t, 0.05f, 0.25f);
        }
        Synth.HighPass(hiss, 1500f);
        Synth.Mix(x, hiss, Synth.At(0.02f), 0.5f);
        return Synth.Edges(Synth.Normalise(x, 0.92f));
    }

    private static float[] Silenced(Synth s)
    {
        var x = Synth.Buffer(0.25f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            x[i] = s.Noise() * Synth.Decay(t, 0.001f, 0.025f) + MathF.Sin(2f * MathF.PI * 180f * t) * 0.5f * Synth.Decay(t, 0.001f, 0.02f);
        }
        // Filtering before the click is mixed in muffles the shot alone and leaves the mechanism's
        // click bright.
        Synth.LowPass(x, 1400f);
        var click = MakeClick(s, 4000f, 0.04f, 0.3f);
        Synth.Mix(x, click, Synth.At(0.03f), 0.4f);
        // The 0.7 peak keeps this below the 0.92 of the unsilenced shots even before the mix sets
        // any levels.
        return Synth.Edges(Synth.Normalise(x, 0.7f));
    }

    /// <summary>A small metal click: a tick of noise ringing at a pitch.</summary>
    private static float[] MakeClick(Synth s, float ring, float length, float peak)
    {
        var x = Synth.Buffer(length);
        for (int i = 0; i < x.Length; i++) x[i] = s.Noise() * Synth.Decay(i / Synth.Rate, 0.0002f, 0.002f);
        // The band-pass gives a new buffer and leaves x as it was, so some of the dry tick can be
        // added back for a sharp start.
        var rung = Synth.BandPass(x, ring, 8f);
        Synth.Mix(rung, x, 0, 0.3f);
        return Synth.Edges(Synth.Normalise(rung, peak), 0.2f, 3f);
    }

    private static float[] MakeReload(Synth s)
    {
        var x = Synth.Buffer(0.6f);
        // Magazine out (a slide of noise), magazine in (a clack), bolt forward (a sharper clack).
        var slide = Synth.Buffer(0.12f);
        // The half sine rises from 0 and returns to 0 over the slide, so it swells and fades
        // without a hard edge.
        for (int i = 0; i < slide.Length; i++) slide[i] = s.Noise() * MathF.Sin(MathF.PI * i / slide.Length) * 0.3f;
        Synth.HighPass(slide, 2000f);
        Synth.Mix(x, slide, 0, 1f);
        // The three noises do not overlap: the slide ends at 0.12 s, this clack runs from 0.16 to
        // 0.28 s and the bolt from 0.42 to 0.52 s, all inside the 0.6 s buffer.
        Synth.Mix(x, Metal(s, 0.12f, 1300f, 2600f), Synth.At(0.16f), 0.9f);
        Synth.Mix(x, Metal(s, 0.1f, 2100f, 3900f), Synth.At(0.42f), 1f);
        return Synth.Edges(Synth.Normalise(x, 0.8f));
    }

    /// <summary>
    /// Strikes two resonances with one short noise burst. The result has a peak of 1, so the gain a
    /// caller mixes it with is its real level.
    /// </summary>
    private static float[] Metal(Synth s, float length, float f1, float f2)
    {
        var hit = Synth.Buffer(length);
        for (int i = 0; i < hit.Length; i++) hit[i] = s.Noise() * Synth.Decay(i / Synth.Rate, 0.0003f, 0.006f);
        var a = Synth.BandPass(hit, f1, 12f);
        var b = Synth.BandPass(hit, f2, 15f);
        // Overwrites hit in place, which is only possible because both resonances have already
        // been taken from it.
        for (int i = 0; i < hit.Length; i++) hit[i] = hit[i] * 0.4f + a[i] + b[i] * 0.7f;
        return Synth.Normalise(hit, 1f);
    }

    private static float[] MakeExplosion(Synth s)
    {
        var x = Synth.Buffer(2.8f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            x[i] = s.Noise() * Synth.Decay(t, 0.004f, 0.5f);
        }
        // Filters the noise before the rumble and the crack are added, so neither is dulled. The
        // cutoff falls from 3660 Hz towards 160 Hz.
        Synth.LowPass(x, t => 3500f * MathF.Exp(-t / 0.15f) + 160f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            // The rumble slides from 68 Hz down towards 38 Hz.
            x[i] += MathF.Sin(2f * MathF.PI * (38f + 30f * MathF.Exp(-t / 0.1f)) * t) * 0.8f * Synth.Decay(t, 0.003f, 0.6f);
        }
        var crack = Synth.Buffer(0.05f);
        for (int i = 0; i < crack.Length; i++) crack[i] = s.Noise() * Synth.Decay(i / Synth.Rate, 0.0005f, 0.01f);
        Synth.Mix(x, crack, 0, 0.8f);
        // Debris settling after the blast.
        for (int k = 0; k < 14; k++)
        {
            // Each bit is made at peak 1, so the small random mix gain alone decides how loud it
            // is. The last one starts by 1.6 s, well within the 2.8 s buffer.
            var bit = MakeClick(s, s.Range(900f, 2500f), 0.03f, 1f);
            Synth.Mix(x, bit, Synth.At(s.Range(0.3f, 1.6f)), s.Range(0.03f, 0.08f));
        }
        Synth.Saturate(x, 1.8f);
        return Synth.Edges(Synth.Normalise(x, 0.95f));
    }

    // ---- footsteps ----

    private static float[] Footstep(Synth s, bool gravel)
    {
        // The length covers the latest part: a toe thud starting at 0.055 s ends at 0.155 s, and a
        // gravel grain starting at 0.16 s ends at 0.166 s. Moving either later needs a longer
        // buffer.
        var x = Synth.Buffer(gravel ? 0.22f : 0.16f);
        // Heel then toe: two thuds of dark noise.
        foreach (var (at, amp) in new[] { (0f, 1f), (s.Range(0.035f, 0.055f), 0.6f) })
        {
            var thud = Synth.Buffer(0.1f);
            for (int i = 0; i < thud.Length; i++) thud[i] = s.Noise() * amp * Synth.Decay(i / Synth.Rate, 0.002f, 0.018f);
            // On plain ground the cutoff is drawn anew for heel and toe, so the two thuds differ
            // in colour as well as in level.
            Synth.LowPass(thud, gravel ? 900f : s.Range(350f, 550f));
            Synth.Mix(x, thud, Synth.At(at), 1f);
        }
        if (gravel)
        {
            // Stones shifting: short bright grains.
            int grains = 18 + (int)s.Range(0f, 10f);
            for (int g = 0; g < grains; g++)
            {
                var grain = Synth.Buffer(0.006f);
                // Fades in a straight line from full to nearly nothing. The cast matters: integer
                // division would give 0 throughout and leave the grain unfaded.
                for (int i = 0; i < grain.Length; i++) grain[i] = s.Noise() * (1f - i / (float)grain.Length);
                Synth.HighPass(grain, 2500f);
                Synth.Mix(x, grain, Synth.At(s.Range(0f, 0.16f)), s.Range(0.1f, 0.35f));
            }
        }
        return Synth.Edges(Synth.Normalise(x, 0.6f));
    }

    // ---- voices ----

    private static readonly Dictionary<char, (float F1, float F2, float F3)> Vowels = new()
    {
        ['a'] = (750f, 1200f, 2550f),
        ['e'] = (480f, 1850f, 2600f),
        ['i'] = (320f, 2250f, 3000f),
        ['o'] = (520f, 880f, 2450f),
        ['u'] = (340f, 780f, 2300f),
    };

    /// <summary>Vowel-like sound: a pulse train at a gliding pitch through three formant filters, gliding between vowels.</summary>
    private static float[] Voice(Synth s, (char Vowel, float Seconds)[] vowels, float pitchFrom, float pitchTo, float length, float breath)
    {
        var src = Synth.Buffer(length);
        // Counts cycles and is summed sample by sample, because the pitch changes all the time;
        // multiplying time by the current pitch would make the phase jump.
        double phase = 0;
        for (int i = 0; i < src.Length; i++)
        {
            float t = i / Synth.Rate;
            // Glides in a straight line from one pitch to the other with a 3 Hz wobble, about five
            // times a second. Halfway through "hurt" the centre is 140 Hz.
            var f = pitchFrom + (pitchTo - pitchFrom) * (t / length) + MathF.Sin(t * 31f) * 3f;
            phase += f / Synth.Rate;
            var p = (float)(phase - Math.Floor(phase));
            // A glottal-ish pulse: a sharp rise and a slower fall.
            var pulse = p < 0.3f ? MathF.Sin(p / 0.3f * MathF.PI * 0.5f) : MathF.Cos((p - 0.3f) / 0.7f * MathF.PI * 0.5f);
            // The pulse runs from 0 to 1, so taking off 0.5 makes it swing to both sides of zero
            // before breath noise is added.
            src[i] = pulse - 0.5f + s.Noise() * breath;
        }
        var outBuf = new float[src.Length];
        // Render each vowel's formants over the whole clip, then crossfade by time.
        var bounds = new List<(float Start, float End, float[] Sound)>();
        float at = 0f;
        foreach (var (v, secs) in vowels)
        {
            // A letter missing from Vowels throws here, so a new vowel needs its formants in the
            // table first.
            var (f1, f2, f3) = Vowels[v];
            var a = Synth.BandPass(src, f1, 6f);
            var b = Synth.BandPass(src, f2, 8f);
            var c = Synth.BandPass(src, f3, 10f);
            var mixed = new float[src.Length];
            for (int i = 0; i < src.Length; i++) mixed[i] = a[i] + b[i] * 0.6f + c[i] * 0.3f;
            bounds.Add((at, at + secs, mixed));
            at += secs;
        }
        for (int i = 0; i < outBuf.Length; i++)
        {
            // Stretches the vowels' summed length, held in at by now, over the clip, so their
            // seconds act as proportions. For "hurt" they total 0.27 s in a 0.32 s clip, and the
            // border at 0.05 s is heard at about 0.059 s.
            float t = i / Synth.Rate * at / length;
            for (int k = 0; k < bounds.Count; k++)
            {
                var (st, en, snd) = bounds[k];
                var w = Weight(t, st, en, 0.04f, k == 0, k == bounds.Count - 1);
                if (w > 0f) outBuf[i] += snd[i] * w;
            }
            float tt = i / Synth.Rate;
            // The outer fades use real clip time, not the stretched time: 15 ms in and 80 ms out.
            outBuf[i] *= MathF.Min(1f, tt / 0.015f) * MathF.Min(1f, (length - tt) / 0.08f);
        }
        return Synth.Edges(Synth.Normalise(outBuf, 0.8f));
    }

    /// <summary>
    /// Crossfade weight of one vowel. Around a border the two neighbours add up to 1: with the
    /// border at 0.05 and a fade of 0.04, time 0.03 gives 0.75 to the earlier vowel and 0.25 to the
    /// later, and both have 0.5 on the border itself. The first and last vowel keep full weight at
    /// the clip's outer ends.
    /// </summary>
    private static float Weight(float t, float start, float end, float fade, bool first, bool last)
    {
        if (t < start - fade && !first) return 0f;
        if (t > end + fade && !last) return 0f;
        float w = 1f;
        if (!first) w = MathF.Min(w, Math.Clamp((t - start + fade) / (2 * fade), 0f, 1f));
        if (!last) w = MathF.Min(w, Math.Clamp((end + fade - t) / (2 * fade), 0f, 1f));
        return w;
    }

    /// <summary>Short shouted syllables: an alert is two or three sharp high syllables, a taunt a longer sing-song phrase.</summary>
    private static float[] Bark(Synth s, int variant, bool alert)
    {
        // Even variants get the shorter phrase and odd ones a syllable more: 2 or 3 for an alert,
        // 3 or 4 for a taunt.
        var syllables = alert ? 2 + variant % 2 : 3 + variant % 2;
        var vowelsOf = alert ? "aeao" : "oaeiu";
        var x = Synth.Buffer(alert ? 0.75f : 1.3f);
        float at = 0.01f;
        var basePitch = (alert ? 185f : 140f) + variant * 9f;
        for (int k = 0; k < syllables; k++)
        {
            var len = alert ? s.Range(0.14f, 0.22f) : s.Range(0.16f, 0.3f);
            // Each syllable glides between two letters that lie two places apart in the string,
            // wrapping at its end. The first syllable of taunt 1 goes from 'a' to 'i', and its
            // second from 'e' to 'o'.
            var v1 = vowelsOf[(variant + k) % vowelsOf.Length];
            var v2 = vowelsOf[(variant + k + 2) % vowelsOf.Length];
            // An alert's last syllable ends 40 Hz under the base pitch while the earlier ones end
            // 15 Hz above it; a taunt alternates up and down for its sing-song.
            var rise = alert ? (k == syllables - 1 ? -40f : 15f) : (k % 2 == 0 ? 25f : -30f);
            var syl = Voice(s, [(v1, len * 0.5f), (v2, len * 0.5f)], basePitch + s.Range(-8f, 8f), basePitch + rise, len, breath: alert ? 0.25f : 0.15f);
            // A consonant puff in front of the syllable.
            var puff = Synth.Buffer(0.03f);
            for (int i = 0; i < puff.Length; i++) puff[i] = s.Noise() * (1f - i / (float)puff.Length);
            Synth.HighPass(puff, 2500f);
            Synth.Mix(x, puff, Synth.At(at), 0.25f);
            // The syllable begins 20 ms after its 30 ms puff, so the two overlap and are heard as
            // one sound.
            Synth.Mix(x, syl, Synth.At(at + 0.02f), 1f);
            at += len + (alert ? s.Range(0.03f, 0.07f) : s.Range(0.04f, 0.1f));
        }
        return Synth.Edges(Synth.Normalise(x, alert ? 0.85f : 0.75f));
    }

    // ---- music ----

    // ---- ambience ----

    /// <summary>
    /// A quiet bed of the battlefield's air, 12 s that loop: wind in gusts (noise, low-passed, its cutoff and level
    /// drifting slowly), bird calls (short rising and falling whistles at random moments) and distant activity (far,
    /// dull thuds and the hum of an engine somewhere down the valley). The areas weigh the three differently: the open
    /// ridge is windy, the woods have more birds, the camps more activity.
    /// </summary>
    private static float[] Ambience(Synth s, int area)
    {
        const float loop = 12f;
        // Areas from 2 up share the last set of weights, so a further variant needs its own case
        // to sound different in balance.
        var (wind, birds, activity) = area switch
        {
            0 => (1f, 0.6f, 0.3f),
            1 => (0.6f, 1f, 0.2f),
            _ => (0.7f, 0.4f, 1f),
        };
        int n = Synth.At(loop);
        // The extra second is wind that carries on past the loop's end, needed for the cross-fade
        // at the bottom.
        var x = new float[n + Synth.At(1f)];
        // Wind: two slow gust cycles with whole periods per loop, so the gusts join across the seam.
        var air = new float[x.Length];
        for (int i = 0; i < air.Length; i++) air[i] = s.Noise();
        // Two and five whole cycles fit in the loop, and the sum stays between 0.1 and 1. The
        // wind's cutoff therefore moves between 300 and 750 Hz, and its level follows the same
        // curve, so gusts get brighter as they get louder.
        float Gust(float t) => 0.55f + 0.3f * MathF.Sin(2f * MathF.PI * 2f * t / loop) + 0.15f * MathF.Sin(2f * MathF.PI * 5f * t / loop + 1f);
        Synth.LowPass(air, t => 250f + 500f * Gust(t));
        for (int i = 0; i < air.Length; i++) air[i] *= Gust(i / Synth.Rate);
        Synth.Mix(x, air, 0, 0.9f * wind);
        // Birds: a few calls of two to four chirps each.
        int calls = (int)MathF.Round(6f * birds);
        // Rounding gives 4 calls for area 0, 6 for area 1 and 2 for the rest.
        for (int c = 0; c < calls; c++)
        {
            // Starting at least a second before the end leaves room for the whole call, as its
            // chirps are only 0.11 s apart.
            float at = s.Range(0f, loop - 1f), f = s.Range(2600f, 4200f);
            int chirps = (int)s.Range(2f, 5f);
            for (int k = 0; k < chirps; k++)
            {
                var chirp = Synth.Buffer(0.07f);
                float sweep = s.Range(-0.35f, 0.35f), phase = 0f;
                for (int i = 0; i < chirp.Length; i++)
                {
                    float t = i / Synth.Rate, u = t / 0.07f;
                    // Summing the phase lets the pitch bend smoothly by up to 35 per cent either
                    // way; the half sine on the next line opens and closes the chirp at zero.
                    phase += 2f * MathF.PI * f * (1f + sweep * u) / Synth.Rate;
                    chirp[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * u);
                }
                Synth.Mix(x, chirp, Synth.At(at + k * 0.11f), 0.12f * birds);
            }
        }
        // Distant activity: dull thuds far off and an engine's low hum coming and going.
        int thuds = (int)MathF.Round(4f * activity);
        for (int k = 0; k < thuds; k++)
        {
            var thud = Synth.Buffer(0.6f);
            for (int i = 0; i < thud.Length; i++) thud[i] = s.Noise() * Synth.Decay(i / Synth.Rate, 0.01f, 0.15f);
            Synth.LowPass(thud, 180f);
            // A thud lasts 0.6 s, so the latest start still lets it finish inside the loop.
            Synth.Mix(x, thud, Synth.At(s.Range(0f, loop - 0.6f)), 0.8f * activity);
        }
        // Rounds the hum to whole cycles per loop, 564 here, so the wave meets itself at the seam.
        // Its octave below then fits too. Keep the rounding if the loop's length changes.
        var hum = MathF.Round(47f * loop) / loop;
        Synth.AddSine(x, n, hum, t => 0.03f * activity * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t / loop)));
        Synth.AddSine(x, n, 2f * hum, t => 0.015f * activity * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t / loop)));
        // Fold what rings past the end onto the start, and cross-fade the noise's seam.
        var looped = new float[n];
        Array.Copy(x, looped, n);
        int fade = Math.Min(Synth.At(1f), x.Length - n);
        for (int i = 0; i < fade; i++)
        {
            // At the first sample the weight is 0 and the output is x[n], the very sample that
            // follows the loop's last one, so the wrap has no jump. Over the next second it moves
            // across to the loop's own start.
            float w = i / (float)fade;
            looped[i] = looped[i] * w + x[n + i] * (1f - w);
        }
        return Synth.Normalise(looped, 0.5f);
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: twelve notes down halve the frequency, so note
    /// 57 is 220 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// The mission and menu loop: a low drone, a slow minor pulse of soft bass notes and a quiet snare pattern, 16 beats
    /// at 96 beats a minute. Sounds ringing past the end are folded onto the start, so the loop joins without a seam.
    /// </summary>
    private static float[] Music(Synth s)
    {
        const float beat = 60f / 96f;
        const int beats = 16;
        float loop = beat * beats;
        int n = Synth.At(loop);
        // A beat is 0.625 s and the loop 10 s. The two spare seconds hold what rings over; the
        // longest is the bell on beat 14, which ends at 10.95 s.
        var x = new float[n + Synth.At(2f)];
        // Drone on D and A with whole cycles per loop.
        foreach (var (note, amp) in new[] { (38, 0.22f), (45, 0.12f), (50, 0.05f) })
        {
            // Nudges each drone note to whole cycles per loop: note 38 goes from about 73.42 to
            // 73.4 Hz, far too little to hear as out of tune, and its octave fits as well.
            var f = MathF.Round(Midi(note) * loop) / loop;
            float Swell(float t) => 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * t / loop);
            Synth.AddSine(x, n, f, t => amp * Swell(t));
            Synth.AddSine(x, n, 2f * f, t => amp * 0.25f * Swell(t));
        }
        // Bass pulse: D D F D | C C A, C | D D F G | F E D C
        int[] bass = [50, 50, 53, 50, 48, 48, 45, 48, 50, 50, 53, 55, 53, 52, 50, 48];
        // Taken an octave below the written notes. Each pluck lasts 1.6 beats, so it overlaps the
        // next one and the line sounds joined.
        for (int b = 0; b < beats; b++) Synth.Mix(x, Pluck(s, Midi(bass[b] - 12), beat * 1.6f), Synth.At(b * beat), 0.3f);
        // High sparse bell line, a little uneasy.
        (int Beat, int Note)[] bells = [(0, 74), (3, 77), (6, 76), (8, 74), (11, 81), (14, 79)];
        foreach (var (b, note) in bells) Synth.Mix(x, Bell(Midi(note), 2.2f), Synth.At(b * beat), 0.06f);
        // Military snare: quiet hits and a roll into the next bar.
        for (int b = 0; b < beats; b++)
        {
            Synth.Mix(x, Snare(s, 0.18f), Synth.At(b * beat + beat * 0.5f), b % 4 == 3 ? 0.12f : 0.07f);
            // On every fourth beat six short hits, about 47 ms apart and growing from 0.04 to
            // 0.09, lead into the next bar.
            if (b % 4 == 3)
                for (int r = 0; r < 6; r++) Synth.Mix(x, Snare(s, 0.08f), Synth.At(b * beat + beat * (0.55f + r * 0.075f)), 0.04f + r * 0.01f);
            if (b % 2 == 0) Synth.Mix(x, Kick(beat), Synth.At(b * beat), 0.25f);
        }
        var looped = new float[n];
        Array.Copy(x, looped, n);
        // The overrun is added, not cross-faded, because it is notes ringing out over the loop's
        // beginning. The drone is written for n samples only, so it is not doubled here. The spare
        // part must stay shorter than the loop or the index would run past the end.
        for (int i = n; i < x.Length; i++) looped[i - n] += x[i];
        return Synth.Normalise(looped, 0.55f);
    }

    private static float[] Pluck(Synth s, float f, float length)
    {
        var x = Synth.Buffer(length);
        float Env(float t) => Synth.Decay(t, 0.01f, length * 0.3f);
        Synth.AddSine(x, x.Length, f, Env);
        float phase = 0f, step = f / Synth.Rate;
        for (int i = 0; i < x.Length; i++)
        {
            phase += step;
            // Wrapping at a half keeps the sawtooth between -0.5 and 0.5, and it starts from 0, so
            // the note begins without a step.
            if (phase >= 0.5f) phase -= 1f;
            x[i] += 1.2f * phase * Env(i / Synth.Rate);
        }
        // The closing filter makes the pluck: bright at 1080 Hz when struck, then dulling quickly
        // towards 180 Hz.
        Synth.LowPass(x, t => 180f + 900f * MathF.Exp(-t / 0.08f));
        return Synth.Edges(x);
    }

    private static float[] Bell(float f, float length)
    {
        var x = Synth.Buffer(length);
        Synth.AddSine(x, x.Length, f, t => Synth.Decay(t, 0.003f, length * 0.3f));
        // The second partial is not a whole multiple of the first, which gives the metallic ring.
        // Its extra decay lets it die away before the main tone.
        Synth.AddSine(x, x.Length, f * 2.76f, t => 0.4f * MathF.Exp(-t / 0.3f) * Synth.Decay(t, 0.003f, length * 0.3f));
        return Synth.Edges(x);
    }

    private static float[] Snare(Synth s, float length)
    {
        var x = Synth.Buffer(length);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            x[i] = s.Noise() * Synth.Decay(t, 0.001f, 0.04f) + MathF.Sin(2f * MathF.PI * 190f * t) * 0.4f * Synth.Decay(t, 0.001f, 0.02f);
        }
        // Runs after noise and tone are summed, so the 190 Hz tone is thinned along with the noise
        // and stays clear of the kick and bass.
        Synth.HighPass(x, 600f);
        return Synth.Edges(x);
    }

    private static float[] Kick(float length)
    {
        // Uses only half the length it is given: a beat of 0.625 s makes a kick of about 0.31 s.
        var x = Synth.Buffer(length * 0.5f);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / Synth.Rate;
            // The pitch drops from 105 Hz towards 45 Hz. The phase is summed in cycles so the drop
            // stays smooth.
            phase += (45f + 60f * MathF.Exp(-t / 0.03f)) / Synth.Rate;
            x[i] = MathF.Sin((float)(2 * Math.PI * phase)) * Synth.Decay(t, 0.002f, 0.12f);
        }
        return Synth.Edges(x);
    }

    /// <summary>A short brass-like tune; the won tune is bright and major, the failed tune slow and falling, over a soft chord.</summary>
    private static float[] Tune(Synth s, (int Note, float Seconds)[] notes, bool major)
    {
        float total = 0f;
        foreach (var (_, secs) in notes) total += secs;
        // The 1.2 s past the last note hold its half-second release and the chord, which lasts a
        // second longer than the melody.
        var x = Synth.Buffer(total + 1.2f);
        float at = 0f;
        foreach (var (note, secs) in notes)
        {
            var f = Midi(note);
            var tone = Synth.Buffer(secs + 0.5f);
            for (int i = 0; i < tone.Length; i++)
            {
                float t = i / Synth.Rate;
                var vib = 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.2f);
                var ph = f * vib * t;
                // Sawtooth from -1 to 1 out of the phase in cycles: 1.25 gives 0.5 and 1.75 gives
                // -0.5.
                var saw = 2f * (ph - MathF.Floor(ph + 0.5f));
                // While held, the note rises in 30 ms and eases to about 0.8; after secs it dies
                // away in the extra half second, underneath the next note.
                var env = t < secs ? MathF.Min(1f, t / 0.03f) * (0.8f + 0.2f * MathF.Exp(-t / 0.1f)) : MathF.Exp(-(t - secs) / 0.12f);
                tone[i] = saw * env;
            }
            Synth.LowPass(tone, t => 700f + 2200f * MathF.Exp(-t / 0.15f));
            Synth.Mix(x, tone, Synth.At(at), 0.5f);
            at += secs;
        }
        // The chord stands an octave below the final note, so notes must not be empty. The won
        // tune ends on 72 and gets 60, 64, 67; the failed one ends on 55 and gets 43, 46, 50, with
        // the minor third.
        int root = notes[^1].Note - 12;
        int[] chord = major ? [root, root + 4, root + 7] : [root, root + 3, root + 7];
        foreach (var c in chord) Synth.Mix(x, Pluck(s, Midi(c), total + 1f), 0, 0.15f);
        return Synth.Edges(Synth.Normalise(x, 0.7f), 5f, 60f);
    }
}
