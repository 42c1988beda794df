using Engine;

namespace Quibel.Zendrel;

/// <summary>Creates the kit's ad component once and keeps it across scenes, unless one exists.</summary>
public sealed class ScalabilityAdWrapperLauncher : MonoBehaviour
{
    protected override void Start()
    {
        if (FindFirstObjectByType<ScalabilityAdWrapper>() != null) return;
        var go = Templates.Instantiate(ScalabilityAdWrapper.TemplateName, null);
        DontDestroyOnLoad(go);
    }
}
