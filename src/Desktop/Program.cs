using System.Globalization;
using System.Runtime.InteropServices;
using Desktop;
using Engine;
using Engine.Backends.Headless;
using Engine.Backends.Raylib;

return DesktopApp.Start(args);

namespace Desktop
{
    /// <summary>Command-line options of the desktop executable.</summary>
    public sealed class Options
    {
        public bool headless;
        public int frames;
        public bool fixedFrameTime;
        public string screenshot;
        public string dataDir;
        public int? seed;
        public string deepLink;
        public string scene;
        public int? sandboxWeapon;
        public bool help;
        public bool checkData;
        public bool autoplay;
        public int? stage;
        public int autoplayStages = 1;
        public bool road;
        public bool watchAds;
        public string signGateToken;
        public readonly Dictionary<string, string> abGroups = new(StringComparer.Ordinal);

        public const string Usage =
@"Usage: Desktop [options]
  --headless          run without a window (fixed 1/60 s frames, as fast as the CPU allows)
  --frames N          quit after N frames
  --fixed-frame-time  in the window too, each frame moves the game on by 1/60 s (repeatable screenshots)
  --screenshot FILE   write a PNG of the last frame (window mode only)
  --data-dir DIR      folder for the save file, preferences and log
                      (default: $XDG_DATA_HOME/pendulum-summit or ~/.local/share/pendulum-summit)
  --seed N            seed the shared random generator (reproducible runs)
  --deep-link URL     open the game with this deep link (at most 4096 bytes); when a game already
                      runs on the same data folder, the link is handed to it and this launch exits
  --sign-gate-token T print the developer gate's signed answer to token T as a deep link
                      (needs the gate's signing key in this install's settings)
  --scene NAME        start in this registered scene instead of the first one
  --sandbox-weapon ID the weapon (a weapon table id) the BattleSandbox scene starts with
  --check-data        load every master-data table, validate them, print one line per problem
                      and exit (code 0 when clean)
  --autoplay          a scripted player plays one battle (first card at each level-up, no ads), prints one
                      summary line (stage, cleared or failed, time, kills, level) and exits 0 after the result
  --stage N           start the battle of stage N (with --autoplay, the stage it plays)
  --autoplay-stages N with --autoplay and no --stage: start from the launch as a new player would, play N
                      battles (each next one started from the home screen's carousel), one summary line
                      each, then exit (default 1)
  --ab-group T=G      on the first start, assign group G of A/B test T instead of drawing one
                      (e.g. Designer=Ru241106, Weapon=WeaponMasterData_ru_241120, NetRequired=Off;
                      Designer= is the default wave table); may be given once per test
  --road              with --autoplay and no --stage: between battles (and after the last) the scripted
                      player also walks the home by pointer presses (tabs, shop, gym, pass, training, gems,
                      mail) and starts each next stage with a press; one ""ROAD ..."" line per action;
                      exit 1 at the first action that cannot be done
  --watch-ads         with --road: at a level-up the scripted player takes a card that needs a rewarded
                      ad whenever one is shown and an ad is ready, and watches the ad to its end
                      (not one that works only while the screen is held: it never holds)
  --help              show this text";

        // A value echoed in a message: a long one is cut (and control characters escaped) so the message stays readable.
        static string Shown(string value)
        {
            if (value == null) return null;
            const int max = 80;
            string head = value.Length <= max ? value : value[..max] + $"... ({System.Text.Encoding.UTF8.GetByteCount(value)} bytes)";
            return Log.Escape(head);
        }

        /// <summary>Parses the arguments; returns an error message for a bad flag or value.</summary>
        public static (Options options, string error) Parse(IReadOnlyList<string> args)
        {
            var o = new Options();
            for (int i = 0; i < args.Count; i++)
            {
                string a = args[i];
                string Next()
                {
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                    return args[++i];
                }
                switch (a)
                {
                    case "--help": case "-h": o.help = true; break;
                    case "--headless": o.headless = true; break;
                    case "--check-data": o.checkData = true; break;
                    case "--autoplay": o.autoplay = true; break;
                    case "--road": o.road = true; break;
                    case "--watch-ads": o.watchAds = true; break;
                    case "--stage":
                        {
                            string v = Next();
                            if (!int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                                return (null, $"--stage needs a stage number of 1 or more, got '{v}'.");
                            o.stage = n;
                        }
                        break;
                    case "--autoplay-stages":
                        {
                            string v = Next();
                            if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                                return (null, $"--autoplay-stages needs a number of battles of 1 or more, got '{v}'.");
                            o.autoplayStages = n;
                        }
                        break;
                    case "--fixed-frame-time":
                        o.fixedFrameTime = true;
                        break;
                    case "--frames":
                    {
                        var v = Next();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.frames) || o.frames <= 0)
                            return (null, $"--frames needs a positive whole number, got '{v}'.");
                        break;
                    }
                    case "--screenshot":
                        o.screenshot = Next();
                        if (string.IsNullOrWhiteSpace(o.screenshot)) return (null, "--screenshot needs a file name.");
                        break;
                    case "--data-dir":
                        o.dataDir = Next();
                        if (string.IsNullOrWhiteSpace(o.dataDir)) return (null, "--data-dir needs a folder.");
                        break;
                    case "--seed":
                    {
                        var v = Next();
                        if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                            return (null, $"--seed needs a whole number, got '{v}'.");
                        o.seed = s;
                        break;
                    }
                    case "--deep-link":
                    {
                        o.deepLink = Next();
                        // Any link the developer gate can sign passes: Base64 keeps '+', '/' and '=' in it.
                        string problem = DeepLinkHandover.LinkProblem(o.deepLink);
                        if (problem != null) return (null, $"--deep-link needs a link of the form scheme:rest, got '{Shown(o.deepLink)}' ({problem}).");
                        break;
                    }
                    case "--sign-gate-token":
                        o.signGateToken = Next();
                        if (GateAnswer.TokenProblem(o.signGateToken) is string tokenProblem) return (null, $"--sign-gate-token needs the gate's token: {tokenProblem}.");
                        break;
                    case "--scene":
                        o.scene = Next();
                        if (string.IsNullOrWhiteSpace(o.scene)) return (null, "--scene needs a scene name.");
                        break;
                    case "--ab-group":
                    {
                        var v = Next();
                        int eq = v?.IndexOf('=') ?? -1;
                        if (eq <= 0) return (null, $"--ab-group needs TEST=GROUP, got '{v}'.");
                        string test = v.Substring(0, eq), group = v.Substring(eq + 1);
                        if (Game.AppRoot.AbTest.PresetProblem(test, group) is string abProblem) return (null, $"--ab-group {v}: {abProblem}.");
                        o.abGroups[test] = group;
                        break;
                    }
                    case "--sandbox-weapon":
                    {
                        var v = Next();
                        if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var w))
                            return (null, $"--sandbox-weapon needs a weapon id, got '{v}'.");
                        o.sandboxWeapon = w;
                        break;
                    }
                    default:
                        return (null, $"Unknown option '{a}'.");
                }
            }
            if (o.autoplayStages != 1 && (!o.autoplay || o.stage != null))
                return (null, "--autoplay-stages needs --autoplay and no --stage.");
            if (o.road && (!o.autoplay || o.stage != null))
                return (null, "--road needs --autoplay and no --stage.");
            // Ads fill only on the road, which plays as if online.
            if (o.watchAds && !o.road) return (null, "--watch-ads needs --road.");
            if (o.headless && o.screenshot != null) return (null, "--screenshot needs the window; it cannot be used with --headless.");
            return (o, null);
        }
    }

    public static class DesktopApp
    {
        /// <summary>
        /// --stage goes straight into that battle; --autoplay also plays it with the scripted player, prints
        /// its summary line and quits after the result.
        /// </summary>
        /// <summary>Battles the scripted player has finished in this run.</summary>
        static int _battlesPlayed;

        static void StartScriptedBattle(Options o)
        {
            var player = Game.BattleScreen.ScriptedPlayer.Install(o.stage ?? 0);
            player.enabled = true;
            player.watchesAds = o.watchAds;
            if (!o.autoplay)
            {
                player.playsItself = false;
                return;
            }
            void Report(Game.BattleScreen.ScriptedBattleResult result)
            {
                _battlesPlayed++;
                Console.WriteLine(result.ToString());
                Log.Info(result.ToString());
            }
            if (o.stage == null)
            {
                // No stage given: the game's own road, from the launch on.
                var road = Game.Screens.Home.AutoplayRoad.Install(player, o.autoplayStages, Report, App.Quit);
                if (o.road)
                {
                    Game.Screens.Home.OutgameRoadSetup.PrepareDataFolder(App.persistentDataPath);
                    // The road plays as if online, so ads come from the local simulator even without a network.
                    App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
                    road.WalkTheOutgame(line =>
                    {
                        Console.WriteLine(line);
                        Log.Info(line);
                    });
                }
                return;
            }
            player.finished += result =>
            {
                Report(result);
                App.Quit();
            };
        }

        public static int Start(string[] args)
        {
            var (o, error) = Options.Parse(args);
            if (error != null)
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(Options.Usage);
                return 2;
            }
            if (o.help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            if (o.checkData) return Game.Data.MasterDataCheck.Run(App.assetsPath, Console.Out);
            if (o.signGateToken != null)
            {
                Console.WriteLine(GateAnswer.Link(o.signGateToken));
                return 0;
            }
            return Run(o);
        }

        static void QuitOnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            App.Quit(context.Signal.ToString());
        }

        static int Run(Options o)
        {
            _battlesPlayed = 0;
            string dataDir;
            try { dataDir = Path.GetFullPath(o.dataDir ?? App.persistentDataPath); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Console.Error.WriteLine($"Progress cannot be saved in the data folder '{o.dataDir}': {e.Message}");
                return 2;
            }
            // Another user's folder is not even asked to take the link.
            string dataProblem = StartChecks.ForeignFolderProblem(dataDir);
            // Headless the flag's value is refused at once; the window shows the reason on its error screen.
            if (dataProblem == null && o.deepLink != null && DeepLinkHandover.TrySend(dataDir, o.deepLink, out _))
            {
                Console.WriteLine("The link was handed to the game running on this data folder.");
                return 0;
            }
            dataProblem ??= StartChecks.DataFolderProblem(dataDir);
            if (dataProblem != null && o.headless)
            {
                Console.Error.WriteLine(dataProblem);
                return 2;
            }
            // One game per data folder for the whole run: two would load and save the same document.
            using var folderLock = dataProblem == null ? StartChecks.LockDataFolder(dataDir, out dataProblem) : null;
            if (folderLock == null && dataProblem != null && StartChecks.InUse(dataProblem))
            {
                // The game there may still be starting: its hand-over opens in a moment.
                if (o.deepLink != null)
                    for (int i = 0; i < 20; i++)
                    {
                        if (DeepLinkHandover.TrySend(dataDir, o.deepLink, out _))
                        {
                            Console.WriteLine("The link was handed to the game running on this data folder.");
                            return 0;
                        }
                        Thread.Sleep(250);
                    }
                Console.Error.WriteLine(dataProblem);
                return 2;
            }
            if (dataProblem != null && o.headless)
            {
                Console.Error.WriteLine(dataProblem);
                return 2;
            }

            // The launch screen's font and the tables' sprite names are read while the window opens. The fonts
            // each locale resolved to are kept beside the sprite cache, so a stale fontconfig cache is rescanned
            // behind the game, not before its first frame.
            // Not in a folder another user controls: the kept paths name the font files the game maps.
            string fontsFolder = Path.GetDirectoryName(Game.Art.ArtCache.DefaultRoot());
            if (LocalUsers.FolderProblem(fontsFolder) == null)
                Engine.Text.SystemFonts.memoryPath = Path.Combine(fontsFolder, "fonts.txt");
            Engine.Text.SystemFonts.Prefetch(Engine.UI.Label.defaultLocale);
            // Labels draw in the font of the player's language: the launch title is the first of them.
            string language = Localization.LocalizationUtil.LocaleFromEnvironment(Environment.GetEnvironmentVariable);
            if (language != Engine.UI.Label.defaultLocale) Engine.Text.SystemFonts.Prefetch(language);
            Game.Art.GameArtModule.StartDeclaring(App.assetsPath);
            // Registration looks through every type of these assemblies; loading them starts now, beside the rest.
            var gameAssemblies = new[] { typeof(DesktopApp).Assembly, typeof(Game.GameInfo).Assembly };
            _ = Task.Run(() => { foreach (var a in gameAssemblies) a.GetTypes(); });
            // A terminal's Ctrl+C or a session's SIGTERM is a normal quit: the frame loop ends, what an open
            // result or popup holds is applied and saved, and the log closes.
            using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
            using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
            HeadlessHost headless = null;
            RaylibHost window = null;
            IDisposable handover = null;
            string first = null;
            // What start-up needs of the world before the first scene; the window host runs it while the
            // window opens.
            // A fault here (on this thread or a start-up worker's) goes to the start-up error path, never
            // out of the process unexplained.
            void Prepare()
            {
                try { PrepareWorld(); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    App.Fail(Game.AppRoot.StartupErrorView.Describe(e), Game.AppRoot.StartupErrorView.ExitCodeOf(e));
                }
            }
            void PrepareWorld()
            {
                Log.OpenFile(Path.Combine(App.persistentDataPath, "log.txt"));
                // Before anything draws an A/B group: a preference file the game may not read stops the start here.
                Prefs.Load();
                App.reachabilityProbe = Quibel.Vantrel.ClockReachability.Probe;
                // Painted sprites are kept between launches in the user's cache folder; its key hashes the
                // tables, beside the registration.
                // The launch screen's pictures follow at once (a first launch paints them), beside the rest.
                bool launching = o.scene == null || o.scene == nameof(Game.AppRoot.LaunchScene);
                var artCache = Task.Run(() =>
                {
                    Game.Art.ArtCache.Open(Game.Art.ArtCache.DefaultRoot(), Path.Combine(App.assetsPath, "masterdata"));
                    if (launching) Game.AppRoot.LaunchScene.PreloadPictures();
                });
                var listening = Task.Run(() => DeepLinkHandover.Listen(App.persistentDataPath));
                try
                {
                    GameModules.RegisterAll(gameAssemblies);
                    if (o.seed is int seed)
                    {
                        GameModules.fixedSeed = seed;
                        SharedRandom.InitState(seed);
                    }
                    Game.Battle.Demo.BattleSandboxModule.startWeaponId = o.sandboxWeapon;
                    foreach (var (test, group) in o.abGroups) Quibel.Zendrel.SystemService.presetTestGroups[test] = group;
                    first = o.scene ?? GameModules.firstScene;
                    artCache.GetAwaiter().GetResult();
                }
                finally { handover = listening.GetAwaiter().GetResult(); } // closed with the game, whatever happens here
                if (first == nameof(Game.AppRoot.LaunchScene))
                {
                    if (launching) Game.AppRoot.LaunchScene.PreloadTitle();
                    else Game.AppRoot.LaunchScene.Preload();
                }
            }
            try
            {
                if (o.headless)
                {
                    headless = new HeadlessHost(dataDir);
                    Prepare();
                }
                else
                {
                    try { window = new RaylibHost(dataProblem == null ? dataDir : Directory.CreateTempSubdirectory("pendulum-summit-").FullName, whileOpening: Prepare); }
                    catch (WindowUnavailableException e)
                    {
                        Console.Error.WriteLine(e.Message);
                        return 1;
                    }
                }
                if (App.fatalError != null) Game.AppRoot.StartupErrorView.Show(App.fatalError);
                else if (!SceneManager.IsRegistered(first))
                {
                    Console.Error.WriteLine($"There is no scene named '{first}'.");
                    return 2;
                }
                if (o.deepLink != null) App.ActivateDeepLink(o.deepLink);
                if (App.fatalError != null) { }
                else if (dataProblem != null) Game.AppRoot.StartupErrorView.Show(dataProblem);
                else
                {
                    if (o.autoplay || o.stage != null) StartScriptedBattle(o);
                    SceneManager.LoadScene(first);
                }
                if (window != null && o.fixedFrameTime) window.fixedFrameTime = 1d / 60d;
                int frames = headless != null ? headless.Run(o.frames) : window.Run(o.frames, o.screenshot);
                Log.Info($"Ran {frames} frames.");
                if (o.screenshot != null && !window.screenshotWritten)
                {
                    Console.Error.WriteLine($"The screenshot could not be written to '{o.screenshot}'.");
                    return 1;
                }
                if (App.fatalError != null)
                {
                    Console.Error.WriteLine(App.fatalError);
                    return dataProblem != null ? 2 : App.fatalExitCode;
                }
                // A scripted run that ended short of its battles (frames ran out, the window closed) is no success.
                int asked = o.stage == null ? o.autoplayStages : 1;
                bool shortOfBattles = o.autoplay && _battlesPlayed < asked;
                if (shortOfBattles)
                {
                    bool framesRanOut = o.frames > 0 && frames >= o.frames;
                    Console.Error.WriteLine(Game.Screens.Home.AutoplayOutcome.Shortfall(_battlesPlayed, asked, frames, framesRanOut ? null : App.quitReason));
                }
                // Nor is one whose result was never saved: its summary lines tell of progress that is gone.
                if (o.autoplay && Quibel.Vantrel.LocalSaveDataUtility.lastSaveFailure is Quibel.Vantrel.SaveFailure failure)
                {
                    Console.Error.WriteLine($"The last save of this run failed ({failure.reason}): its progress is not kept; the last good save is.");
                    return 1;
                }
                return shortOfBattles ? 1 : 0;
            }
            finally
            {
                handover?.Dispose();
                headless?.Dispose();
                window?.Dispose();
                // The user's cache is this run's only: nothing run in this process after it writes there.
                Game.Art.ArtCache.Close();
            }
        }
    }
}
