/*
 * Builds labels, images and world texts in a headless host, switches the language and checks what
 * they show straight after, without stepping a frame. The constructor installs a small
 * two-language table with English selected, and Dispose resets the shared localization state, so
 * each test begins in English.
 */
using Engine;
using Engine.Backends.Headless;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Localization;

namespace Game.Tests.Ui;

/// <summary>The parts of a scene that follow the selected language: a label's text, a font, a material.</summary>
public class LocalizeEventsTests : IDisposable
{
    /// <summary>
    /// The first row names the languages. ONLY_EN has an empty Japanese cell, which makes it the
    /// case for the fallback to English.
    /// </summary>
    const string Sheet = "Key,en,ja\nTAB_SHOP,Shop,ショップ\nSTAGE,Stage {0},ステージ {0}\nONLY_EN,Only English,\n";

    readonly HeadlessHost _host = new();

    public LocalizeEventsTests() => LocalizationUtil.Initialize(StringTable.Parse(Sheet), "en");

    public void Dispose()
    {
        LocalizationUtil.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// The text may be a key or plain words: TAB_SHOP is in the table and comes out as Shop, while
    /// Shop is no key and stays as it is in every language.
    /// </summary>
    static Label NewLabel(string text)
    {
        var canvas = ScreenKit.Canvas("Canvas");
        return ScreenKit.Label("Label", canvas.transform, text, 30f, Color.white);
    }

    [Fact]
    public void A_label_built_with_a_key_follows_every_change_and_one_built_with_a_text_keeps_it()
    {
        var tab = NewLabel("TAB_SHOP");
        var plain = NewLabel("Shop");
        var fallback = NewLabel("ONLY_EN");
        Assert.Equal("Shop", tab.text);

        LocalizationUtil.ChangeLocale("ja");
        Assert.Equal(("ショップ", "Shop", "Only English"), (tab.text, plain.text, fallback.text));
        LocalizationUtil.ChangeLocale("en");
        Assert.Equal("Shop", tab.text);
    }

    [Fact]
    public void A_made_text_is_made_again_and_a_label_switched_off_during_a_change_catches_up_when_it_comes_back()
    {
        int stage = 3;
        // A function is passed and not a finished string, so each refresh reads the current format
        // and the current value of stage.
        var label = NewLabel("").Localized(() => string.Format(LocalizationUtil.Localize("STAGE"), stage));
        Assert.Equal("Stage 3", label.text);
        label.gameObject.SetActive(false);
        // Number and language both change while the label is off, so the text shown on its return
        // proves that the function ran again.
        stage = 4;
        LocalizationUtil.ChangeLocale("ja");
        Assert.Equal("Stage 3", label.text); // off: not written
        label.gameObject.SetActive(true);
        Assert.Equal("ステージ 4", label.text);
    }

    [Fact]
    public void A_copy_of_a_localized_label_shows_its_own_text_and_a_destroyed_one_is_left_alone()
    {
        var template = NewLabel("TAB_SHOP");
        var copy = EngineObject.Instantiate(template.gameObject, ScreenKit.Canvas("Other").transform).GetComponent<Label>();
        // Destroyed at once and not at the end of a frame, so the template is already gone when
        // the language changes.
        EngineObject.DestroyImmediate(template.gameObject);
        LocalizationUtil.ChangeLocale("ja");
        Assert.Equal("ショップ", copy.text);
        // The copied component must point at the label beside it, not at the template's.
        Assert.Same(copy, copy.GetComponent<LocalizeStringEvent>().target);
    }

    [Fact]
    public void Assets_go_by_language_with_the_fallback_language_for_one_without_an_entry()
    {
        var go = new GameObject("Image", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var materials = go.AddComponent<LocalizeMaterialEvent>();
        // The graphic is set before any asset, because SetAsset for the selected language applies
        // it immediately.
        materials.graphic = image;
        var en = new Material("default", "en");
        var ja = new Material("default", "ja");
        var heard = new List<Material>();
        materials.onUpdateAsset.AddListener(heard.Add);
        materials.SetAsset("en", en);
        Assert.Same(en, image.material);
        materials.SetAsset("ja", ja);
        LocalizationUtil.ChangeLocale("ja");
        Assert.Same(ja, image.material);
        // Only the last call is compared, since the listener may have heard earlier ones.
        Assert.Same(ja, heard[^1]);

        // A language with no entry of its own shows the fallback language's.
        var only = new GameObject("Other", typeof(RectTransform)).AddComponent<Image>();
        var onlyEn = only.gameObject.AddComponent<LocalizeMaterialEvent>();
        onlyEn.graphic = only;
        // Japanese is still selected here, so the English entry can only arrive through the
        // fallback.
        onlyEn.SetAsset("en", en);
        Assert.Same(en, only.material);
    }

    [Fact]
    public void Kit_labels_and_world_texts_draw_in_the_system_font_of_the_selected_language()
    {
        var label = NewLabel("TAB_SHOP");
        var world = new GameObject("World").AddComponent<WorldText>();
        // A world text is bound to its key explicitly, whereas a kit label is bound when it is
        // built.
        LocalizeStringEvent.Bind(world, "TAB_SHOP");
        // Compares instances, so ForLocale has to return the same font object each time it is
        // asked for a language.
        Assert.Same(SystemFonts.ForLocale("en"), label.font);
        Assert.Same(SystemFonts.ForLocale("en"), world.font);
        Assert.Equal("Shop", world.text);

        LocalizationUtil.ChangeLocale("ja");
        Assert.Same(SystemFonts.ForLocale("ja"), label.font);
        Assert.Same(SystemFonts.ForLocale("ja"), world.font);
        Assert.Equal("ショップ", world.text);
    }
}
