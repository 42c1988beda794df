using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.BattleScreen;

/// <summary>The sky behind a stage: a vertical gradient on its image.</summary>
public sealed class Sky : MonoBehaviour
{
    [SerializeField] internal Image _image;
    Material _material;

    public Material material => _material;

    /// <summary>The bottom colour at the image's lower edge, blending to the top colour over gradationLength.</summary>
    public void Setup(Color top, Color bottom, float gradationLength)
    {
        _material ??= EffectShaders.CreateSky(top, bottom, gradationLength);
        _material.SetColor("_TopColor", top);
        _material.SetColor("_BottomColor", bottom);
        _material.SetFloat("_Length", gradationLength);
        if (_image != null) _image.material = _material;
    }
}

/// <summary>The mountains behind a stage, tinted by the stage's hue, saturation and brightness.</summary>
public sealed class Mountain : MonoBehaviour
{
    [SerializeField] internal List<Image> _images = new();
    Material _material;

    public Material material => _material;

    public void Setup(float hue, float saturation, float brightness)
    {
        _material ??= EffectShaders.CreateHsbTint(hue, saturation, brightness);
        _material.SetFloat("_Hue", hue);
        _material.SetFloat("_Saturation", saturation);
        _material.SetFloat("_Brightness", brightness);
        foreach (var image in _images)
            if (image != null) image.material = _material;
    }
}
