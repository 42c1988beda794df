/*
 * Dresses a battle's background with a tinted sky, a tinted mountain and a decoration that moves
 * now and then. Sky.Setup and Mountain.Setup work alike: the first call creates a material of the
 * component's own and hands it to the renderers, and each call then writes the tint values into
 * it, so a later call recolours without making another material. RandomAnimationControl stands
 * apart from both and runs on a coroutine started when it is enabled.
 */
using System.Collections;
using Engine;
using Engine.Rendering;
using Game.Battle;

namespace Game.BattleScreen;

/// <summary>The sky behind a stage: a vertical two-colour gradient on a private copy of its material.</summary>
public sealed class Sky : MonoBehaviour
{
    [SerializeField] internal SpriteRenderer _sky;
    [SerializeField] internal Material _material;
    Material _sharedMaterial;

    public Material sharedMaterial => _sharedMaterial;

    public void Setup(Color topColor, Color bottomColor, float gradationLength)
    {
        // The copy keeps the tint off the serialized material, which other objects may share.
        // Without a serialized one, a sky built from the effect shaders is the base.
        if (_sharedMaterial == null)
        {
            _sharedMaterial = new Material(_material ?? EffectShaders.CreateSky(topColor, bottomColor, gradationLength));
            _sky.sharedMaterial = _sharedMaterial;
        }
        var m = _sky.sharedMaterial;
        m.SetColor("_TopColor", topColor);
        m.SetColor("_BottomColor", bottomColor);
        m.SetFloat("_Length", gradationLength);
    }

    protected override void OnDestroy() => _sharedMaterial = null;
}

/// <summary>The mountain of four layers, tinted together by hue, saturation and brightness.</summary>
public sealed class Mountain : MonoBehaviour, IMountainBackdrop
{
    [SerializeField] internal SpriteRenderer _front;
    [SerializeField] internal SpriteRenderer _back1;
    [SerializeField] internal SpriteRenderer _back2;
    [SerializeField] internal SpriteRenderer _back3;
    [SerializeField] internal Material _material;
    Material _sharedMaterial;

    public Material sharedMaterial => _sharedMaterial;

    public void Setup(float hue, float saturation, float brightness)
    {
        if (_sharedMaterial == null)
        {
            _sharedMaterial = new Material(_material ?? EffectShaders.CreateHsbTint());
            // With one material on the layers, the three writes below tint them together; an
            // unassigned layer is skipped.
            foreach (var r in new[] { _front, _back1, _back2, _back3 })
                if (r != null) r.sharedMaterial = _sharedMaterial;
        }
        _sharedMaterial.SetFloat("_Hue", hue);
        _sharedMaterial.SetFloat("_Saturation", saturation);
        _sharedMaterial.SetFloat("_Brightness", brightness);
    }

    protected override void OnDestroy() => _sharedMaterial = null;
}

/// <summary>Plays a decorative animation at random intervals while its object is enabled.</summary>
public sealed class RandomAnimationControl : MonoBehaviour
{
    public Animator animationComponent;
    public float minInterval = 1f;
    public float maxInterval = 5f;
    public float minStartDelay = 0f;
    public float maxStartDelay = 3f;
    public string defaultState;

    protected override void OnEnable() => StartCoroutine(CoPlay());

    /// <summary>
    /// Waits the start delay once, then an interval before each play. With the default ranges the
    /// first play comes 1 to 8 seconds after enabling (0 to 3 plus 1 to 5).
    /// </summary>
    IEnumerator CoPlay()
    {
        if (animationComponent == null) animationComponent = GetComponent<Animator>();
        yield return new WaitForSeconds(SharedRandom.Range(minStartDelay, maxStartDelay));
        while (true)
        {
            yield return new WaitForSeconds(SharedRandom.Range(minInterval, maxInterval));
            // A missing animator or state name only logs and the loop goes on, so one assigned
            // later is used at the next interval.
            if (animationComponent == null) Log.Warning("Animationコンポーネントが見つかりませんでした。");
            else if (string.IsNullOrEmpty(defaultState)) Log.Warning("Animationコンポーネントにデフォルトのアニメーションが設定されていません。");
            else animationComponent.Play(defaultState);
        }
    }
}
