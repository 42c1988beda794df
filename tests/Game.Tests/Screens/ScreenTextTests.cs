using System.Text.RegularExpressions;
using Engine;
using Engine.Backends.Headless;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens;
using Game.Screens.Home.Demo;
using Game.Screens.Rewards.Demo;
using Localization;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;

namespace Game.Tests.Screens;

/// <summary>
/// Every look-at scene and a battle, started in Japanese: no text on screen is English where the string
/// table has Japanese for it. A text with no Japanese character passes only when each Latin word in it is
/// one the Japanese texts of the table use themselves ("HP", "Lv", "OK") or a name.
/// </summary>
public class ScreenTextTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly OfflineGameRoot _root;

    static readonly Regex Japanese = new(@"[\u3040-\u30FF\u3400-\u9FFF\uFF66-\uFF9F]");
    static readonly Regex LatinWord = new("[A-Za-z]+");

    // Names shown as they are in every language: the game's title, the currency of the local store's prices;
    // and the rewarded-ad button's minutes, which the training record writes as "-10min" in every language.
    static readonly string[] Names = { "Pendulum", "Summit", "USD", "min" };

    // Texts the game's rules keep in English in every language: the mail detail's claim button, the tutorial's
    // skip confirmation; the give-up button's pause sign is drawn in letters.
    static readonly string[] FixedEnglish = { "Claim", "Claimed", "Skip Tutorial", "The tutorial will be skipped.\nAre you sure?", "Skip", "Cancel", "II" };
    const string ExpiresPrefix = "Expires in ";

    /// <summary>Texts that come from outside the game (the mail feed's titles and bodies, written in one language) and ids.</summary>
    static HashSet<string> OutsideTexts()
    {
        var texts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Quibel.ZendrelUI.Data.UserDataEnvironment.mails?.Invoke() ?? Array.Empty<MailData>())
        {
            texts.Add(m.title);
            texts.Add(m.body);
        }
        // The ad stand-in names the placement it shows, an id of the game's ad calls.
        foreach (var overlay in EngineObject.FindObjectsByType<AdOverlay>()) texts.Add(overlay.placement.text);
        return texts;
    }

    public ScreenTextTests()
    {
        Log.consoleLevel = LogType.Error;
        _root = new OfflineGameRoot(() =>
        {
            LocalizationUtil.Reset();
            AppService.environment = name => name == "LANG" ? "ja_JP.UTF-8" : null;
            TestGroups.Preset();
        });
    }

    public void Dispose()
    {
        _root.Dispose();
        LocalizationUtil.Reset();
        _log.Dispose();
        _host.Dispose();
    }

    public static IEnumerable<object[]> LookScenes()
    {
        yield return new object[] { GemShopDemo.SceneName };
        foreach (var m in Enum.GetValues<GemShopDemo.Mode>().Skip(1)) yield return new object[] { GemShopDemo.SceneName + m };
        foreach (var s in GymPassDemo.Steps) yield return new object[] { s.Length == 0 ? GymPassDemo.SceneName : GymPassDemo.SceneName + "." + s };
        foreach (var t in typeof(HomeLook).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(HomeLook)) && !t.IsAbstract).OrderBy(t => t.Name))
            yield return new object[] { t.Name };
        yield return new object[] { Game.BattleScreen.Demo.BattleResultDemo.SceneName };
        yield return new object[] { Game.BattleScreen.Demo.BattleResultDemo.Stage30 };
        yield return new object[] { Game.BattleScreen.Demo.BattleResultDemo.Failed };
    }

    /// <summary>The Latin words the Japanese texts of the table use themselves.</summary>
    static HashSet<string> LatinOfJapaneseTexts()
    {
        var words = new HashSet<string>(Names, StringComparer.Ordinal);
        foreach (var key in LocalizationUtil.table.Keys("ja"))
            foreach (Match m in LatinWord.Matches(RichText.StripTags(LocalizationUtil.Localize(key))))
                words.Add(m.Value);
        return words;
    }

    /// <summary>Visible texts of labels and world texts that are English on a Japanese screen.</summary>
    static IEnumerable<string> EnglishTexts(HashSet<string> allowed)
    {
        var texts = EngineObject.FindObjectsByType<Label>().Where(l => l.isActiveAndEnabled && l.color.a > 0f).Select(l => l.text)
            .Concat(EngineObject.FindObjectsByType<WorldText>().Where(t => t.enabled && t.gameObject.activeInHierarchy).Select(t => t.text));
        var outside = OutsideTexts();
        foreach (var raw in texts)
        {
            if (string.IsNullOrWhiteSpace(raw) || outside.Contains(raw) || FixedEnglish.Contains(raw) || raw.StartsWith(ExpiresPrefix, StringComparison.Ordinal)) continue;
            var plain = RichText.StripTags(raw);
            if (Japanese.IsMatch(plain)) continue;
            if (LatinWord.Matches(plain).Any(m => !allowed.Contains(m.Value))) yield return raw;
        }
    }

    void Sweep(Func<bool> until, int frames, HashSet<string> found, HashSet<string> allowed)
    {
        for (int f = 0; f < frames && !until(); f++)
        {
            _host.Step();
            if (f % 5 == 0) foreach (var t in EnglishTexts(allowed)) found.Add(t);
        }
        foreach (var t in EnglishTexts(allowed)) found.Add(t);
    }

    [Theory]
    [MemberData(nameof(LookScenes))]
    public void ALookAtSceneInJapaneseShowsNoEnglishText(string scene)
    {
        SceneManager.LoadScene(scene);
        _host.Step(2);
        Assert.Equal("ja", LocalizationUtil.selectedLocale);
        var allowed = LatinOfJapaneseTexts();
        var found = new HashSet<string>();
        Sweep(() => false, 240, found, allowed);
        Assert.True(found.Count == 0, scene + ": " + string.Join(" | ", found));
    }

    // A pack being opened is left out: its cell and its rising message keep the texts of the moment it opened
    // until the list is built again after the opening, a few seconds later. Every other state follows at once.
    public static IEnumerable<object[]> LookScenesForALanguageChange()
        => LookScenes().Where(s => !((string)s[0]).StartsWith(GymPassDemo.SceneName + ".TrainingTrained", StringComparison.Ordinal));

    [Theory]
    [MemberData(nameof(LookScenesForALanguageChange))]
    public void AfterALanguageChangeALookAtSceneShowsNoEnglishTextOnTheNextFrame(string scene)
    {
        AppService.environment = name => name == "LANG" ? "en_US.UTF-8" : null;
        LocalizationUtil.Initialize(StringTable.FromResources(), "en");
        SceneManager.LoadScene(scene);
        _host.Step(240);
        Assert.Equal("en", LocalizationUtil.selectedLocale);
        Assert.True(LocalizationUtil.ChangeLocale("ja").IsCompletedSuccessfully);
        _host.Step();
        var found = EnglishTexts(LatinOfJapaneseTexts()).ToHashSet();
        Assert.True(found.Count == 0, scene + ": " + string.Join(" | ", found));
        Assert.Empty(_log.Of(LogType.Exception));
    }

    [Fact]
    public void ANewPlayersRoadInJapaneseShowsNoEnglishText()
    {
        int? seed = GameModules.fixedSeed;
        GameModules.fixedSeed = 7;
        try
        {
            // Launch, comic, the first battle with its level-ups and result, and the home screen after it.
            var player = ScriptedPlayer.Install(0);
            bool done = false;
            player.finished += _ => done = true;
            SceneManager.LoadScene(nameof(LaunchScene));
            var found = new HashSet<string>();
            HashSet<string> allowed = null;
            bool sawComic = false, sawLevelUp = false;
            for (int frame = 0; frame < 60 * 60 * 4 && !done; frame++)
            {
                _host.Step();
                if (allowed == null && LocalizationUtil.availableLocales.Count > 0) allowed = LatinOfJapaneseTexts();
                if (allowed == null || frame % 5 != 0) continue;
                sawComic |= EngineObject.FindFirstObjectByType<ComicView>() != null;
                sawLevelUp |= EngineObject.FindFirstObjectByType<GameView>()?.gameHud?.levelUpPanel?.opened == true;
                foreach (var t in EnglishTexts(allowed)) found.Add(t);
            }
            Assert.True(done, "the battle did not end");
            Assert.True(sawComic && sawLevelUp, $"comic {sawComic}, level-up {sawLevelUp}");
            _host.StepUntil(() => EngineObject.FindFirstObjectByType<Game.Screens.Home.HomeView>()?.started == true, 600);
            _host.Step(30);
            foreach (var t in EnglishTexts(allowed)) found.Add(t);
            Assert.True(found.Count == 0, string.Join(" | ", found));
        }
        finally
        {
            GameModules.fixedSeed = seed;
        }
    }

    [Fact]
    public void ABattleWithItsLevelUpPanelOpenFollowsALanguageChangeOnTheNextFrame()
    {
        AppService.environment = name => name == "LANG" ? "en_US.UTF-8" : null;
        LocalizationUtil.Initialize(StringTable.FromResources(), "en");
        int? seed = GameModules.fixedSeed;
        GameModules.fixedSeed = 7;
        try
        {
            ScriptedPlayer.Install(0);
            SceneManager.LoadScene(nameof(LaunchScene));
            bool open = _host.StepUntil(() => EngineObject.FindFirstObjectByType<GameView>()?.gameHud?.levelUpPanel?.opened == true, 60 * 60 * 2);
            Assert.True(open, "no level-up in the first battle");
            // The cards are drawn and shown, in English.
            _host.Step(10);
            Assert.True(LocalizationUtil.ChangeLocale("ja").IsCompletedSuccessfully);
            _host.Step();
            var found = EnglishTexts(LatinOfJapaneseTexts()).ToHashSet();
            Assert.True(found.Count == 0, string.Join(" | ", found));
        }
        finally
        {
            GameModules.fixedSeed = seed;
        }
    }
}
