/*
 * Checks the damage numbers, HP bars and hit effects of a battle by stepping their update methods
 * by hand, so elapsed time is exactly what each test passes in. Make builds each object from its
 * registered template, and Source is the character an HP bar follows. The HP bar tests change
 * Source after Set, because the bar picks up new values on its next UpdateBar.
 */
using System.Numerics;
using Engine;
using Game.Battle;

namespace Game.Tests.Battle;

public class BattleVisualsTests : BattleTestBase
{
    sealed class Source : IAvatarDataSource
    {
        public float hp { get; set; } = 100f;
        public float maxHp { get; set; } = 100f;
        public Vector3 topPosition { get; set; } = new(5f, 6f, 0f);
        public Color hpBarColor => new(0f, 1f, 0f, 1f);
    }

    /// <summary>
    /// Registration has to come before the load, which finds the template by name. The copy is
    /// activated explicitly, so the result does not depend on the template's own active state.
    /// </summary>
    static T Make<T>(string template) where T : Component
    {
        BattleObjectTemplates.Register();
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(template));
        go.SetActive(true);
        return go.GetComponent<T>();
    }

    /// <summary>
    /// Black counts as no colour whether transparent or opaque, and turns opaque red. Cyan has a
    /// red channel of 0 too but keeps its colour, so a single empty channel is not enough.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 1f, 1f, 1f)]
    public void A_number_of_no_colour_shows_red(float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var n = Make<DamageNumber>(BattleObjectTemplates.DamageNumber);
        n.Play(12, null, Vector3.Zero, null, new Color(r, g, b, a), 1f);
        Assert.Equal(new Color(er, eg, eb, ea), n.color);
    }

    [Fact]
    public void A_number_rises_100_in_half_a_second_and_calls_back_once_even_at_exactly_zero()
    {
        var n = Make<DamageNumber>(BattleObjectTemplates.DamageNumber);
        int calls = 0;
        n.Play(1234567, null, new Vector3(3f, 10f, 0f), _ => calls++, Color.white, 1f);
        // 1234567 / 1000 = 1234.567, shown with two decimals and the suffix A.
        Assert.Equal("1234.57A", n.text);
        n.UpdateDeltaTime(0.25f);
        // Two steps of 0.25 add up to exactly 0.5 in floating point, so the time left lands on
        // zero itself and not below it.
        n.UpdateDeltaTime(0.25f);
        Assert.Equal(1, calls);
        // Started at a height of 10 and rose by 100; the sideways position stays.
        Assert.Equal(110f, n.transform.localPosition.Y, 3);
        Assert.Equal(3f, n.transform.localPosition.X);
        Assert.Equal("", n.text);
        // A step after the end must not call back again.
        n.UpdateDeltaTime(0.25f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_hp_bar_shows_after_two_frames_and_follows_in_two_stages()
    {
        var bar = Make<UiHpBar>(BattleObjectTemplates.HpBar);
        var s = new Source();
        bar.Set(s);
        Assert.False(bar.rootVisible);
        bar.UpdateBar(Frame);
        Assert.False(bar.rootVisible);
        bar.UpdateBar(Frame);
        Assert.True(bar.rootVisible);
        Assert.Equal(s.topPosition, bar.transform.position);
        float full = bar.fullWidth;

        s.hp = 40f;
        float t = 0f;
        // Just past 0.4 s the front has reached 40 % while the back has not moved. The clock runs
        // on into the next loop, so the back is checked about 1.2 s after the change, not after
        // the first loop.
        while (t < 0.41f) { bar.UpdateBar(0.01f); t += 0.01f; }
        Assert.Equal(full * 0.4f, bar.frontWidth, 2);
        Assert.Equal(full, bar.backWidth, 2);
        while (t < 1.21f) { bar.UpdateBar(0.01f); t += 0.01f; }
        Assert.Equal(full * 0.4f, bar.backWidth, 2);
        Assert.Equal("40", bar.label);
    }

    const float Frame = 1f / 60f;

    [Fact]
    public void The_hp_bar_stays_over_its_character_walking_standing_or_carried()
    {
        var bar = Make<UiHpBar>(BattleObjectTemplates.HpBar);
        var s = new Source();
        bar.Set(s);
        bar.UpdateBar(Frame);
        bar.UpdateBar(Frame);
        var carrier = new GameObject("bars").transform;
        // Keeps the bar's world position while changing its parent.
        bar.transform.SetParent(carrier, true);
        // The character's top and the place of the bar's parent, frame by frame.
        var frames = new (Vector3 top, Vector3 carrier)[]
        {
            (new(5f, 6f, 0f), Vector3.Zero), (new(8f, 2f, 0f), Vector3.Zero), (new(8f, 2f, 0f), Vector3.Zero),
            (new(8f, 2f, 0f), new(30f, -4f, 0f)), (new(8f, 2f, 0f), new(30f, -4f, 0f)), (new(-3f, 9f, 0f), new(30f, -4f, 0f)),
        };
        foreach (var (top, at) in frames)
        {
            s.topPosition = top;
            // Moving the parent drags the bar along before it updates. In the fourth frame a bar
            // at (8, 2) would be carried to (38, -2), so it has to place itself in world space
            // again even though its character stood still.
            carrier.position = at;
            bar.UpdateBar(Frame);
            Assert.True(Vector3.Distance(top, bar.transform.position) < 1e-3f, $"bar at {bar.transform.position}, top at {top}");
        }
    }

    [Fact]
    public void A_change_during_the_pause_restarts_from_the_widths_reached()
    {
        var bar = Make<UiHpBar>(BattleObjectTemplates.HpBar);
        var s = new Source();
        bar.Set(s);
        bar.UpdateBar(Frame);
        bar.UpdateBar(Frame);
        float full = bar.fullWidth;
        s.hp = 50f;
        for (int i = 0; i < 60; i++) bar.UpdateBar(0.01f); // front at 50 %, back waiting
        s.hp = 20f;
        // A step of no time lets the bar notice the new value without moving, which shows that
        // neither width jumps when the change restarts the stages.
        bar.UpdateBar(0f);
        Assert.Equal(full * 0.5f, bar.frontWidth, 2);
        Assert.Equal(full, bar.backWidth, 2);
        // 1.3 s is enough for both stages to run again from the start.
        for (int i = 0; i < 130; i++) bar.UpdateBar(0.01f);
        Assert.Equal(full * 0.2f, bar.frontWidth, 2);
        Assert.Equal(full * 0.2f, bar.backWidth, 2);
    }

    [Fact]
    public void An_hp_bar_of_a_source_without_maximum_shows_empty()
    {
        var bar = Make<UiHpBar>(BattleObjectTemplates.HpBar);
        var s = new Source { maxHp = 0f };
        bar.Set(s);
        s.hp = 10f;
        // 10 / 0 is infinite and 0 / 0 is not a number, so a plain division would spoil the
        // widths. Two seconds outlast both stages.
        for (int i = 0; i < 200; i++) bar.UpdateBar(0.01f);
        Assert.Equal(0f, bar.frontWidth);
        Assert.Equal(0f, bar.backWidth);
        Assert.False(float.IsNaN(bar.frontWidth));
    }

    [Fact]
    public void An_effect_lives_its_given_time_or_its_own_and_calls_back_once()
    {
        var template = Resources.Load<GameObject>(BattleObjectTemplates.HitEffect);
        BattleObjectTemplates.Register();
        var fx = Make<GameEffect>(BattleObjectTemplates.HitEffect);
        Assert.True(fx.maxDuration > 0f);
        int calls = 0;
        // A duration of 0 selects the effect's own length, as the remaining time shows below.
        fx.Play(null, _ => calls++, 0f);
        // The first system plays with the parts under it, each drawn on top.
        var systems = fx.GetComponentsInChildren<Engine.Rendering.ParticleSystem>(true);
        Assert.Equal(2, systems.Length);
        Assert.All(systems, ps => Assert.True(ps.isPlaying));
        Assert.All(systems, ps => Assert.Equal(GameEffect.TopSortingOrder, ps.sortingOrder));
        Assert.Equal(fx.maxDuration, fx.remainingTime);
        // Playing again replaces the unfinished play, whose callback is dropped: 70 frames are
        // about 1.17 s, past the given second, and the shared counter ends at 1.
        fx.Play(null, _ => calls++, 1f);
        for (int i = 0; i < 70; i++) fx.UpdateDeltaTime(Frame);
        Assert.Equal(1, calls);
        // Without a callback it runs out and stays until released.
        fx.Play(null, null, 0.1f);
        // 20 frames are about 0.33 s, well past the 0.1 s given.
        for (int i = 0; i < 20; i++) fx.UpdateDeltaTime(Frame);
        Assert.True(fx.gameObject.activeSelf);
        _ = template;
    }
}
