using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Quibel.Vantrel.MasterData;

namespace Game.AppRoot;

/// <summary>
/// What the window shows when start-up cannot go on (a broken table, a data folder that cannot be
/// written, a fault in the start routine): the reason and where the log is, instead of a gauge that
/// never fills. The reason is <see cref="App.fatalError"/>.
/// </summary>
public sealed class StartupErrorView : MonoBehaviour
{
    public const string SceneName = "StartupError";
    public Label _message;
    public Label _logHint;

    protected override void Start()
    {
        _message.text = App.fatalError ?? "";
        _logHint.text = Log.filePath != null ? "Details are in the log: " + Log.filePath : "";
    }

    /// <summary>Start-up stops here: the reason is recorded and the window switches to this screen.</summary>
    public static void Show(string reason, int exitCode = 1)
    {
        App.Fail(reason, exitCode);
        if (SceneManager.IsRegistered(SceneName)) SceneManager.LoadScene(SceneName);
    }

    /// <summary>The reason a start-up error gives the player: a table's own message, otherwise the fault.</summary>
    public static string Describe(Exception e) => e switch
    {
        MasterDataException => "The game data is damaged: " + e.Message,
        UnreadableFileException u => u.startMessage,
        _ => $"Start-up failed: {e.Message} ({e.GetType().Name})",
    };

    /// <summary>A file of the data folder the game may not read ends the run as an unusable data folder does.</summary>
    public static int ExitCodeOf(Exception e) => e is UnreadableFileException ? 2 : 1;

    /// <summary>
    /// Runs a start routine and turns a fault inside it into this screen; the routine runner would only
    /// log it and leave the player at a gauge that never fills.
    /// </summary>
    public static IEnumerator Guarded(IEnumerator routine) => Routine.Guarded(routine, e => Show(Describe(e), ExitCodeOf(e)));

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("StartupErrorCanvas");
        ScreenKit.Image("Backdrop", canvas.transform, new Color(0.05f, 0.08f, 0.17f)).raycastTarget = false;

        var panel = ScreenKit.Rect("Panel", canvas.transform, new Vector2(0.07f, 0.33f), new Vector2(0.93f, 0.67f));
        var accent = ScreenKit.Rect("Accent", panel, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, -6), new Vector2(0, 12));
        var accentImage = accent.gameObject.AddComponent<Image>();
        accentImage.color = new Color(1f, 0.82f, 0.3f);
        accentImage.raycastTarget = false;
        var frame = panel.gameObject.AddComponent<Image>();
        frame.color = new Color(0.1f, 0.14f, 0.26f, 0.96f);
        frame.raycastTarget = false;

        var title = ScreenKit.Label("Title", panel, "The game cannot start", 72, new Color(1f, 0.82f, 0.3f));
        var trt = (RectTransform)title.transform;
        trt.anchorMin = new Vector2(0.05f, 0.78f);
        trt.anchorMax = new Vector2(0.95f, 0.95f);

        var message = ScreenKit.Label("Message", panel, "", 44, Color.white, TextAlignment.UpperLeft);
        message.wrap = true;
        message.autoSize = true;
        message.fontSizeMin = 22;
        message.fontSizeMax = 44;
        var mrt = (RectTransform)message.transform;
        mrt.anchorMin = new Vector2(0.07f, 0.2f);
        mrt.anchorMax = new Vector2(0.93f, 0.74f);

        var hint = ScreenKit.Label("LogHint", panel, "", 30, new Color(0.75f, 0.8f, 0.9f), TextAlignment.UpperLeft);
        hint.wrap = true;
        hint.autoSize = true;
        hint.fontSizeMin = 16;
        hint.fontSizeMax = 30;
        var hrt = (RectTransform)hint.transform;
        hrt.anchorMin = new Vector2(0.07f, 0.04f);
        hrt.anchorMax = new Vector2(0.93f, 0.18f);

        var view = canvas.gameObject.AddComponent<StartupErrorView>();
        view._message = message;
        view._logHint = hint;
    }
}
