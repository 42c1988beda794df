/*
 * Checks small UI components by building their objects in code on a headless host and filling the
 * fields they work from. Each test then steps frames or calls the component, and reads back what
 * would be seen: sprite, colour, scale, position or active state. Logged errors are gathered in a
 * list, since some components report bad set-up or input only through the log. Dispose undoes the
 * static state, namely the log subscription and the training flag, before it disposes the host.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Rendering;
using Engine.UI;
using Game.AppRoot;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Ui;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// Steps of 0.1 s are longer than a sprite's share at 30 frames per second, and make 1.2 s
    /// equal to 12 steps.
    /// </summary>
    readonly HeadlessHost _host = new(frameTime: 0.1);
    readonly List<string> _errors = new();
    readonly Action<string, string, LogType> _onLog;
    static readonly Texture2D Tex = new(4, 4);

    public WidgetTests()
    {
        _onLog = (m, _, t) => { if (t is LogType.Error or LogType.Exception) _errors.Add(m); };
        Log.messageReceivedThreaded += _onLog;
    }

    public void Dispose()
    {
        Log.messageReceivedThreaded -= _onLog;
        // The flag is static and set by the rarity test; resetting it here works even when an
        // assertion fails midway.
        AbTest.isTrainingV2 = false;
        _host.Dispose();
    }

    /// <summary>
    /// Names run from s0 upward and repeat between calls, but the instances are new, so Assert.Same
    /// needs the array that was handed to the component.
    /// </summary>
    static Sprite[] Sprites(int n) => Enumerable.Range(0, n).Select(i => new Sprite(Tex, new Rect(0, 0, 4, 4), new Vector2(0.5f), name: "s" + i)).ToArray();

    /// <summary>
    /// Returns the component if the extra types already created it, otherwise adds it, so callers
    /// do not end up with two.
    /// </summary>
    static T UiObject<T>(string name, params Type[] more) where T : Component
    {
        var go = new GameObject(name, new[] { typeof(RectTransform) }.Concat(more).ToArray());
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    ImageAnimation Animation(int sprites, bool loop)
    {
        var image = UiObject<Image>("anim", typeof(Image));
        var anim = image.gameObject.AddComponent<ImageAnimation>();
        // The target image is set before SetSprites, which shows the first sprite straight away.
        anim._image = image;
        anim._loop = loop;
        anim.SetSprites(Sprites(sprites));
        return anim;
    }

    [Fact]
    public void AnImageAnimationStepsOneSpritePerFrameAtMostAndAOneShotStopsOnItsLast()
    {
        // 30 frames per second and frames of 0.1 s: one sprite per frame, not three.
        var anim = Animation(4, loop: false);
        var image = anim._image;
        Assert.Equal("s0", image.sprite.name);
        var seen = new List<string>();
        // Six steps for four sprites: the third reaches s3, and the rest show that it stays there.
        for (int i = 0; i < 6; i++) { _host.Step(); seen.Add(image.sprite.name); }
        Assert.Equal(new[] { "s1", "s2", "s3", "s3", "s3", "s3" }, seen);
        Assert.False(anim.isPlaying);

        // A finished one-shot starts over from its first sprite and counts as playing again.
        anim.Reset();
        Assert.Equal("s0", image.sprite.name);
        Assert.True(anim.isPlaying);

        var looping = Animation(2, loop: true);
        // Starting at s0, three steps give s1, s0, s1.
        _host.Step(3);
        Assert.Equal("s1", looping._image.sprite.name);
        Assert.True(looping.isPlaying);

        var single = Animation(1, loop: true);
        _host.Step(5);
        Assert.Equal("s0", single._image.sprite.name);

        // Null counts as no frames, and the image is disabled rather than left showing its old
        // sprite.
        single.SetSprites(null);
        Assert.False(single._image.enabled);
        Assert.Equal(0, single.frames);
    }

    [Fact]
    public void ASpriteRendererAnimationClearsOnNewSpritesAndShowsAfterReset()
    {
        var go = new GameObject("r");
        var renderer = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteRendererAnimation>();
        anim._image = renderer;
        // An existing sprite is needed to see that SetSprites clears it.
        renderer.sprite = Sprites(1)[0];
        anim.SetSprites(Sprites(3));
        // Unlike the Image version, which shows s0 at once, this one stays empty until Reset.
        Assert.Null(renderer.sprite);
        anim.Reset();
        Assert.Equal("s0", renderer.sprite.name);
        _host.Step();
        Assert.Equal("s1", renderer.sprite.name);
    }

    [Fact]
    public void AToggleImageShowsTheSpriteOfItsState()
    {
        var image = UiObject<Image>("toggle", typeof(Image));
        // Inactive while the sprites and the state are assigned, so they are in place when the
        // object is activated.
        image.gameObject.SetActive(false);
        var toggle = image.gameObject.AddComponent<ToggleImage>();
        // The two sprites come from separate calls and are compared by reference, not by name.
        var (on, off) = (Sprites(2)[0], Sprites(2)[1]);
        toggle._onSprite = on;
        toggle._offSprite = off;
        toggle._isOn = true;
        image.gameObject.SetActive(true);
        _host.Step();
        Assert.Same(on, image.sprite);
        toggle.Toggle();
        // The image changes within the call; no frame is needed.
        Assert.Same(off, image.sprite);
        toggle.SetValue(true);
        Assert.True(toggle.isOn);
        Assert.Same(on, image.sprite);
    }

    [Fact]
    public void ButtonDecorationsFollowTheNearestButtonAboveAndTheirAbsenceIsReported()
    {
        var button = UiObject<Button>("button", typeof(Image), typeof(Button));
        var holder = UiObject<Image>("holder", typeof(Image));
        holder.transform.SetParent(button.transform, false);
        var decorations = new GameObject("decorations", typeof(RectTransform));
        decorations.transform.SetParent(holder.transform, false);
        var glow = new GameObject("glow", typeof(RectTransform));
        glow.transform.SetParent(decorations.transform, false);
        // Added last, when the chain button, holder, decorations, glow is complete: the button is
        // two levels above and the glow is a child.
        decorations.AddComponent<ButtonStateHandler>();
        _host.Step();
        // The holder image, which lies between the button and the decorations, no longer takes
        // raycasts.
        Assert.False(holder.raycastTarget);
        Assert.True(glow.activeSelf);
        // The handler gets no call here; the following step is what lets the glow follow the
        // button's state.
        button.interactable = false;
        _host.Step();
        Assert.False(glow.activeSelf);

        new GameObject("alone", typeof(RectTransform)).AddComponent<ButtonStateHandler>();
        _host.Step();
        // Contains on a list compares whole entries, so the message must match exactly. It says
        // that no Button component was found in the parent or its ancestors.
        Assert.Contains("親やその祖先にButtonコンポーネントが見つかりません！", _errors);
    }

    [Fact]
    public void TheSettingsDrawerAlternatesItsTriggersAndReportsPresses()
    {
        var go = new GameObject("drawer");
        var drawer = go.AddComponent<SettingsDrawer>();
        drawer._animator = go.AddComponent<Animator>();
        drawer._soundButtonState = go.AddComponent<ButtonState>();
        drawer.ToggleDrawer();
        Assert.True(drawer._animator.IsTriggerSet("Open"));
        // Cleared by hand, as no frame is stepped in this test.
        drawer._animator.ResetTrigger("Open");
        drawer.ToggleDrawer();
        Assert.True(drawer._animator.IsTriggerSet("Close"));
        Assert.False(drawer.isDrawerOpen);
        Assert.False(drawer.IsPressed);
        // The pressed state comes from the sound button's pointer events and does not depend on
        // the drawer being open.
        drawer._soundButtonState.OnPointerDown(new PointerEventData());
        Assert.True(drawer.IsPressed);
        drawer._soundButtonState.OnPointerUp(new PointerEventData());
        Assert.False(drawer.IsPressed);
    }

    [Fact]
    public void ARarityFrameShowsTheSpriteOfItsRarityAndAnEmptyFrameOutsideTheArray()
    {
        var image = UiObject<Image>("frame", typeof(Image));
        var frame = image.gameObject.AddComponent<RarityFrame>();
        var sprites = Sprites(6);
        frame._frame = image;
        // The first five sprites serve the rarities by index; the sixth is kept apart for the
        // training pack.
        frame._rarityFrameSprites = sprites[..5];
        frame._trainingPackFrameSprite = sprites[5];
        frame.SetRarity(RarityType.Rare);
        Assert.Same(sprites[2], image.sprite);
        frame.SetRarity(RarityType.Unknown);
        // Unknown has no sprite in the array: the frame is emptied and exactly one error is
        // logged.
        Assert.Null(image.sprite);
        Assert.Single(_errors);
        frame.SetTrainingPackFrame();
        // With the flag off, the training pack falls back to the first rarity sprite; with it on,
        // it uses its own.
        Assert.Same(sprites[0], image.sprite);
        AbTest.isTrainingV2 = true;
        frame.SetTrainingPackFrame();
        Assert.Same(sprites[5], image.sprite);
    }

    [Fact]
    public void AWeaponIconTintsItsPictureAndFramesItByRarity()
    {
        var frameImage = UiObject<Image>("frame", typeof(Image));
        var frame = frameImage.gameObject.AddComponent<RarityFrame>();
        frame._frame = frameImage;
        frame._rarityFrameSprites = Sprites(5);
        var chara = UiObject<Image>("chara", typeof(Image));
        // A scale other than one, so that the reset by SetWeapon can be seen.
        chara.transform.localScale = new Vector3(2, 2, 2);
        var icon = frame.gameObject.AddComponent<WeaponIcon>();
        icon._frameImage = frame;
        icon._charaImage = chara;
        icon._glowImage = UiObject<Image>("glow", typeof(Image));
        // The atlas does not exist, so the test covers tint, frame and scale without a real
        // picture. Epic maps to index 3.
        var weapon = new WeaponMasterData.WeaponData { rarity = RarityType.Epic, type = WeaponMasterData.WeaponType.Pendulum, color = Color.red, assetId = "no_such_atlas" };
        icon.SetWeapon(weapon);
        Assert.Equal(Color.red, chara.color);
        Assert.Same(frame._rarityFrameSprites[3], frameImage.sprite);
        Assert.Equal(Vector3.One, chara.transform.localScale);
        // The first colour goes to the picture, the second to both the frame and the glow.
        icon.SetColor(Color.white, Color.blue);
        Assert.Equal((Color.white, Color.blue, Color.blue), (chara.color, frameImage.color, icon._glowImage.color));
    }

    [Fact]
    public void TheHandSlidesBackAndForthAcrossItsWidthUntilHidden()
    {
        var rt = (RectTransform)new GameObject("hint", typeof(RectTransform)).transform;
        // The finger's range is half the width to each side: 400 gives -200 to 200.
        rt.sizeDelta = new Vector2(400f, 100f);
        var finger = (RectTransform)new GameObject("finger", typeof(RectTransform)).transform;
        finger.SetParent(rt, false);
        var hint = rt.gameObject.AddComponent<HandSlideTutorial>();
        hint._fingerTransform = finger;
        hint.Show();
        // Show puts the finger at the left end before any frame has run.
        Assert.Equal(-200f, finger.anchoredPosition.X);
        // One crossing takes 1.2 s, so the next 1.2 s bring the finger back to the left. Positions
        // are compared to one decimal place.
        _host.StepSeconds(1.2);
        Assert.Equal(200f, finger.anchoredPosition.X, 1);
        _host.StepSeconds(1.2);
        Assert.Equal(-200f, finger.anchoredPosition.X, 1);
        hint.Show(); // already sliding: nothing restarts
        Assert.True(hint.isSliding);
        // Hiding deactivates the whole hint object, not just the finger, and ends the slide.
        hint.Hide();
        Assert.False(rt.gameObject.activeSelf);
        Assert.False(hint.isSliding);
    }
}
