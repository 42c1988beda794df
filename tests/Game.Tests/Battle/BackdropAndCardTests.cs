/*
 * Tests the battle's backdrop, its reward burst and the level-up cards on a headless engine.
 * Backdrop and burst are assembled by hand from bare objects, with their fields filled directly,
 * and time moves only when the host is stepped, so positions can be checked after a known number
 * of frames. The card tests take a real card from the battle fixture's panel, and the last of them
 * clicks it through the event system with a simulated pointer.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.BattleScreen;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>The stage backdrop's private materials and the reward burst.</summary>
public class BackdropAndBurstTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_sky_and_mountain_tints_one_private_copy_of_its_material_and_leaves_the_template_alone()
    {
        var template = new Material("sky");
        template.SetColor("_TopColor", Color.white);
        var sky = Sky(template, out var skyRenderer);
        var other = Sky(template, out var otherRenderer);
        // The first Setup makes the private copy. The second must recolour that same object, while
        // the other sky must end up with its own.
        sky.Setup(Color.red, Color.blue, 3f);
        var copy = sky.sharedMaterial;
        sky.Setup(Color.green, Color.black, 5f); // the same copy, new colours
        other.Setup(Color.blue, Color.white, 1f);
        Assert.Same(copy, sky.sharedMaterial);
        Assert.Same(copy, skyRenderer.sharedMaterial);
        Assert.Equal((Color.green, Color.black, 5f), (copy.GetColor("_TopColor"), copy.GetColor("_BottomColor"), copy.GetFloat("_Length")));
        Assert.NotSame(copy, other.sharedMaterial);
        Assert.Equal(Color.blue, otherRenderer.sharedMaterial.GetColor("_TopColor"));
        // The template was set to white before any Setup and has to be white still, since other
        // skies copy from it.
        Assert.Equal(Color.white, template.GetColor("_TopColor"));

        var hsb = new Material("hsb");
        var mountain = new GameObject("mountain").AddComponent<Mountain>();
        mountain._material = hsb;
        // ToArray creates the four renderers once; a lazy sequence would make new ones each time
        // it was read.
        var layers = new[] { "front", "back1", "back2", "back3" }.Select(n => new GameObject(n).AddComponent<SpriteRenderer>()).ToArray();
        (mountain._front, mountain._back1, mountain._back2, mountain._back3) = (layers[0], layers[1], layers[2], layers[3]);
        mountain.Setup(0.2f, 0.5f, 0.9f);
        var shared = mountain.sharedMaterial;
        mountain.Setup(0.4f, 0.6f, 0.7f);
        Assert.Same(shared, mountain.sharedMaterial);
        Assert.All(layers, l => Assert.Same(shared, l.sharedMaterial));
        Assert.Equal((0.4f, 0.6f, 0.7f), (shared.GetFloat("_Hue"), shared.GetFloat("_Saturation"), shared.GetFloat("_Brightness")));
        Assert.Equal(0f, hsb.GetFloat("_Hue"));
    }

    /// <summary>
    /// Builds a sky with its renderer and template assigned by hand, both of which Setup relies on.
    /// </summary>
    static Sky Sky(Material template, out SpriteRenderer renderer)
    {
        var sky = new GameObject("sky").AddComponent<Sky>();
        renderer = sky.gameObject.AddComponent<SpriteRenderer>();
        sky._sky = renderer;
        sky._material = template;
        return sky;
    }

    /// <summary>
    /// Builds a reward burst with the given number of hidden icons; zero is allowed and gives an
    /// empty array.
    /// </summary>
    static RewardAnimation Burst(int icons)
    {
        var go = new GameObject("burst", typeof(RectTransform));
        // The object stays inactive until its fields are filled, so nothing that runs on
        // activation meets them unset.
        go.SetActive(false);
        var anim = go.AddComponent<RewardAnimation>();
        anim._amountText = new GameObject("amount", typeof(RectTransform)).AddComponent<Label>();
        anim._rewardImages = Enumerable.Range(0, icons).Select(i =>
        {
            var icon = new GameObject("icon" + i, typeof(RectTransform)).AddComponent<Image>();
            icon.transform.SetParent(go.transform, false);
            icon.gameObject.SetActive(false);
            return icon;
        }).ToArray();
        go.SetActive(true);
        return anim;
    }

    [Fact]
    public void A_burst_throws_every_icon_out_its_own_way_then_gathers_and_hides_them_and_a_second_burst_replaces_the_first()
    {
        var anim = Burst(4);
        anim.Initialise(120, null);
        Assert.Equal("120", anim._amountText.text);
        anim.PlayRewardAnimation(120);
        Assert.Equal(4, anim.playingRewardSequences.Count);
        var icons = anim._rewardImages.Select(i => i.rectTransform).ToArray();
        Assert.All(icons, t => Assert.True(t.gameObject.activeSelf));
        Assert.All(icons, t => Assert.Equal(new Vector3(0.35f, 0.35f, 0.35f), t.localScale));
        _host.Step(12); // the 0.2 s outward move is over
        // The icons fly out around this point and not around their parent's origin, so it is
        // subtracted before distance and direction are checked.
        var from = new Vector3(50f, -60f, 0f);
        for (int i = 0; i < 4; i++)
        {
            var d = icons[i].localPosition - from;
            // The throw is 10 to 30 long, with 0.1 allowed on each side for rounding.
            Assert.InRange(d.Length(), 9.9f, 30.1f);
            // Icon 0 goes along (0, 1), icon 1 along (-1, 0), icon 2 along (0, -1) and icon 3
            // along (1, 0).
            float a = i * 90f * Mathf.Deg2Rad; // up, turned by a quarter each
            var dir = Vector3.Normalize(d);
            Assert.Equal(-MathF.Sin(a), dir.X, 2);
            Assert.Equal(MathF.Cos(a), dir.Y, 2);
        }
        anim.PlayRewardAnimation(120); // kills the running ones
        // Still four: sequences of the first burst left in the list would raise the count.
        Assert.Equal(4, anim.playingRewardSequences.Count);
        // Forty frames see the second burst through, after which the icons are hidden and back at
        // their origin for the next one.
        _host.Step(40);
        Assert.All(icons, t => Assert.False(t.gameObject.activeSelf));
        Assert.All(icons, t => Assert.Equal(Vector3.Zero, t.localPosition));

        // With no icons the call must start nothing and must not fail.
        var empty = Burst(0);
        empty.PlayRewardAnimation(5);
        Assert.Empty(empty.playingRewardSequences);
    }

    [Fact]
    public void The_counting_number_runs_from_the_shown_amount_to_the_new_one()
    {
        var anim = Burst(1);
        anim.Initialise(100, null);
        anim.PlayNumberAnimation(200, 1f, 0f);
        // Thirty frames are half of the one-second count, so the text must lie strictly between
        // the two amounts; the exact value depends on the easing and is not checked.
        _host.Step(30);
        int mid = int.Parse(anim._amountText.text);
        Assert.InRange(mid, 101, 199);
        // This makes 70 frames in all, past the 60 the count needs, so the end value has been
        // reached.
        _host.Step(40);
        Assert.Equal("200", anim._amountText.text);
        Assert.Equal(200, anim.gemAmount);
    }
}

/// <summary>The level-up cards, tapped through the pointer.</summary>
public class UpgradeCardTests
{
    [Theory]
    // rarity, no ads, tag shown, tag is the rare sprite, needs an ad
    [InlineData(RarityType.Normal, false, false, false, false)]
    [InlineData(RarityType.Good, false, true, false, false)]
    [InlineData(RarityType.Rare, false, true, true, false)]
    [InlineData(RarityType.Epic, false, true, true, true)]
    [InlineData(RarityType.Legend, true, true, true, false)]
    public void The_rarity_decides_the_tag_and_whether_the_card_needs_an_ad(RarityType rarity, bool noAds, bool tag, bool rareSprite, bool ad)
    {
        using var f = new GameViewFixture();
        var card = f.panel.upgradeButtons[0];
        card.InitializeHeal(rarity, () => { }, noAds);
        Assert.Equal(tag, card.rarityTag.gameObject.activeSelf);
        // The sprite is compared even when the tag is hidden: a Normal card still carries the good
        // one.
        Assert.Same(rareSprite ? card._rarityTagSpriteRare : card._rarityTagSpriteGood, card.rarityTag.sprite);
        // Epic is the row that expects an ad. The Legend row passes noAds as true and expects
        // none.
        Assert.Equal(ad, card.requireAd);
        Assert.Equal(ad, card.adIcon.activeSelf);
    }

    [Fact]
    public void Each_kind_shows_its_kind_text_and_picture_and_a_tap_runs_the_last_choice_only()
    {
        using var f = new GameViewFixture();
        var master = f.master;
        var card = f.panel.upgradeButtons[0];
        var pendulum = master.weapon.GetAll().First(w => w.type == Quibel.ZendrelUI.Data.WeaponMasterData.WeaponType.Pendulum);
        // The upgrade must name a sub-weapon, because the icon check below looks that weapon up by
        // its id.
        var ball = master.weaponUpgrade.GetAll().FirstOrDefault(u => u.weaponID == pendulum.id && u.subWeaponId > 0);
        Assert.NotNull(ball);
        card.Initialize(ball, RarityType.Normal, () => { }, false);
        Assert.Equal(Localization.LocalizationUtil.Localize("LEVEL_UP_ADD_NEW_BALL"), card.typeText.text);
        Assert.Same(master.weapon.Get(ball.subWeaponId).icon, card.weaponIcon.sprite);
        Assert.Same(card._upgradePendulumButtonSprite, card.buttonImage.sprite);
        card.Initialize(pendulum, RarityType.Normal, () => { }, false);
        Assert.Equal(Localization.LocalizationUtil.Localize("LEVEL_UP_UNLOCK"), card.typeText.text);
        Assert.Same(card._unlockButtonSprite, card.buttonImage.sprite);

        // A card's button answers the pointer with the choice it was given last. The card stands on a canvas
        // of its own over the battle, so the level-up panel's own draw cannot refill it meanwhile (the game's
        // root holds the event system; this fixture has no root).
        new GameObject("events").AddComponent<EventSystem>();
        var canvas = Game.AppRoot.ScreenKit.Canvas("CardProbe", 30000);
        var copy = EngineObject.Instantiate(card.gameObject, canvas.transform, false).GetComponent<UpgradeButton>();
        copy.gameObject.SetActive(true);
        var rt = (RectTransform)copy.transform;
        // Both anchors at the middle and a zero offset place the card in the centre of the canvas,
        // clear of the screen's edges.
        rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        var taps = new List<string>();
        // The button is given two choices in a row. If the second did not replace the first, one
        // tap would record both.
        copy.Initialize(pendulum, RarityType.Normal, () => taps.Add("first"), false);
        copy.InitializeHeal(RarityType.Normal, () => taps.Add("heal"), false);
        Assert.Equal(Localization.LocalizationUtil.Localize("LEVEL_UP_HEAL"), copy.typeText.text);
        // OnTop captures the variable, not its value, so from here on it tests the copy.
        card = copy;
        f.host.Step(2);
        var p = ((RectTransform)card._button.transform).worldRect.center;
        // Pressed once the card stands on top at that point (the panel's cards fly in).
        var hits = new List<RaycastResult>();
        // Casts at the current point p and accepts only if the front-most hit belongs to the
        // card's button; a hit further back would not receive the press.
        bool OnTop()
        {
            EventSystem.current.RaycastAll(new PointerEventData { position = p }, hits);
            return hits.Count > 0 && hits[0].gameObject.transform.IsChildOf(card._button.transform);
        }
        // Waits at most 120 frames and measures the centre again after each, since the button may
        // still be moving.
        for (int i = 0; i < 120 && !OnTop(); i++)
        {
            f.Frame();
            p = ((RectTransform)card._button.transform).worldRect.center;
        }
        Assert.True(OnTop(), "on top of the card: " + string.Join(", ", hits.Select(h => h.gameObject.name)));
        // Press and release are separated by a step, so the event system sees them in different
        // frames and can join them into a click.
        f.host.Pointer.Down(p.X, p.Y);
        f.host.Step(1);
        f.host.Pointer.Up(p.X, p.Y);
        f.host.Step(2);
        Assert.Equal(new[] { "heal" }, taps);
    }
}
