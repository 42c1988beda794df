/*
 * Runs the game's launch scene on a headless engine and checks that the player sees translated
 * text in the language the system asks for. The constructor builds an offline game root next to a
 * headless host. Each launch test then sets static hooks, lets RunAndReadLabels load the scene and
 * step it, and searches the gathered texts. The hooks must be set before that call, because it
 * starts the launch. The locale test needs no scene and checks only how environment variables map
 * to a language.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI;

namespace Game.Tests.AppRoot;

/// <summary>The real start-up shows texts of the string table, in the system's language.</summary>
public class StartupTextTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly OfflineGameRoot _root;

    // A string-table key: upper-case words joined by underscores.
    static readonly Regex BareKey = new("^[A-Z][A-Z0-9]*(_[A-Z0-9]+)+$");

    public StartupTextTests()
    {
        Log.consoleLevel = LogType.Error;
        _root = new OfflineGameRoot(LocalizationUtil.Reset);
    }

    public void Dispose()
    {
        // The root goes before the host whose engine it ran on, and the static localisation state
        // is reset so that no chosen language is left for the next test.
        _root.Dispose();
        LocalizationUtil.Reset();
        _host.Dispose();
    }

    static void PresetGroups(bool netRequired)
    {
        TestGroups.Preset(netRequired: netRequired);
    }

    /// <summary>Steps the start-up and gathers every visible label text of every frame.</summary>
    HashSet<string> RunAndReadLabels(int frames, Action<int> everyFrame = null)
    {
        SceneManager.LoadScene(nameof(LaunchScene));
        var texts = new HashSet<string>();
        for (int f = 0; f < frames; f++)
        {
            // Labels are read after every step, not once at the end, so a text shown for a single
            // frame is still caught; the set folds repeats together.
            _host.Step();
            everyFrame?.Invoke(f);
            foreach (var label in EngineObject.FindObjectsByType<Label>())
                if (label.isActiveAndEnabled && !string.IsNullOrEmpty(label.text)) texts.Add(label.text);
        }
        return texts;
    }

    [Fact]
    public void ANewPlayersLaunchAndComicShowNoBareKeyAndTheTablesAreLocalised()
    {
        PresetGroups(netRequired: false);
        // Only LANG gets an answer. Null for every other name keeps the test machine's own LC_ALL
        // or LC_MESSAGES out of the result.
        AppService.environment = name => name == "LANG" ? "en_GB.UTF-8" : null;
        bool sawComic = false;
        // The flag is or-ed over all 480 frames because the comic need not still be open on the
        // last one.
        var texts = RunAndReadLabels(60 * 8, _ => sawComic |= EngineObject.FindFirstObjectByType<ComicView>() != null);
        Assert.True(sawComic);
        Assert.Empty(texts.Where(t => BareKey.IsMatch(t)));
        Assert.Equal("en", LocalizationUtil.selectedLocale);
        var weapon = AppService.masterData.weapon.GetAll()[0];
        Assert.False(string.IsNullOrEmpty(weapon.name));
        // A name equal to its key would mean that no translation was found for it.
        Assert.NotEqual(weapon.nameKey, weapon.name);
    }

    [Theory]
    [InlineData("en_US.UTF-8", "No connection. Please check your network.")]
    [InlineData("ja_JP.UTF-8", "通信できません。ネットワークを確認してください。")]
    public void TheOfflinePopupIsInTheSystemsLanguage(string lang, string message)
    {
        PresetGroups(netRequired: true);
        // Set before the scene loads, so the launch has no network from its first frame.
        App.reachabilityProbe = () => NetworkReachability.NotReachable;
        AppService.environment = name => name == "LANG" ? lang : null;
        var texts = RunAndReadLabels(60 * 7);
        Assert.NotNull(EngineObject.FindFirstObjectByType<PopupView>());
        Assert.Contains(message, texts);
        Assert.Empty(texts.Where(t => BareKey.IsMatch(t)));
    }

    [Theory]
    [InlineData(null, null, null, "en")]
    [InlineData(null, null, "ja_JP.UTF-8", "ja")]
    [InlineData(null, null, "ja", "ja")]
    [InlineData(null, null, "de_DE.UTF-8", "en")]
    [InlineData(null, null, "C", "en")]
    [InlineData(null, "ja_JP.UTF-8", "en_US.UTF-8", "ja")] // LC_MESSAGES before LANG
    [InlineData("en_US.UTF-8", "ja_JP.UTF-8", "ja_JP.UTF-8", "en")] // LC_ALL before both
    [InlineData("", "", "ja_JP.eucJP", "ja")] // empty values count as unset
    public void TheLanguageFollowsTheSystemLocale(string lcAll, string lcMessages, string lang, string expected)
    {
        var env = new Dictionary<string, string> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, LocalizationUtil.LocaleFromEnvironment(n => env.GetValueOrDefault(n)));
    }
}
