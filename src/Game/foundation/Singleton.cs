/*
 * Keeps one static reference per component type, claimed by Awake or by the first read of
 * Instance, whichever comes first. Either path runs Init once per object, guarded by
 * isInitialized, and the reference is dropped when the application quits.
 */
using Engine;

namespace Quibel;

/// <summary>A base for components of which one instance may exist.</summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>
{
    static T _instance;
    protected bool isInitialized;

    public static bool HasInstance => _instance != null;

    public static T Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindFirstObjectByType<T>() ?? throw new InvalidOperationException("No instance of " + typeof(T).Name);
                HookQuit();
                if (!_instance.isInitialized)
                {
                    // Set before Init runs, so an Awake that comes later finds the flag and does
                    // not initialise again.
                    _instance.isInitialized = true;
                    _instance.Init();
                }
            }
            return _instance;
        }
    }

    protected virtual void Init() { }

    protected override void Awake()
    {
        if (_instance == null)
        {
            _instance = (T)this;
            HookQuit();
        }
        else if (_instance != this)
        {
            Log.Error("Another instance of " + typeof(T).Name + " is already exist! Destroying self...");
            DestroyImmediate(this);
            // Leaves before Init, so a rejected duplicate never sets itself up.
            return;
        }
        if (!isInitialized)
        {
            isInitialized = true;
            Init();
        }
    }

    static void HookQuit()
    {
        App.quitting -= OnQuitting; // once, however often an instance is taken
        App.quitting += OnQuitting;
    }

    static void OnQuitting() => _instance = null;
}
