/*
 * Maps clip names to functions that synthesise their samples, and hands those functions to the
 * engine's clip registry. RegisterAll comes first and only stores factories; a recipe runs when
 * its clip is built, which PrepareEffects forces early for everything but the two music tracks.
 * Render bypasses the registry and runs a recipe on each call. The effect recipes below share one
 * shape: a Synth is created, layers are added at given start times in seconds, and Finish returns
 * the samples.
 */
using Engine.Audio;

namespace Game.Sound;

/// <summary>
/// Every sound the game plays, made here from oscillators, FM and filtered noise. Clips are registered
/// under "Sounds/&lt;name&gt;" (the sound manager's resource folder is <see cref="RootPath"/>) and built on first use.
/// </summary>
public static class GameSounds
{
    public const string RootPath = "Sounds";
    /// <summary>
    /// This name and the next serve both as table keys and as the names PrepareEffects skips, so a
    /// further music track has to be added to that test as well.
    /// </summary>
    public const string HomeMusic = "bgm_home";
    public const string BattleMusic = "bgm_battle";

    /// <summary>
    /// The single list of clips: an entry added here is registered, listed in names and, unless it
    /// is music, prepared early. Names match by exact case, spaces included.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> _recipes = new(StringComparer.Ordinal)
    {
        // Interface
        ["click3"] = Click,
        ["purchase"] = Purchase,
        ["gauge"] = Gauge,
        ["gauge_complete"] = GaugeComplete,
        ["goal"] = Goal,
        ["get_coin"] = GetCoin,
        ["ton"] = Ton,
        ["Win sound 4"] = WinBig,
        ["Win sound 10"] = WinSmall,
        ["Chest Gems opening"] = ChestOpening,
        ["Jewel_hit_2"] = JewelHit,
        ["Alert sounds 2"] = Alert,
        ["Book page flip 3"] = PageFlip,
        ["Heavy Game Punch 13"] = HeavyPunch,
        // Battle
        ["Swing 1"] = Swing,
        ["Pop sounds 11"] = Pop,
        ["voice"] = Voice,
        ["Laser_10"] = Laser,
        ["hit"] = Hit,
        ["enemy_dying"] = EnemyDying,
        ["enemy_dead"] = EnemyDead,
        ["fist_launch"] = FistLaunch,
        ["shoot"] = Shoot,
        ["drop"] = Drop,
        ["explosion"] = Explosion,
        ["shock_wave"] = ShockWave,
        ["reflect_wave"] = ReflectWave,
        // Music
        [HomeMusic] = Music.Home,
        [BattleMusic] = Music.Battle,
    };

    /// <summary>The clip names, without the folder.</summary>
    public static IReadOnlyCollection<string> names => _recipes.Keys;

    /// <summary>
    /// Registration and loading both build their path here, so they can't drift apart: "hit"
    /// becomes "Sounds/hit".
    /// </summary>
    public static string PathOf(string name) => RootPath + "/" + name;

    /// <summary>
    /// Builds every sound effect now (the music is left to its own load), so a battle that plays one for the
    /// first time neither synthesises it mid-fight nor puts its samples on the large-object heap then.
    /// Built clips stay cached, so this costs once per run.
    /// </summary>
    public static void PrepareEffects()
    {
        // Loads through the registry instead of calling the recipes, so the built clips are the
        // ones later playback finds. RegisterAll has to run before this.
        foreach (var name in _recipes.Keys)
            if (name != HomeMusic && name != BattleMusic) AudioClips.Load(PathOf(name));
    }

    /// <summary>Registers every clip with the engine's clip registry; names already there are kept.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, recipe) in _recipes)
        {
            string path = PathOf(name);
            if (AudioClips.Contains(path)) continue; // keep clips already built
            // The recipe is called inside the factory, so registering synthesises nothing. The
            // loop variables are new on each pass, so each factory keeps its own name and recipe.
            AudioClips.Register(path, () => new AudioClip(name, recipe(), Synth.Rate));
        }
    }

    /// <summary>The samples of one clip, or null for a name we do not make.</summary>
    public static float[] Render(string name) => _recipes.TryGetValue(name, out var r) ? r() : null;

    /// <summary>
    /// A very short falling tone with a burst of noise on its front edge, which supplies the tick.
    /// </summary>
    static float[] Click() => new Synth(0.06f, 3)
        .Tone(0, 0.01f, 1800, 1200, Wave.Triangle, 1f, Envelope.Hit)
        .Noise(0, 0.005f, 0.3f, Envelope.Hit, 4000, 4000, 2)
        .Finish(0.7f);

    /// <summary>
    /// The bell-like FM note and the noise start together; two square notes follow at 0.08 s and
    /// 0.16 s, the second higher (83, then 88).
    /// </summary>
    static float[] Purchase() => new Synth(0.7f, 5)
        .Fm(0, 0.05f, Synth.Note(88), 3.5f, 2f, 0.6f, new Envelope(0.001f, 0.4f, 0, 0.1f))
        .Tone(0.08f, 0.06f, Synth.Note(83), Synth.Note(83), Wave.Square, 0.35f, Envelope.Pluck)
        .Tone(0.16f, 0.2f, Synth.Note(88), Synth.Note(88), Wave.Square, 0.35f, Envelope.Pluck)
        .Noise(0, 0.04f, 0.2f, Envelope.Hit, 6000, 6000, 3)
        .Finish();

    /// <summary>
    /// Two rising sweeps slightly out of tune, 2 Hz apart at the start and 10 Hz at the end, so
    /// they beat against each other instead of merging.
    /// </summary>
    static float[] Gauge() => new Synth(0.55f, 7)
        .Tone(0, 0.5f, 300, 1200, Wave.Triangle, 0.8f, new Envelope(0.02f, 0.1f, 0.8f, 0.05f))
        .Tone(0, 0.5f, 302, 1210, Wave.Square, 0.15f, new Envelope(0.02f, 0.1f, 0.8f, 0.05f))
        .Finish(0.6f);

    static float[] GaugeComplete()
    {
        var s = new Synth(0.9f, 9);
        int[] notes = { 84, 88, 91, 96 };
        // Notes start 0.05 s apart, at 0, 0.05, 0.1 and 0.15 s, and ring over one another because
        // their envelopes last far longer than that step.
        for (int i = 0; i < notes.Length; i++)
            s.Fm(i * 0.05f, 0.05f, Synth.Note(notes[i]), 2f, 1.5f, 0.5f, new Envelope(0.002f, 0.5f, 0, 0.1f));
        return s.Noise(0, 0.3f, 0.1f, new Envelope(0.01f, 0.3f, 0, 0.1f), 8000, 12000, 4).Finish();
    }

    static float[] Goal()
    {
        var s = new Synth(1.4f, 11);
        // All four notes start at 0 and sound as a chord, hence the low level of 0.3 for each.
        foreach (int n in new[] { 72, 76, 79, 84 })
            s.Fm(0, 0.1f, Synth.Note(n), 1f, 1.2f, 0.3f, new Envelope(0.005f, 1.1f, 0f, 0.2f));
        return s.Finish();
    }

    /// <summary>
    /// The second, higher note starts at 0.07 s, just where the first one's length ends, so the two
    /// join without a gap.
    /// </summary>
    static float[] GetCoin() => new Synth(0.35f, 13)
        .Tone(0, 0.07f, Synth.Note(83), Synth.Note(83), Wave.Square, 0.5f, new Envelope(0.001f, 0.02f, 0.8f, 0.01f))
        .Tone(0.07f, 0.2f, Synth.Note(88), Synth.Note(88), Wave.Square, 0.5f, new Envelope(0.001f, 0.2f, 0f, 0.05f))
        .Finish(0.6f);

    /// <summary>
    /// The upper tone is about 2.7 times the lower, not a whole multiple, which gives a knock more
    /// than a note; its envelope is also the shorter one.
    /// </summary>
    static float[] Ton() => new Synth(0.18f, 15)
        .Tone(0, 0.01f, 640, 560, Wave.Sine, 1f, new Envelope(0.001f, 0.12f, 0, 0.03f))
        .Tone(0, 0.01f, 1720, 1600, Wave.Sine, 0.25f, new Envelope(0.001f, 0.05f, 0, 0.02f))
        .Finish(0.7f);

    static float[] WinSmall()
    {
        var s = new Synth(1.0f, 17);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Notes start 0.1 s apart and last 0.08 s, which leaves a small gap; the last is held
            // for 0.35 s, from 0.3 s to 0.65 s, within the 1 s clip.
            float d = i == notes.Length - 1 ? 0.35f : 0.08f;
            s.Tone(i * 0.1f, d, Synth.Note(notes[i]), Synth.Note(notes[i]), Wave.Square, 0.35f, new Envelope(0.003f, 0.1f, 0.6f, 0.15f));
            // The same note 12 steps up, an octave, in a softer wave.
            s.Tone(i * 0.1f, d, Synth.Note(notes[i] + 12), Synth.Note(notes[i] + 12), Wave.Triangle, 0.25f, new Envelope(0.003f, 0.1f, 0.5f, 0.15f));
        }
        return s.Finish();
    }

    static float[] WinBig()
    {
        // Note, start and length in seconds. The final note runs from 0.92 s to 1.52 s, so a
        // longer ending also needs a longer clip than 1.9 s.
        var s = new Synth(1.9f, 19);
        (int note, float at, float len)[] line = { (67, 0, 0.12f), (72, 0.13f, 0.12f), (76, 0.26f, 0.12f), (79, 0.39f, 0.25f), (76, 0.66f, 0.12f), (79, 0.79f, 0.12f), (84, 0.92f, 0.6f) };
        foreach (var (note, at, len) in line)
        {
            // The 0.3 s limit picks out the final note alone: the next longest is 0.25 s.
            s.Tone(at, len, Synth.Note(note), Synth.Note(note), Wave.Square, 0.3f, new Envelope(0.004f, 0.08f, 0.7f, 0.2f), len > 0.3f ? 0.01f : 0f);
            s.Tone(at, len, Synth.Note(note - 12), Synth.Note(note - 12), Wave.Triangle, 0.3f, new Envelope(0.004f, 0.08f, 0.7f, 0.2f));
        }
        // The low chord enters at 0.92 s together with the final melody note and the noise below;
        // move one and the others must follow.
        foreach (int n in new[] { 48, 55, 60, 64 })
            s.Tone(0.92f, 0.6f, Synth.Note(n), Synth.Note(n), Wave.Triangle, 0.15f, Envelope.Pad);
        return s.Noise(0.92f, 0.05f, 0.15f, new Envelope(0.001f, 0.5f, 0, 0.1f), 7000, 7000, 1.5f).Finish();
    }

    static float[] ChestOpening()
    {
        var s = new Synth(1.5f, 21);
        // The lid creaks, then gems sparkle out.
        s.Tone(0, 0.35f, 140, 220, Wave.Saw, 0.35f, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 0.04f);
        s.Noise(0, 0.35f, 0.2f, new Envelope(0.05f, 0.1f, 0.8f, 0.05f), 900, 1400, 6);
        // The thud falls in the gap between the creak, which ends at 0.35 s, and the first gem at
        // 0.45 s.
        s.Tone(0.38f, 0.01f, 90, 50, Wave.Sine, 0.6f, new Envelope(0.001f, 0.15f, 0, 0.05f));
        int[] notes = { 91, 96, 100, 103, 98, 108, 105 };
        // Seven gems 0.07 s apart, the last starting at 0.87 s, which leaves it over half a second
        // to ring before the clip ends. The note order is uneven on purpose of sparkle, not a
        // scale.
        for (int i = 0; i < notes.Length; i++)
            s.Fm(0.45f + i * 0.07f, 0.02f, Synth.Note(notes[i]), 3.01f, 1.5f, 0.25f, new Envelope(0.001f, 0.35f, 0, 0.1f));
        return s.Finish();
    }

    /// <summary>
    /// The second, higher note comes 0.03 s late and quieter, so it is heard as a glint on the
    /// first and not as a separate hit.
    /// </summary>
    static float[] JewelHit() => new Synth(0.7f, 23)
        .Fm(0, 0.02f, Synth.Note(93), 3.5f, 3f, 0.6f, new Envelope(0.001f, 0.55f, 0, 0.1f))
        .Fm(0.03f, 0.02f, Synth.Note(100), 2.01f, 1.5f, 0.35f, new Envelope(0.001f, 0.45f, 0, 0.1f))
        .Noise(0, 0.02f, 0.2f, Envelope.Hit, 9000, 9000, 3)
        .Finish();

    static float[] Alert()
    {
        var s = new Synth(1.0f, 25);
        for (int i = 0; i < 4; i++)
        {
            // Even beeps are 880 Hz and odd ones 660 Hz. They start every 0.22 s and last 0.18 s,
            // so 0.04 s parts them and the fourth ends its length at 0.84 s.
            float f = i % 2 == 0 ? 880 : 660;
            s.Tone(i * 0.22f, 0.18f, f, f, Wave.Square, 0.4f, new Envelope(0.005f, 0.02f, 0.9f, 0.02f));
        }
        // Square waves are dense: a lower peak keeps it as loud as the rest.
        return s.Finish(0.45f);
    }

    static float[] PageFlip()
    {
        var s = new Synth(0.4f, 27);
        s.Noise(0, 0.25f, 0.8f, new Envelope(0.06f, 0.15f, 0.2f, 0.05f), 1500, 5000, 0.8f);
        // Five ticks from 0.04 s to 0.22 s, all inside the 0.25 s rush of noise above, roughen it
        // like paper.
        for (int i = 0; i < 5; i++) s.Noise(0.04f + i * 0.045f, 0.005f, 0.4f, Envelope.Hit, 3000, 3000, 1.5f);
        // The page lands at 0.28 s, just after the rush has run its length.
        return s.Noise(0.28f, 0.01f, 0.6f, new Envelope(0.001f, 0.06f, 0, 0.02f), 900, 600, 1f).Finish(0.6f);
    }

    /// <summary>
    /// The sine falling from 140 to 38 Hz carries the weight; the two noise layers are brief and
    /// shape only the impact.
    /// </summary>
    static float[] HeavyPunch() => new Synth(0.5f, 29)
        .Tone(0, 0.3f, 140, 38, Wave.Sine, 1f, new Envelope(0.001f, 0.3f, 0, 0.1f))
        .Noise(0, 0.06f, 0.8f, new Envelope(0.001f, 0.08f, 0, 0.02f), 1200, 300, 0.9f)
        .Noise(0, 0.005f, 0.5f, Envelope.Hit)
        .Finish();

    /// <summary>
    /// Two noise bands rise together under the same envelope, the second higher and at half the
    /// level, so they pass as one whoosh.
    /// </summary>
    static float[] Swing() => new Synth(0.4f, 31)
        .Noise(0, 0.3f, 1f, new Envelope(0.12f, 0.18f, 0, 0.08f), 500, 2500, 3)
        .Noise(0, 0.3f, 0.5f, new Envelope(0.12f, 0.18f, 0, 0.08f), 1000, 4000, 5)
        .Finish(0.7f);

    static float[] Pop() => new Synth(0.12f, 33)
        .Tone(0, 0.07f, 900, 180, Wave.Sine, 1f, new Envelope(0.001f, 0.07f, 0, 0.02f))
        .Noise(0, 0.004f, 0.4f, Envelope.Hit, 3000, 3000, 1.5f)
        .Finish(0.8f);

    static float[] Voice()
    {
        // A short grunt: a buzzy glottal tone through two vowel formants.
        var s = new Synth(0.3f, 35);
        var env = new Envelope(0.01f, 0.06f, 0.6f, 0.08f);
        // The three layers fall together to hold the voice's colour: 690 and 510 are three times
        // 230 and 170, and 1150 is five times 230. A change of pitch here has to be carried into
        // the two sines.
        s.Tone(0, 0.14f, 230, 170, Wave.Saw, 0.25f, env, 0.02f);
        s.Tone(0, 0.14f, 690, 510, Wave.Sine, 0.35f, env);
        s.Tone(0, 0.14f, 1150, 900, Wave.Sine, 0.18f, env);
        return s.Noise(0, 0.05f, 0.1f, new Envelope(0.005f, 0.05f, 0, 0.02f), 2500, 1500, 2).Finish(0.7f);
    }

    /// <summary>
    /// Both layers share the same 0.25 s length, so the square tone's fall from 1700 to 200 Hz ends
    /// with the FM layer.
    /// </summary>
    static float[] Laser() => new Synth(0.35f, 37)
        .Fm(0, 0.25f, 1800, 0.5f, 4f, 0.6f, new Envelope(0.002f, 0.05f, 0.7f, 0.06f), 220)
        .Tone(0, 0.25f, 1700, 200, Wave.Square, 0.2f, new Envelope(0.002f, 0.05f, 0.6f, 0.06f))
        .Finish(0.6f);

    static float[] Hit() => new Synth(0.16f, 39)
        .Noise(0, 0.02f, 1f, new Envelope(0.001f, 0.08f, 0, 0.03f), 2000, 600, 1)
        .Tone(0, 0.04f, 260, 90, Wave.Sine, 0.8f, new Envelope(0.001f, 0.08f, 0, 0.03f))
        .Finish(0.7f);

    /// <summary>
    /// A long pitched fall with a little noise, in contrast to EnemyDead, where noise leads and the
    /// tone is a short thump.
    /// </summary>
    static float[] EnemyDying() => new Synth(0.5f, 41)
        .Tone(0, 0.4f, 420, 110, Wave.Saw, 0.4f, new Envelope(0.01f, 0.1f, 0.6f, 0.08f), 0.05f)
        .Noise(0, 0.2f, 0.2f, new Envelope(0.01f, 0.2f, 0, 0.05f), 800, 300, 1)
        .Finish(0.6f);

    static float[] EnemyDead() => new Synth(0.45f, 43)
        .Noise(0, 0.3f, 1f, new Envelope(0.001f, 0.3f, 0, 0.1f), 1500, 200, 0.8f)
        .Tone(0, 0.1f, 200, 60, Wave.Sine, 0.6f, new Envelope(0.001f, 0.15f, 0, 0.05f))
        .Finish(0.6f);

    static float[] FistLaunch() => new Synth(0.25f, 45)
        .Noise(0, 0.15f, 1f, new Envelope(0.01f, 0.12f, 0, 0.05f), 700, 1800, 2)
        .Tone(0, 0.05f, 300, 150, Wave.Sine, 0.3f, Envelope.Hit)
        .Finish(0.6f);

    static float[] Shoot() => new Synth(0.18f, 47)
        .Tone(0, 0.1f, 1200, 400, Wave.Square, 0.4f, new Envelope(0.001f, 0.08f, 0.2f, 0.04f))
        .Noise(0, 0.03f, 0.3f, Envelope.Hit, 5000, 2000, 1)
        .Finish(0.55f);

    /// <summary>
    /// The thump starts at 0.2 s, exactly where the falling tone's length ends; a longer fall needs
    /// a later thump.
    /// </summary>
    static float[] Drop() => new Synth(0.3f, 49)
        .Tone(0, 0.2f, 700, 250, Wave.Triangle, 0.6f, new Envelope(0.002f, 0.1f, 0.5f, 0.05f))
        .Tone(0.2f, 0.01f, 120, 60, Wave.Sine, 0.6f, Envelope.Hit)
        .Finish(0.6f);

    /// <summary>
    /// The noise sweeps from 2500 down to 120 while a sine drops to 30 Hz beneath it, so the blast
    /// darkens as it fades.
    /// </summary>
    static float[] Explosion() => new Synth(0.9f, 51)
        .Noise(0, 0.6f, 1f, new Envelope(0.002f, 0.6f, 0, 0.25f), 2500, 120, 0.7f)
        .Tone(0, 0.4f, 90, 30, Wave.Sine, 0.9f, new Envelope(0.002f, 0.4f, 0, 0.1f))
        .Finish();

    /// <summary>
    /// The tone sinks while the noise climbs from 300 to 1500, so the wave seems to spread
    /// outwards.
    /// </summary>
    static float[] ShockWave() => new Synth(0.7f, 53)
        .Tone(0, 0.5f, 160, 60, Wave.Sine, 0.8f, new Envelope(0.005f, 0.5f, 0, 0.15f))
        .Noise(0, 0.5f, 0.6f, new Envelope(0.02f, 0.5f, 0, 0.15f), 300, 1500, 1.2f)
        .Finish(0.75f);

    /// <summary>
    /// Its noise climbs from 2000 to 6000, well above the range used in ShockWave, which keeps the
    /// two waves apart by ear.
    /// </summary>
    static float[] ReflectWave() => new Synth(0.6f, 55)
        .Fm(0, 0.4f, 400, 1.5f, 3f, 0.5f, new Envelope(0.01f, 0.4f, 0, 0.15f), 900)
        .Noise(0, 0.3f, 0.2f, new Envelope(0.02f, 0.3f, 0, 0.1f), 2000, 6000, 3)
        .Finish(0.7f);
}
