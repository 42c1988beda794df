using System.Numerics;
using Engine;
using Engine.UI;

namespace Quibel.Zendrel;

/// <summary>
/// The kit's banner for a cleared level: the main image grows from nothing to full size while the image
/// behind it grows past full size and fades out. Each quantity closes in exponentially on its target.
/// </summary>
public sealed class LevelComplete : MonoBehaviour
{
    public bool autoUpdate = true;
    public bool animationEnabled = true;
    public float mainScaleSpeed = 16f;
    public float backScaleSpeed = 12f;
    public float backMaxScale = 1.2f;
    public float backAlphaDecaySpeed = 4f;
    public Image back;
    public Image main;

    protected override void Start() => Hide();

    public void Show()
    {
        main.enabled = true;
        main.color = Color.white;
        back.color = Color.white;
        if (animationEnabled)
        {
            main.transform.localScale = Vector3.Zero;
            back.transform.localScale = Vector3.Zero;
            back.enabled = true;
        }
        else
        {
            back.enabled = false;
            main.transform.localScale = Vector3.One;
        }
    }

    public void Hide()
    {
        main.enabled = false;
        back.enabled = false;
    }

    public void SetEnableAnimation(bool enabled) => animationEnabled = enabled;

    protected override void Update()
    {
        if (autoUpdate) ManualUpdate(Time.deltaTime);
    }

    public void ManualUpdate(float deltaTime)
    {
        if (!main.enabled || !animationEnabled) return;
        float s = main.transform.localScale.X;
        s += (1f - s) * (1f - MathF.Exp(-mainScaleSpeed * deltaTime));
        main.transform.localScale = new Vector3(s, s, s);
        float c = back.transform.localScale.X;
        c += (backMaxScale - c) * (1f - MathF.Exp(-backScaleSpeed * deltaTime));
        back.transform.localScale = new Vector3(c, c, c);
        float a = back.color.a;
        a += (0f - a) * (1f - MathF.Exp(-backAlphaDecaySpeed * deltaTime));
        back.color = new Color(1f, 1f, 1f, a);
    }
}
