using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Art;

namespace Quibel.Zendrel;

/// <summary>
/// The overlays on the system service's own canvas: the no-connection window, the debug menu, the
/// frame-rate view and the level-move buttons. The canvas is on only while one of them (or an ad) shows.
/// </summary>
public sealed partial class SystemService
{
    /// <summary>The overlay canvas and the parent of the overlays made here.</summary>
    public Canvas canvas;
    public RectTransform canvasTransform;
    /// <summary>Template name of the debug menu.</summary>
    public string debugMenuPrefab = DebugMenuBase.TemplateName;
    public GameObject levelButtonsRoot;
    public Button prevLevelButton, nextLevelButton;

    public DebugMenuBase debugMenu { get; private set; }
    public FpsView fpsView { get; private set; }
    NoConnectionWindow _noConnectionWindow;
    public NoConnectionWindow noConnectionWindowView => _noConnectionWindow;

    /// <summary>Whether the developer gate has accepted a signed answer (set by the root; closed until then).</summary>
    public Func<bool> developerAuthorized { get; set; } = () => false;

    public bool overlayCanvasEnabled => canvas != null && canvas.enabled;

    public void InitNoConnectionWindow(int torrelanceSeconds)
    {
        if (_noConnectionWindow != null) return;
        _noConnectionWindow = NoConnectionWindow.Instantiate(OverlayParent);
        _noConnectionWindow.ManualStart(torrelanceSeconds);
        noConnectionWindow = _noConnectionWindow;
    }

    Transform OverlayParent => canvasTransform != null ? canvasTransform : transform;

    /// <summary>Frame step 7: steps the no-connection window and switches the canvas by what is shown.</summary>
    void StepOverlays(float dt)
    {
        bool any = adService.AnyVisible;
        if (_noConnectionWindow != null)
        {
            _noConnectionWindow.ManualUpdate(dt);
            any |= _noConnectionWindow.Visible;
        }
        if (debugMenu != null) any |= debugMenu.Visible;
        if (levelButtonsRoot != null) any |= levelButtonsRoot.activeSelf;
        if (fpsView != null) any |= fpsView.Visible;
        if (canvas != null) canvas.enabled = any;
    }

    void BindLevelButtons()
    {
        if (prevLevelButton != null)
        {
            prevLevelButton.onClick.RemoveAllListeners();
            prevLevelButton.onClick.AddListener(() => OnPrevLevelButton?.Invoke());
        }
        if (nextLevelButton != null)
        {
            nextLevelButton.onClick.RemoveAllListeners();
            nextLevelButton.onClick.AddListener(() => OnNextLevelButton?.Invoke());
        }
        if (levelButtonsRoot != null) levelButtonsRoot.SetActive(false);
    }

    /// <summary>Opens the debug menu (made once from its template); only once the developer gate has accepted.</summary>
    public void ShowDebugMenu()
    {
        if (!developerAuthorized())
        {
            Log.Warning("SystemService.ShowDebugMenu: the developer gate has not accepted a signed answer.");
            return;
        }
        if (debugMenu == null)
        {
            if (!Templates.IsRegistered(debugMenuPrefab))
            {
                Log.Warning("SystemService.ShowDebugMenu: this build has no debug menu.");
                return;
            }
            debugMenu = Templates.Instantiate(debugMenuPrefab, OverlayParent).GetComponent<DebugMenuBase>();
            debugMenu.gateOpen = () => developerAuthorized();
            debugMenu.ManualStart(this);
        }
        debugMenu.Show();
    }

    public void SetEnableFpsView(bool enabled)
    {
        if (enabled)
        {
            fpsView ??= FpsView.Instantiate(OverlayParent);
            fpsView.Show(this);
        }
        else
        {
            fpsView?.Hide();
        }
    }

    public void SetEnableLevelMoveDebug(bool enabled)
    {
        if (levelButtonsRoot != null) levelButtonsRoot.SetActive(enabled);
    }

    /// <summary>
    /// The overlay canvas of the root's template, with the level-move buttons at the screen's lower edge
    /// (hidden until the debug menu switches them on).
    /// </summary>
    public static void BuildOverlayCanvas(SystemService service, Transform parent)
    {
        var canvas = ScreenKit.Canvas("SystemServiceCanvas", 900, parent);
        canvas.enabled = false;
        service.canvas = canvas;
        service.canvasTransform = canvas.rectTransform;
        var root = ScreenKit.Rect("LevelButtons", canvas.transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(0, 130));
        service.prevLevelButton = LevelButton(root, "PrevLevel", "< LV", new Vector2(0, 0.5f), new Vector2(130, 0));
        service.nextLevelButton = LevelButton(root, "NextLevel", "LV >", new Vector2(1, 0.5f), new Vector2(-130, 0));
        service.levelButtonsRoot = root.gameObject;
    }

    static Button LevelButton(RectTransform parent, string name, string caption, Vector2 anchor, Vector2 position)
    {
        var b = ScreenKit.Button(name, parent, caption, position, new Vector2(220, 110), Color.white, null);
        var rt = (RectTransform)b.transform;
        rt.anchorMin = rt.anchorMax = anchor;
        var img = b.GetComponent<Image>();
        img.sprite = GameSprites.Get("ui_button_yellow");
        img.type = ImageType.Sliced;
        return b;
    }
}
