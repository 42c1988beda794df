/*
 * Runs two small UI widgets on calls from their owner, with no frame callback here. The toggle is
 * set up by ManunalStart and then reacts to clicks; the hint moves only while ManualUpdate is fed
 * elapsed time between Show and Hide.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quibel.Zendrel;

/// <summary>An on/off button for the vibration setting.</summary>
public class VibrationButton : MonoBehaviour
{
    public RectTransform root;
    public Button button;
    public Image iconImage;
    public Sprite onSprite;
    public Sprite offSprite;
    public Action<bool> onChange;
    public bool on;

    public void ManunalStart(bool initialState, bool visible, Action<bool> onChange)
    {
        // Cleared first so that a repeated setup does not stack handlers, which would flip the
        // state twice per click.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            on = !on;
            UpdateView();
            this.onChange?.Invoke(on);
        });
        on = initialState;
        // Hides by zero scale, so the object's active state is left alone.
        root.localScale = visible ? Vector3.One : Vector3.Zero;
        this.onChange = onChange;
        UpdateView();
    }

    public void UpdateView() => iconImage.sprite = on ? onSprite : offSprite;
}

/// <summary>A looping finger hint: it slides from start to end, quickly at first, fading out as it goes.</summary>
public class Instruction : MonoBehaviour
{
    public Vector2 start;
    public Vector2 end;
    public float moveDuration = 1f;
    public GameObject root;
    public Image fingerImage;
    public float time;

    public bool Visible => root.activeInHierarchy;

    public void Show()
    {
        root.SetActive(true);
        time = 0f;
        ManualUpdate(0f);
    }

    public void Hide() => root.SetActive(false);

    public void ManualUpdate(float deltaTime)
    {
        if (!root.activeInHierarchy) return;
        time += deltaTime;
        float cycle = time / moveDuration;
        float u = cycle - MathF.Floor(cycle);
        // With moveDuration 1 and time 1.5, u is 0.5 and g is 0.75: three quarters along, at alpha
        // 0.25.
        float g = Math.Clamp(1f - (1f - u) * (1f - u), 0f, 1f);
        fingerImage.rectTransform.anchoredPosition = start + (end - start) * g;
        var c = fingerImage.color;
        c.a = 1f - g;
        fingerImage.color = c;
    }
}
