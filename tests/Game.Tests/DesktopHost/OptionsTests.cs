/*
 * Pins down how command-line arguments turn into settings or into a refusal. Options.Parse returns
 * a pair: with good arguments the error is null and the options are filled, with bad ones the
 * options are null and the error holds a message for the player. The refusal cases also go through
 * DesktopApp.Start, which must turn the same arguments into exit code 2. No state is shared
 * between the tests.
 */
using Desktop;

namespace Game.Tests.DesktopHost;

public class OptionsTests
{
    /// <summary>
    /// Each row holds the arguments and the beginning of the expected message; the test compares
    /// with StartsWith, so the real text may go on after it. The row with --data-dir followed by
    /// --headless shows that a following flag is not taken as the missing value.
    /// </summary>
    public static TheoryData<string[], string> BadCases => new()
    {
        { new[] { "--bogus" }, "Unknown option '--bogus'." },
        { new[] { "--frames" }, "--frames needs a positive whole number" },
        { new[] { "--frames", "0" }, "--frames needs a positive whole number" },
        { new[] { "--frames", "-3" }, "--frames needs a positive whole number" },
        { new[] { "--seed", "abc" }, "--seed needs a whole number" },
        { new[] { "--deep-link", "not a url" }, "--deep-link needs a link of the form scheme:rest" },
        { new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window" },
        { new[] { "--data-dir", "--headless" }, "--data-dir needs a folder." },
        { new[] { "--stage" }, "--stage needs a stage number of 1 or more" },
        { new[] { "--stage", "0" }, "--stage needs a stage number of 1 or more" },
        { new[] { "--autoplay", "--stage", "x" }, "--stage needs a stage number of 1 or more" },
        { new[] { "--road" }, "--road needs --autoplay and no --stage." },
        { new[] { "--autoplay", "--road", "--stage", "3" }, "--road needs --autoplay and no --stage." },
        { new[] { "--autoplay", "--watch-ads" }, "--watch-ads needs --road." },
        { new[] { "--ab-group" }, "--ab-group needs TEST=GROUP" },
        { new[] { "--ab-group", "=Ru241106" }, "--ab-group needs TEST=GROUP" },
        { new[] { "--ab-group", "Wave=Ru241106" }, "--ab-group Wave=Ru241106: there is no test 'Wave'" },
        { new[] { "--ab-group", "Designer=ru241106" }, "--ab-group Designer=ru241106: 'ru241106' is no group of Designer" },
    };

    [Fact]
    public void AbGroupsAreReadPerTestTheLastOneWinning()
    {
        // Three flags leave two entries: the empty group of "Designer=" is accepted by the parser,
        // then replaced by the later Designer value.
        var (o, error) = Options.Parse(new[] { "--ab-group", "Designer=", "--ab-group", "Weapon=WeaponMasterData_ru_241120", "--ab-group", "Designer=Ru241106" });
        Assert.Null(error);
        Assert.Equal(new Dictionary<string, string> { ["Designer"] = "Ru241106", ["Weapon"] = "WeaponMasterData_ru_241120" }, o.abGroups);
    }

    [Fact]
    public void TheScriptedBattleFlagsAreRead()
    {
        var (o, error) = Options.Parse(new[] { "--autoplay", "--headless", "--stage", "12" });
        Assert.Null(error);
        Assert.True(o.autoplay);
        Assert.Equal(12, o.stage);
        // Without --stage the value stays null, so "no stage given" differs from every number.
        Assert.Null(Options.Parse(new[] { "--headless" }).options.stage);
        Assert.True(Options.Parse(new[] { "--autoplay", "--road", "--watch-ads" }).options.watchAds);
        Assert.False(o.watchAds);
    }

    [Theory, MemberData(nameof(BadCases))]
    public void BadFlagsAreRefusedWithAMessage(string[] args, string message)
    {
        var (options, error) = Options.Parse(args);
        Assert.Null(options);
        Assert.StartsWith(message, error);
        Assert.Equal(2, DesktopApp.Start(args));
    }

    [Fact]
    public void GoodFlagsAreRead()
    {
        // A negative seed is valid, whereas --frames refuses -3 in the cases above.
        var (o, error) = Options.Parse(new[] { "--headless", "--frames", "600", "--seed", "-5", "--data-dir", "/tmp/x", "--deep-link", "game://abc", "--scene", "UiDemo" });
        Assert.Null(error);
        Assert.True(o.headless);
        Assert.Equal(600, o.frames);
        Assert.Equal(-5, o.seed);
        Assert.Equal("/tmp/x", o.dataDir);
        Assert.Equal("game://abc", o.deepLink);
        Assert.Equal("UiDemo", o.scene);
    }
}
