using Engine;
using Engine.UI;

namespace Quibel.Vantrel;

/// <summary>
/// Switches UI input off while any block is held; blocks nest by counting. A block may also show the
/// loading indicator, which is counted apart: it hides with the last block that asked for it.
/// </summary>
public class InputBlocker : MonoBehaviour
{
    public GameObject loadingObject;
    int blockCounter;
    int loadingCounter;
    readonly HashSet<EventSystem> disabledEventSystems = new(ReferenceEqualityComparer.Instance);

    public int BlockCount => blockCounter;
    public int LoadingCount => loadingCounter;

    /// <summary>Every token must be released on every path: nothing releases it for the caller.</summary>
    public Token Block(bool withLoading = false)
    {
        blockCounter++;
        var current = EventSystem.current;
        if (current != null)
        {
            current.enabled = false;
            disabledEventSystems.Add(current);
        }
        if (withLoading)
        {
            loadingCounter++;
            if (loadingObject != null) loadingObject.SetActive(true);
        }
        return new Token(this, withLoading);
    }

    public void OnTokenDisposed(Token token)
    {
        if (blockCounter-- == 1)
        {
            foreach (var system in disabledEventSystems)
                if (system != null) system.enabled = true;
            disabledEventSystems.Clear();
        }
        if (token.withLoading && loadingCounter-- == 1 && loadingObject != null) loadingObject.SetActive(false);
    }

    public sealed class Token : IDisposable
    {
        bool disposed;
        readonly InputBlocker inputBlocker;
        internal readonly bool withLoading;

        internal Token(InputBlocker inputBlocker, bool withLoading)
        {
            this.inputBlocker = inputBlocker;
            this.withLoading = withLoading;
        }

        public bool Disposed => disposed;

        public void Release() => Dispose();

        public void Dispose()
        {
            if (disposed)
            {
                Log.Warning("already disposed");
                return;
            }
            disposed = true;
            inputBlocker.OnTokenDisposed(this);
        }
    }
}
