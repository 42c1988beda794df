using Engine;

namespace Quibel.ZendrelUI;

/// <summary>
/// Base of every screen and panel. A view sits on a root object of a scene named exactly like its class
/// and receives the transition's parameter once its scene has loaded.
/// </summary>
public abstract class UIView : MonoBehaviour
{
    public virtual void StartWith(object @object) { }
}
