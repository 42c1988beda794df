/*
 * Checks the static LocalizationUtil and the StringTable parser that feeds it. The constructor
 * loads a small English and Japanese sheet with Japanese selected before each test, and Dispose
 * resets the shared state afterwards, so tests that switch the language start from the same point.
 */
using Localization;

namespace Game.Tests.Data;

public class LocalizationTests : IDisposable
{
    /// <summary>
    /// The empty ja cell of ONLY_EN drives the fallback to English, and the doubled braces of the
    /// last row drive the unescaping test.
    /// </summary>
    const string Sheet = "Key,en,ja\nDIALOG_YES,Yes,はい\nONLY_EN,Only English,\nGAME_RESULT_REMAIN_HP,\"HP {0}/{1} {{left}}\",\"残りHP {0}/{1} {{left}}\"\n";

    public LocalizationTests() => LocalizationUtil.Initialize(StringTable.Parse(Sheet), "ja");
    public void Dispose() => LocalizationUtil.Reset();

    [Fact]
    public void Localize_uses_the_selected_language_then_english_then_the_key()
    {
        Assert.Equal("はい", LocalizationUtil.Localize("DIALOG_YES"));
        Assert.Equal("Only English", LocalizationUtil.Localize("ONLY_EN"));
        Assert.Equal("NO_SUCH_KEY", LocalizationUtil.Localize("NO_SUCH_KEY"));
        Assert.Equal("", LocalizationUtil.Localize(null));
    }

    [Fact]
    public async Task Doubled_braces_become_single_so_the_text_is_a_format_pattern()
    {
        var pattern = LocalizationUtil.Localize("GAME_RESULT_REMAIN_HP");
        Assert.Equal("残りHP {0}/{1} {left}", pattern);
        await LocalizationUtil.ChangeLocale("en");
        // The named placeholder has to be replaced before string.Format runs, because Format
        // accepts only numbered ones and would throw on {left}.
        Assert.Equal("HP 40/100 x", string.Format(LocalizationUtil.Localize("GAME_RESULT_REMAIN_HP").Replace("{left}", "x"), 40, 100));
    }

    [Fact]
    public async Task Changing_to_a_known_language_tells_the_listeners_and_an_unknown_one_changes_nothing()
    {
        int calls = 0;
        LocalizationUtil.localeChanged += () => calls++;
        // The sheet has no fr column, so the locale stays ja and the listener is not called.
        await LocalizationUtil.ChangeLocale("fr");
        Assert.Equal(("ja", 0), (LocalizationUtil.selectedLocale, calls));
        await LocalizationUtil.ChangeLocale("en");
        Assert.Equal(("en", 1), (LocalizationUtil.selectedLocale, calls));
        Assert.Equal("Yes", LocalizationUtil.Localize("DIALOG_YES"));
    }

    [Fact]
    public void A_failing_listener_fails_the_task()
    {
        LocalizationUtil.localeChanged += () => throw new InvalidOperationException("boom");
        // The task is kept rather than awaited: the listener's exception must end up inside it,
        // not escape from the call itself.
        var task = LocalizationUtil.ChangeLocale("en");
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void Sheet_slips_are_reported_and_the_first_key_stays()
    {
        var problems = new List<string>();
        var table = StringTable.Parse("Key,en\nA,first\nA,second\n,orphan\n", problems);
        Assert.True(table.TryGet("en", "A", out var text));
        Assert.Equal("first", text);
        // Row numbers count data rows from 1 without the header, so "A,second" is row 2 and
        // ",orphan" is row 3.
        Assert.Equal(new[] { "StringTable row 2, column Key: \"A\" is defined twice.", "StringTable row 3, column Key: the key is empty." }, problems);
        // A header without the Key column, or with a language twice, is refused outright instead
        // of being reported as a problem.
        Assert.Throws<FormatException>(() => StringTable.Parse("Name,en\nA,a\n"));
        Assert.Throws<FormatException>(() => StringTable.Parse("Key,en,en\nA,a,b\n"));
    }
}
