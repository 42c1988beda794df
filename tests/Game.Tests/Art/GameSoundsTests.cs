/*
 * Checks the game's registered sounds as data, without playing them. The constructor refills the
 * static clip store for every test and Dispose empties it again. The Played list is the pivot: one
 * test loads each listed name and measures its samples, and another makes sure no registered name
 * is absent from the list, so a new sound has to be added there to pass. The music tracks get a
 * further check on how their end meets their start.
 */
using Engine.Audio;
using Game.Sound;

namespace Game.Tests.Art;

[Collection("Audio")]
public sealed class GameSoundsTests : IDisposable
{
    public GameSoundsTests() { AudioClips.Clear(); GameSounds.RegisterAll(); }
    public void Dispose() => AudioClips.Clear();

    static readonly string[] Played =
    {
        // Named by the game's code.
        "Swing 1", "Pop sounds 11", "voice", "Book page flip 3", "Heavy Game Punch 13", "Alert sounds 2",
        "Win sound 10", "Win sound 4", "Chest Gems opening", "Jewel_hit_2", "Laser_10", "get_coin", "ton",
        "click3", "gauge", "gauge_complete", "goal", "purchase",
        // Offered to the battle templates.
        "hit", "enemy_dying", "enemy_dead", "fist_launch", "shoot", "drop", "explosion", "shock_wave", "reflect_wave",
        GameSounds.HomeMusic, GameSounds.BattleMusic,
    };

    /// <summary>
    /// Wrapping the array gives one test case per name, so a failure names its sound.
    /// </summary>
    public static TheoryData<string> PlayedNames => new(Played);

    [Theory]
    [MemberData(nameof(PlayedNames))]
    public void Every_name_resolves_to_an_audible_clean_clip(string name)
    {
        var clip = AudioClips.Load(GameSounds.PathOf(name));
        Assert.NotNull(clip);
        Assert.Equal(name, clip.name);
        Assert.InRange(clip.length, 0.03f, 30f);
        float peak = 0f;
        foreach (float v in clip.data)
        {
            Assert.False(float.IsNaN(v) || float.IsInfinity(v));
            peak = Math.Max(peak, Math.Abs(v));
        }
        // The loudest sample must reach 0.2, so a nearly silent clip fails, and must not pass 1,
        // the limit of full scale.
        Assert.InRange(peak, 0.2f, 1f);
        // Effects end silent, so a cut-off tail never clicks.
        if (name != GameSounds.HomeMusic && name != GameSounds.BattleMusic)
            Assert.True(Math.Abs(clip.data[^1]) < 0.01f, $"{name} ends at {clip.data[^1]}");
    }

    [Fact]
    public void Every_registered_name_is_in_the_played_list()
    {
        var listed = Played.ToHashSet();
        var unlisted = GameSounds.names.Where(n => !listed.Contains(n)).ToArray();
        Assert.True(unlisted.Length == 0, "not in the list: " + string.Join(", ", unlisted));
    }

    [Theory]
    [InlineData(GameSounds.HomeMusic)]
    [InlineData(GameSounds.BattleMusic)]
    public void Music_loops_without_a_jump_at_the_seam(string name)
    {
        var clip = AudioClips.Load(GameSounds.PathOf(name));
        var d = clip.data;
        Assert.True(clip.length >= 8f);
        float interior = 0f;
        // The largest step between neighbouring samples is the yardstick for the seam: if it is
        // 0.12, a jump of 0.10 from the last sample back to the first passes and 0.15 fails.
        for (int i = 1; i < d.Length; i++) interior = Math.Max(interior, Math.Abs(d[i] - d[i - 1]));
        Assert.True(Math.Abs(d[0] - d[^1]) <= interior, $"seam {Math.Abs(d[0] - d[^1])} vs interior {interior}");
    }
}
