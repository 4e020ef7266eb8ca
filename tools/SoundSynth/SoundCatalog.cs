/*
 * Holds a named recipe for each sound and turns a name into a finished clip. Small builders such
 * as Gunshot, Thud and Ring layer filtered noise and gliding tones, and the recipes in All combine
 * them, usually ending in Normalize. Make looks up a recipe, runs it and converts the samples to
 * 16-bit PCM. Buf methods change their buffer in place and return it, so the order of a chain
 * matters. The buffer on the left of Mix fixes the length, and samples past its end are dropped
 * unless wrapping is on.
 */
namespace RailStrike.Tools.SoundSynth;

/// <summary>Every sound file of the game's banks, by file name (without ".wav"), with the recipe that makes it.</summary>
public static class SoundCatalog
{
    /// <summary>
    /// The pitch falls to 70% during the click, so 1800 Hz ends near 1260 Hz. A decay of a quarter
    /// of the length leaves about 2% of the level at the end, which avoids an audible cut. The
    /// level is not normalized here; callers do that after mixing.
    /// </summary>
    static Buf Click(double f, double len = 0.06) => Gen.Tone(len, f, f * 0.7, Wave.Square).LowPass(3000).Env(0.001, len / 4);
    static Buf Chime(int[] notes, double step, double decay = 0.18)
    {
        // Each note rings for three decay times, down to about 5%, and the buffer leaves room for
        // the last one. Four notes with step 0.06 and decay 0.12 give 0.60 s, while the last note
        // runs from 0.18 to 0.54 s.
        var b = new Buf(step * notes.Length + decay * 3);
        for (var i = 0; i < notes.Length; i++)
            b.Mix(Gen.Tone(decay * 3, Gen.Note(notes[i]), Wave.Sine).Env(0.002, decay), step * i);
        // Overlapping notes add up, so the peak depends on the step and the decay. Scaling the
        // finished sum gives chimes the same peak whatever their notes.
        return b.Normalize(0.6f);
    }

    /// <summary>
    /// Layers a noise burst over a falling tone. The parameter crack is the low-pass cutoff of the
    /// noise in Hz, so higher values sound brighter. The parameter body is the decay time in
    /// seconds, not a level; the tone uses 80% of it and fades sooner than the noise.
    /// </summary>
    static Buf Gunshot(uint seed, double length, double body, double crack, double bodyHz, float drive)
    {
        var b = new Buf(length);
        b.Mix(Gen.Noise(length, seed).LowPass(crack).Env(0.0005, body));
        // The tone drops to 40% of its starting pitch: 110 Hz glides to 44 Hz over the full
        // length, though the envelope has mostly faded it before then.
        b.Mix(Gen.Tone(length, bodyHz, bodyHz * 0.4).Env(0.0005, body * 0.8), 0, 0.8f);
        // Drive must come before Normalize. The tanh curve bends loud samples more than quiet
        // ones, so its effect depends on the incoming level, and it changes the peak that
        // Normalize then sets.
        return b.Drive(drive).Normalize(0.85f);
    }

    /// <summary>
    /// Uses the same layering as Gunshot, but the envelopes scale with the length and the low tone
    /// is mixed at 1.2, above the noise, to give weight. A longer explosion therefore also decays
    /// more slowly.
    /// </summary>
    static Buf Explosion(uint seed, double length, double cutoff)
    {
        var b = Gen.Noise(length, seed).LowPass(cutoff).Env(0.004, length / 4);
        b.Mix(Gen.Tone(length, 70, 28).Env(0.002, length / 5), 0, 1.2f);
        return b.Drive(2.5f).Normalize(0.9f);
    }

    /// <summary>
    /// The noise buffer is the base that the 160 to 70 Hz tone is added to, and both last len
    /// seconds. Callers vary the seed and the cutoff to get related but distinct impacts.
    /// </summary>
    static Buf Thud(uint seed, double cutoff, double len = 0.14) =>
        Gen.Noise(len, seed).LowPass(cutoff).Env(0.001, len / 5).Mix(Gen.Tone(len, 160, 70).Env(0.001, len / 6), 0, 0.6f).Normalize(0.75f);

    /// <summary>
    /// Starts from a silent buffer of len seconds, so the 0.04 s noise strike doesn't limit the
    /// length. The second partial, at 2.76 times the base pitch, is not a whole multiple, which
    /// gives a metallic rather than a musical tone. It decays twice as fast, leaving the base pitch
    /// to ring on.
    /// </summary>
    static Buf Ring(uint seed, double f, double len) =>
        new Buf(len)
            .Mix(Gen.Noise(0.04, seed).HighPass(2000).Env(0.0005, 0.01), 0, 0.6f)
            .Mix(Gen.Tone(len, f, Wave.Sine).Env(0.001, len / 4), 0, 0.5f)
            .Mix(Gen.Tone(len, f * 2.76, Wave.Sine).Env(0.001, len / 8), 0, 0.25f)
            .Normalize(0.7f);

    static Buf Ambience(uint seed, double len, double cutoff, float tone, double toneHz, float chirps)
    {
        // The closing Normalize cancels any overall gain, so the 0.5 only sets the noise level
        // relative to the tone and the chirps.
        var b = Gen.Noise(len, seed).LowPass(cutoff).Gain(0.5f);
        // The check does more than save work: recipes without a tone pass 0 Hz, and Gen.Tone
        // divides by its start frequency, so 0 would turn the samples into NaN.
        if (tone > 0) b.Mix(Gen.Tone(len, toneHz, Wave.Triangle), 0, tone);
        if (chirps > 0)
            for (var i = 0; i < 5; i++)
                b.Mix(Gen.Tone(0.12, 2400 + i * 300, 3200 + i * 250).Env(0.01, 0.03), 0.3 + i * 0.55, chirps, wrap: true);
        // Fade both ends into the middle of a copy so the loop seam is continuous.
        var half = b.Length / 2;
        var loop = new Buf(len);
        // The weight is 0 at the start, 1 in the middle and near 0 at the end. Sample 0 therefore
        // moves wholly to the middle, and the middle sample adds nothing at the start. Both edges
        // of the loop end up close to zero and meet without a click. The modulo sends the second
        // half of the source back to the front.
        for (var i = 0; i < b.Length; i++)
        {
            var w = (float)Math.Sin(Math.PI * i / b.Length);
            loop.S[i] += b.S[i] * w;
            loop.S[(i + half) % b.Length] += b.S[i] * (1 - w);
        }
        return loop.Normalize(0.45f);
    }

    /// <summary>
    /// The values are functions, so building the table synthesizes nothing, and each call renders a
    /// fresh buffer that the caller may change. Fixed seeds make the result repeatable. Ordinal
    /// sorting gives the same order under any culture. The key is also the clip name and the stem
    /// of the .wav file the tool writes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<Buf>> All = new SortedDictionary<string, Func<Buf>>(StringComparer.Ordinal)
    {
        // interface
        ["ui_click"] = () => Click(1800).Normalize(0.6f),
        ["ui_open"] = () => Gen.Tone(0.16, 500, 1100, Wave.Triangle).Env(0.005, 0.05).Normalize(0.5f),
        ["ui_close"] = () => Gen.Tone(0.14, 1000, 450, Wave.Triangle).Env(0.005, 0.045).Normalize(0.5f),
        ["ui_start"] = () => Chime([67, 72, 76, 79], 0.06, 0.12),
        ["ui_reward"] = () => Chime([72, 76, 79, 84], 0.08),
        ["ui_coins_1"] = () => Chime([88, 93], 0.05, 0.08),
        ["ui_coins_2"] = () => Chime([86, 91], 0.05, 0.08),
        ["ui_hard_mode"] = () => Gen.Tone(0.6, 90, 60, Wave.Saw).LowPass(600).Env(0.01, 0.2).Mix(Chime([60, 63, 66], 0.1, 0.15), 0, 0.6f).Normalize(0.7f),
        ["ui_button_show"] = () => Gen.Tone(0.12, 700, 1500, Wave.Sine).Env(0.003, 0.04).Normalize(0.5f),
        ["ui_result_roulette"] = () => Chime([72, 79, 84, 79, 84], 0.09),
        ["ui_result_gun"] = () => Chime([67, 71, 74, 79, 83], 0.08, 0.22),
        ["ui_roulette"] = () => { var b = new Buf(1.2); for (var i = 0; i < 16; i++) b.Mix(Click(2200 - i * 60, 0.03), i * 0.07); return b.Normalize(0.6f); },
        ["ui_tryout"] = () => Chime([64, 68, 71, 76], 0.07),
        // player
        ["footstep_1"] = () => Thud(11, 700, 0.12),
        ["footstep_2"] = () => Thud(12, 850, 0.12),
        ["footstep_3"] = () => Thud(13, 600, 0.12),
        ["player_hurt"] = () => Gen.Tone(0.3, 320, 180, Wave.Saw).LowPass(900).Env(0.005, 0.09).Mix(Thud(21, 400, 0.2), 0, 0.7f).Normalize(0.75f),
        ["player_heal"] = () => Chime([69, 73, 76, 81], 0.07, 0.2),
        ["bullet_time_start"] = () => Gen.Tone(0.6, 900, 120, Wave.Sine).Env(0.01, 0.25).Mix(Gen.Noise(0.6, 31).LowPass(400).Env(0.05, 0.2), 0, 0.4f).Normalize(0.6f),
        ["bullet_time_end"] = () => Gen.Tone(0.45, 140, 850, Wave.Sine).Env(0.01, 0.18).Normalize(0.55f),
        // hits and deaths
        ["hit_body_1"] = () => Thud(41, 1200, 0.12),
        ["hit_body_2"] = () => Thud(42, 1500, 0.12),
        ["hit_body_heavy"] = () => Thud(43, 900, 0.18),
        ["enemy_death"] = () => Gen.Tone(0.45, 260, 110, Wave.Saw).LowPass(800).Env(0.01, 0.14).Mix(Thud(44, 500, 0.3), 0.08, 0.8f).Normalize(0.7f),
        ["headshot"] = () => Thud(45, 2500, 0.1).Mix(Ring(46, 1900, 0.25), 0, 0.6f).Normalize(0.8f),
        ["hit_glass"] = () => Gen.Noise(0.35, 51).HighPass(3000).Env(0.001, 0.08).Mix(Ring(52, 3100, 0.3), 0, 0.4f).Normalize(0.7f),
        ["hit_metal"] = () => Ring(53, 1250, 0.35),
        ["hit_concrete"] = () => Gen.Noise(0.2, 54).LowPass(2500).Env(0.001, 0.04).Normalize(0.7f),
        ["gun_box_hit"] = () => Thud(55, 1100, 0.2).Mix(Ring(56, 600, 0.2), 0, 0.3f).Normalize(0.75f),
        // player guns, one per switch state
        ["gun_shotgun"] = () => Gunshot(61, 0.5, 0.12, 3500, 110, 2.5f),
        ["gun_ak47"] = () => Gunshot(62, 0.3, 0.06, 5000, 150, 2.2f),
        ["gun_desert_eagle"] = () => Gunshot(63, 0.4, 0.09, 4200, 120, 2.6f),
        ["gun_mp5"] = () => Gunshot(64, 0.22, 0.04, 6000, 190, 1.8f),
        ["gun_m4a1"] = () => Gunshot(65, 0.28, 0.055, 5600, 160, 2.0f),
        ["gun_bearing9"] = () => Gunshot(66, 0.22, 0.04, 6500, 210, 1.7f),
        ["gun_revolver"] = () => Gunshot(67, 0.45, 0.1, 3800, 115, 2.8f),
        ["gun_scar"] = () => Gunshot(68, 0.32, 0.065, 4600, 140, 2.4f),
        ["gun_vector"] = () => Gunshot(69, 0.2, 0.035, 7000, 220, 1.6f),
        ["gun_xm1014"] = () => Gunshot(70, 0.48, 0.11, 3300, 100, 2.7f),
        // reloads (named by the guns' reload animation events)
        ["reload_mag_out"] = () => Click(900, 0.08).Mix(Thud(71, 1800, 0.08), 0.02, 0.5f).Normalize(0.6f),
        ["reload_mag_in"] = () => Click(700, 0.1).Mix(Thud(72, 1500, 0.1), 0.01, 0.7f).Normalize(0.65f),
        ["reload_bolt"] = () => Click(1300, 0.06).Mix(Click(1000, 0.06), 0.09).Normalize(0.65f),
        ["reload_shell"] = () => Click(1100, 0.07).Mix(Thud(73, 1300, 0.07), 0.015, 0.5f).Normalize(0.6f),
        // enemies and blasts
        ["explosion_1"] = () => Explosion(81, 1.1, 900),
        ["explosion_2"] = () => Explosion(82, 1.0, 1200),
        ["enemy_rifle"] = () => Gunshot(83, 0.26, 0.05, 4200, 140, 2.0f),
        ["enemy_rocket_launch"] = () => Gen.Noise(0.6, 84).LowPass(1500).Env(0.02, 0.2).Mix(Gen.Tone(0.6, 300, 90, Wave.Saw).LowPass(700).Env(0.01, 0.2), 0, 0.5f).Normalize(0.75f),
        ["enemy_rocket"] = () => Gen.Noise(0.8, 85).LowPass(2200).Ar(0.05, 0.3).Normalize(0.6f),
        ["enemy_shotgun_1"] = () => Gunshot(86, 0.45, 0.11, 3000, 105, 2.4f),
        ["enemy_shotgun_2"] = () => Gunshot(87, 0.45, 0.11, 3200, 100, 2.5f),
        ["enemy_gatling"] = () => { var b = new Buf(0.5); for (var i = 0; i < 6; i++) b.Mix(Gunshot(88 + (uint)i, 0.12, 0.025, 5200, 170, 1.8f), i * 0.075); return b.Normalize(0.8f); },
        ["enemy_turret"] = () => Gunshot(95, 0.3, 0.06, 3800, 90, 2.8f),
        ["aircraft_engine"] = () => { var b = Gen.Noise(2.0, 96).LowPass(500); b.Mix(Gen.Tone(2.0, 55, Wave.Saw).LowPass(300), 0, 0.4f); return Loopable(b).Normalize(0.5f); },
        ["aircraft_explosion"] = () => Explosion(97, 1.4, 700),
        ["aircraft_missile"] = () => Gen.Noise(0.7, 98).LowPass(2600).Env(0.01, 0.25).Mix(Gen.Tone(0.7, 900, 300), 0, 0.25f).Normalize(0.7f),
        ["aircraft_debris"] = () => { var b = new Buf(0.9); for (var i = 0; i < 5; i++) b.Mix(Thud(99 + (uint)i, 900, 0.2), i * 0.15, 0.8f - i * 0.1f); return b.Normalize(0.7f); },
        // music loops
        ["music_menu"] = () => Music.Loop(new(112, 8, [60, 57, 65, 67], true, Pad: 0.3f, Bass: 0.35f, Kick: 0.4f, Hat: 0.15f, Arp: 0.15f, Seed: 3)),
        ["music_battle_none"] = () => Music.Loop(new(90, 6, [57, 53, 55], false, Pad: 0.4f, Seed: 5)),
        ["music_battle_nervous"] = () => Music.Loop(new(100, 8, [57, 58, 57, 56], false, Pad: 0.3f, Bass: 0.4f, BassEighths: true, Hat: 0.15f, Seed: 7)),
        ["music_battle_fight"] = () => Music.Loop(new(128, 8, [57, 53, 48, 55], false, Pad: 0.2f, Bass: 0.45f, BassEighths: true, Kick: 0.6f, Snare: 0.4f, Hat: 0.2f, Arp: 0.18f, Seed: 9)),
        ["music_battle_boss"] = () => Music.Loop(new(140, 8, [52, 53, 52, 58], false, Pad: 0.2f, Bass: 0.5f, BassEighths: true, Kick: 0.7f, Snare: 0.45f, Hat: 0.2f, Arp: 0.2f, ArpSixteenths: true, Seed: 11)),
        ["music_battle_clear"] = () => Music.Loop(new(110, 8, [60, 65, 67, 60], true, Pad: 0.35f, Bass: 0.3f, Hat: 0.12f, Arp: 0.2f, Seed: 13)),
        ["music_battle_midboss"] = () => Music.Loop(new(134, 8, [55, 56, 55, 51], false, Pad: 0.2f, Bass: 0.5f, BassEighths: true, Kick: 0.65f, Snare: 0.4f, Hat: 0.2f, Arp: 0.18f, Seed: 15)),
        ["music_battle_lastboss"] = () => Music.Loop(new(148, 8, [50, 51, 50, 56], false, Pad: 0.22f, Bass: 0.55f, BassEighths: true, Kick: 0.75f, Snare: 0.5f, Hat: 0.22f, Arp: 0.22f, ArpSixteenths: true, Seed: 17)),
        ["music_battle_win"] = () => Music.Loop(new(120, 8, [60, 65, 67, 72], true, Pad: 0.35f, Bass: 0.3f, Kick: 0.35f, Arp: 0.25f, ArpSixteenths: true, Seed: 19)),
        ["music_battle_lose"] = () => Music.Loop(new(70, 4, [57, 55], false, Pad: 0.45f, Bass: 0.25f, Seed: 21)),
        // ambience loops, one flavour per map
        ["amb_wind"] = () => Ambience(101, 3.0, 350, 0f, 0, 0f),
        ["amb_city"] = () => Ambience(102, 3.0, 900, 0.05f, 110, 0f),
        ["amb_forest"] = () => Ambience(103, 3.0, 500, 0f, 0, 0.08f),
        ["amb_industrial"] = () => Ambience(104, 3.0, 700, 0.12f, 60, 0f),
    };

    /// <summary>Cross-fades the second half over the first so the end runs straight into the start.</summary>
    static Buf Loopable(Buf b)
    {
        // The result is half as long as the input, so 2.0 s of engine noise becomes a 1.0 s loop.
        // A recipe must render twice the length it wants.
        var half = b.Length / 2;
        var loop = new Buf(half / (double)Buf.Rate);
        for (var i = 0; i < half; i++)
        {
            // At i = 0 the output is b.S[half]; near the end it approaches b.S[half - 1]. These
            // are neighbours in the source, so jumping from the end to the start continues the
            // same waveform.
            var w = i / (float)half;
            loop.S[i] = b.S[i] * w + b.S[i + half] * (1 - w);
        }
        return loop;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name that is not in All. Nothing is cached, so each call
    /// renders the sound again. The rate must be the one the recipes were rendered at, or pitch and
    /// length would shift.
    /// </summary>
    public static RailStrike.Engine.Audio.AudioClip Make(string name) =>
        new(name, All[name]().ToPcm(), Buf.Rate);
}
