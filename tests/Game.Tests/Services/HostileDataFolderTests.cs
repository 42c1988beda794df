/*
 * Checks that the game copes with a data folder it cannot rely on. One group plants a symbolic
 * link where a writer will open its file and checks that the target outside the folder is
 * untouched. Others send hostile or huge text through the log, the notifications and the command
 * line, and push saved counts to the largest long. SaveFixture supplies the host, its data folder,
 * a clock value, the captured log and loaded user data.
 */
using System.Text;
using Desktop;
using Engine;
using Game.Tests.SaveData;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Services;

/// <summary>A data folder copied, shared or written by another program: links, outside text, huge values.</summary>
public class HostileDataFolderTests
{
    // Each writer of the data folder, and the name it writes through (the file or its temporary file).
    public static TheoryData<string> Writers => new()
    {
        "analytics events", "attribution events", "notifications", "preferences", "save", "store queue", "installation id",
    };

    [Theory, MemberData(nameof(Writers))]
    public void No_writer_of_the_data_folder_writes_through_a_link(string writer)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var f = new SaveFixture();
        var dir = f.host.dataPath;
        // The target lies in a separate temporary folder, so a change to it means a write left the
        // data folder.
        var outside = Path.Combine(Directory.CreateTempSubdirectory("outside-").FullName, "victim.txt");
        File.WriteAllText(outside, "keep me");
        // Puts a link to the outside file under the given name in the data folder, and returns the
        // link's path.
        string Plant(string name) { var p = Path.Combine(dir, name); File.CreateSymbolicLink(p, outside); return p; }

        string link;
        switch (writer)
        {
            case "analytics events":
                // Both event writers are tested at the file's own name; the others are tested at
                // the temporary name they write before replacing the real file.
                link = Plant(LocalAnalyticsSdk.EventsFileName);
                new LocalAnalyticsSdk().LogEvent("battle_start");
                break;
            case "attribution events":
                link = Plant(LocalAttributionSdk.EventsFileName);
                new LocalAttributionSdk().TrackEvent(new AttributionEvent("tok"));
                break;
            case "notifications":
                link = Plant(LocalNotificationCenter.FileName + ".tmp");
                new LocalNotificationCenter(Path.Combine(dir, LocalNotificationCenter.FileName), _ => { })
                    .RegisterNotificationChannel(new NotificationChannel { id = "c", name = "n" });
                // Writing beside the link is not enough: if the planted link were renamed into
                // place, the real file would become a link.
                Assert.False(SafeFile.IsLink(Path.Combine(dir, LocalNotificationCenter.FileName)));
                break;
            case "preferences":
                link = Plant(Prefs.FileName + ".tmp");
                Prefs.SetInt("k", 1);
                // The save must succeed despite the planted link, not just avoid following it.
                Assert.True(Prefs.Save());
                break;
            case "save":
                link = Plant(UserData.FileName + LocalSaveDataUtility.TemporarySuffix);
                Assert.True(f.Load().Save());
                break;
            case "store queue":
                link = Plant(LocalStore.QueueFileName + ".tmp");
                var store = new LocalStore(Path.Combine(dir, LocalStore.QueueFileName));
                store.Initialize(new NullListener(), new[] { ("a", ProductType.Consumable) });
                store.InitiatePurchase("a");
                // The purchase is worked through over several frames, so the queue is written only
                // while the host steps.
                f.host.Step(5);
                break;
            // Takes the one remaining name, "installation id".
            default:
                link = Plant(LocalInstallations.FileName + ".tmp");
                LocalPlatform.ReadOrCreateId(LocalInstallations.FileName);
                break;
        }
        Assert.Equal("keep me", File.ReadAllText(outside));
        // Only these two writers refuse the link and leave it in place.
        if (writer.EndsWith("events"))
        {
            Assert.True(SafeFile.IsLink(link)); // refused, left as it is, and said
            Assert.Contains(f.log.Of(LogType.Warning), m => m.Contains("link", StringComparison.Ordinal));
        }
    }

    sealed class NullListener : IStoreListener
    {
        public void OnInitialized(IStore store) { }
        public void OnInitializeFailed(InitializationFailureReason reason, string message) { }
        /// <summary>
        /// Pending means that the listener does not confirm the purchase.
        /// </summary>
        public PurchaseProcessingResult ProcessPurchase(PurchaseEvent e) => PurchaseProcessingResult.Pending;
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason, string message) { }
    }

    [Theory]
    [InlineData("line\n12:00:00.000 [Error] forged", "line\\n12:00:00.000 [Error] forged")]
    [InlineData("red \u001b[31mtext\u001b[0m", "red \\x1b[31mtext\\x1b[0m")]
    [InlineData("cr\rbell\u0007 sep\u2028end", "cr\\rbell\\x07 sep\\u2028end")]
    [InlineData("tab\tand ünïcödé stay", "tab\tand ünïcödé stay")]
    [InlineData("gift \u202Etxt.exe\u202C \u2066a\u2067b\u2068c\u2069 \u202A\u202B\u202D \u200E\u200F\u061C", "gift \\u202etxt.exe\\u202c \\u2066a\\u2067b\\u2068c\\u2069 \\u202a\\u202b\\u202d \\u200e\\u200f\\u061c")]
    public void Outside_text_in_the_log_file_is_one_line_with_its_control_characters_escaped(string title, string written)
    {
        using var f = new SaveFixture();
        var logPath = Path.Combine(f.host.dataPath, "log-test.txt");
        Log.OpenFile(logPath);
        try
        {
            var center = new LocalNotificationCenter(Path.Combine(f.host.dataPath, LocalNotificationCenter.FileName), _ => { });
            center.RegisterNotificationChannel(new NotificationChannel { id = "c", name = "n" });
            // The title reaches the log through the centre's own message, the way text from
            // outside would.
            center.SendNotification(new LocalNotification { title = title, text = "t", fireTime = LocalPlatform.Iso(f.now) }, "c");
        }
        finally { Log.CloseFile(); }
        // The file is closed before it is read. A title that broke the line would leave only its
        // first part in the line found here.
        var lines = File.ReadAllLines(logPath).Where(l => l.Contains("LocalNotificationCenter: #", StringComparison.Ordinal)).ToList();
        Assert.Contains(written, Assert.Single(lines));
        // The first case tries to forge an entry of its own by starting a line with a time.
        Assert.DoesNotContain(File.ReadAllLines(logPath), l => l.StartsWith("12:00:00.000", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_message_of_outside_text_is_cut_to_one_line_of_bounded_length_that_says_how_long_it_was()
    {
        using var f = new SaveFixture();
        var logPath = Path.Combine(f.host.dataPath, "log-test.txt");
        Log.OpenFile(logPath);
        string message = "RemoteConfig: the mail \"mail_" + new string('k', 900_000) + "\" does not read.";
        try { Log.Warning(message); }
        finally { Log.CloseFile(); }
        var line = Assert.Single(File.ReadAllLines(logPath), l => l.Contains("RemoteConfig: the mail", StringComparison.Ordinal));
        // The 100 characters above the limit leave room for the line's prefix and the note about
        // the cut.
        Assert.InRange(line.Length, Log.MaxMessageChars, Log.MaxMessageChars + 100);
        Assert.EndsWith($"(cut: {message.Length} characters in all)", line);
        // The captured entries are bounded too, not only the lines in the file.
        Assert.All(f.log.entries, e => Assert.True(e.message.Length <= Log.MaxMessageChars + 100, e.message.Length.ToString()));
    }

    [Fact]
    public void A_notification_with_megabytes_of_text_is_cut_in_the_log_and_on_screen()
    {
        using var f = new SaveFixture();
        var shown = new List<LocalNotification>();
        var center = new LocalNotificationCenter(Path.Combine(f.host.dataPath, LocalNotificationCenter.FileName), shown.Add);
        center.RegisterNotificationChannel(new NotificationChannel { id = "c", name = "n" });
        // Some 3.1 million characters of title and 5.2 million of text.
        center.SendNotification(new LocalNotification { title = new string('T', 3 << 20), text = new string('x', 5 << 20), fireTime = LocalPlatform.Iso(f.now) }, "c");
        center.ManualUpdate(f.now.AddSeconds(1));

        var toast = Assert.Single(shown);
        // One character above the limit is allowed for.
        Assert.InRange(toast.title.Length, 1, LocalNotificationCenter.MaxTitleShown + 1);
        Assert.InRange(toast.text.Length, 1, LocalNotificationCenter.MaxTextShown + 1);
        Assert.All(f.log.entries, e => Assert.True(e.message.Length < 1000, e.message.Length.ToString()));
    }

    [Fact]
    public void A_deep_link_over_the_limit_is_refused_without_echoing_it_whole()
    {
        // The characters are all ASCII, so the link is 100,009 bytes long.
        var link = "summit://" + new string('a', 100_000);
        var (options, error) = Options.Parse(new[] { "--deep-link", link });
        Assert.Null(options);
        Assert.Contains($"longer than {DeepLinkHandover.MaxLinkBytes} bytes", error);
        // An error of at most 400 characters cannot contain the whole link.
        Assert.InRange(error.Length, 1, 400);
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("diamonds")]
    [InlineData("gems")]
    [InlineData("pieces")]
    public void Adding_to_a_count_at_its_largest_value_stays_there_instead_of_wrapping(string what)
    {
        using var f = new SaveFixture();
        var user = f.Load();
        // Get and Add both switch on the same name, so each case reads the count it has just
        // raised.
        long Get() => what switch
        {
            "coins" => user.GetResourceAmount(ResourceType.Coin),
            "diamonds" => user.GetResourceAmount(ResourceType.Diamond),
            "gems" => user.ownedGems.Single(g => g.weaponUpgradeId == 101).amount,
            _ => user.GetUserWeapon(1).weaponPieceAmount,
        };
        void Add(long n)
        {
            switch (what)
            {
                case "coins": user.EarnCoins(n); break;
                case "diamonds": user.EarnDiamonds(n); break;
                case "gems": user.EarnGem(101, n); break;
                default: user.EarnWeaponPiece(1, n); break;
            }
        }
        // From three below the largest value, adding 10 would pass it by 7, and wrapping would
        // give a negative count.
        Add(long.MaxValue - 3);
        Add(10);
        Assert.Equal(long.MaxValue, Get());
        // Largest plus largest would wrap to -2, so a count already at the limit is tried as well.
        Add(long.MaxValue);
        Assert.Equal(long.MaxValue, Get());
        Assert.True(user.Save());
        // For coins the value must also survive being written and read back.
        if (what == "coins") Assert.Equal(long.MaxValue, f.Load().GetResourceAmount(ResourceType.Coin));
    }
}
