using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.AppRoot;
using Game.Art;
using Quibel.Zendrel;
using Localization;

namespace Quibel;

/// <summary>
/// Dims the screen and shows a frame with a pulsing icon once the device has been offline longer than a
/// tolerance. The interstitial flow asks it to show; it fades out by itself when the connection is back.
/// </summary>
public sealed class NoConnectionWindow : MonoBehaviour, INoConnectionWindow
{
    public const string TemplateName = "Quibel/Prefabs/NoConnectionWindow";

    public Image blackScreen;
    public Image icon;
    public RectTransform frameTransform;
    /// <summary>The line under the icon; localised when shown (the window is made before the texts load).</summary>
    public Label messageText;
    public const string MessageKey = "CHECK_CONNECTION_MSG";
    public float checkInterval = 1f;
    public float animGoal;
    public float animCurrent;
    public float disconnection;
    public float torrelanceSeconds = float.MaxValue;
    public float checkTimer;

    public static NoConnectionWindow Instantiate(Transform parent)
    {
        var go = Templates.Instantiate(TemplateName, parent);
        return go.GetComponent<NoConnectionWindow>();
    }

    public void ManualStart(int torrelanceSeconds)
    {
        animCurrent = 0f;
        this.torrelanceSeconds = torrelanceSeconds;
        ApplyAnimation();
    }

    public bool Visible => frameTransform != null && frameTransform.gameObject.activeSelf;

    public void ManualUpdate(float unscaledDeltaTime)
    {
        float dt = unscaledDeltaTime;
        animCurrent += (animGoal - animCurrent) * dt * 16f;
        if (Visible) ApplyAnimation();
        checkTimer += dt;
        if (checkTimer >= checkInterval)
        {
            if (Reachable())
            {
                animGoal = 0f;
                disconnection = 0f;
            }
            else
            {
                disconnection += checkTimer;
            }
            checkTimer = 0f;
        }
    }

    static bool Reachable() => App.internetReachability != NetworkReachability.NotReachable;

    void ApplyAnimation()
    {
        if (blackScreen != null) blackScreen.color = new Color(0f, 0f, 0f, animCurrent * 0.5f);
        if (frameTransform != null) frameTransform.localScale = new Vector3(animCurrent, animCurrent, 1f);
        if (icon != null)
        {
            float r = (MathF.Sin(Time.unscaledTime * 180f * 0.017453292f) + 1f) * 0.2f;
            icon.color = new Color(r, 0f, 0f, 1f);
        }
        if (animGoal == 0f && animCurrent < 1f / 512f)
        {
            if (blackScreen != null) blackScreen.enabled = false;
            if (frameTransform != null) frameTransform.gameObject.SetActive(false);
        }
    }

    public bool TryShow()
    {
        if (Reachable()) return false;
        Log.Info("CheckConnection : " + disconnection + " <> " + torrelanceSeconds);
        if (torrelanceSeconds < disconnection)
        {
            Show();
            return true;
        }
        return false;
    }

    public void Show()
    {
        if (messageText != null) messageText.text = LocalizationUtil.Localize(MessageKey);
        if (blackScreen != null) blackScreen.enabled = true;
        if (frameTransform != null) frameTransform.gameObject.SetActive(true);
        animGoal = 1f;
    }

    public void Hide() => animGoal = 0f;

    public IEnumerator CoTryShow()
    {
        TryShow();
        while (Visible) yield return null;
    }

    /// <summary>Reads "major.minor.patch"; a missing part is null.</summary>
    public static void ExtractVersionNumber(out int? major, out int? minor, out int? patch, string text)
    {
        int used = ExtractNumber(out major, text, 0);
        int used2 = ExtractNumber(out minor, text, used);
        ExtractNumber(out patch, text, used + used2);
    }

    /// <summary>
    /// Skips non-digits from start, reads the first run of digits; answers how many characters it looked at
    /// (up to and including the one that ended the run).
    /// </summary>
    public static int ExtractNumber(out int? number, string text, int start)
    {
        number = null;
        if (text == null || start >= text.Length) return 0;
        int i = start;
        while (i < text.Length && !char.IsAsciiDigit(text[i])) i++;
        if (i >= text.Length) return i - start;
        long value = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            value = Math.Min(int.MaxValue, value * 10 + (text[i] - '0'));
            i++;
        }
        number = (int)value;
        if (i < text.Length) i++; // the character that ended the run
        return i - start;
    }

    /// <summary>The window's template: a dimmer over everything and a centred frame with the icon and a line of text.</summary>
    internal static GameObject Build()
    {
        var root = ScreenKit.Fill("NoConnectionWindow", null);
        var window = root.gameObject.AddComponent<NoConnectionWindow>();
        var black = root.gameObject.AddComponent<Image>();
        black.color = new Color(0, 0, 0, 0);
        var frame = ScreenKit.Rect("Frame", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(760, 520));
        var panel = frame.gameObject.AddComponent<Image>();
        panel.sprite = GameSprites.Get("ui_popup");
        panel.type = ImageType.Sliced;
        var iconRt = ScreenKit.Rect("Icon", frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(220, 220));
        var iconImage = iconRt.gameObject.AddComponent<Image>();
        iconImage.sprite = GameSprites.Get("ui_wifi");
        iconImage.preserveAspect = true;
        var text = ScreenKit.Label("Message", frame, "", 44, new Color(0.2f, 0.17f, 0.3f));
        var trt = text.rectTransform;
        trt.anchorMin = new Vector2(0.08f, 0.08f);
        trt.anchorMax = new Vector2(0.92f, 0.42f);
        text.wrap = true;
        window.blackScreen = black;
        window.icon = iconImage;
        window.frameTransform = frame;
        window.messageText = text;
        return root.gameObject;
    }
}
