using Engine;

namespace Quibel.ZendrelUI;

/// <summary>
/// Base of every screen and panel. A view sits on a root object of a scene named exactly like its class
/// and receives the transition's parameter once its scene has loaded.
/// </summary>
public abstract class UIView : MonoBehaviour
{
    public virtual void StartWith(object @object) { }

    /// <summary>
    /// Called on every open screen after a language change (the tables already hold the new language's
    /// names, and the loaded cells of its lists are refilled): a screen that wrote texts of its own shows
    /// them again here.
    /// </summary>
    public virtual void OnLocaleChanged() { }
}
