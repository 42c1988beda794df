using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The early starter of the analytics pipeline and the attribution wrapper: it starts both as soon as it
/// is asked, keeps its own small record (play time and a level counter) and hands both services to the
/// system service, which drives them from then on.
/// </summary>
public sealed class CpiTestKit
{
    public const string SaveKey = "Quibel.Zendrel.CpiTestKit.SaveData";
    public enum State { NotStarted = 0, Ready = 1, Released = 2 }

    [Serializable]
    public sealed class SaveData
    {
        public double totalPlayTime;
        public int levelIndex;
    }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The attribution wrapper beside the kit; none after the hand-over.</summary>
    public AdjustWrapper adjust = new();
    public SaveData saveData { get; private set; }
    public bool inSuspend;
    /// <summary>Never set by the game; each resume moves it on by the pause's length.</summary>
    public DateTime levelStartTime;
    /// <summary>Local time at which the current pause began.</summary>
    public DateTime suspendStartTime;
    public State state { get; private set; }
    public Analytics analytics { get; private set; }

    /// <summary>The local clock of the pause bookkeeping.</summary>
    internal static Func<DateTime> clock = () => DateTime.Now;

    public void ManualStart()
    {
        if (state != State.NotStarted) return;
        bool read = false;
        var text = Prefs.GetString(SaveKey, "");
        if (!string.IsNullOrEmpty(text))
        {
            Log.Info(text);
            try
            {
                saveData = JsonSerializer.Deserialize<SaveData>(text, Json);
                read = saveData != null;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                // Kept aside before a new record replaces it, so the play time can still be recovered by hand.
                var aside = PreferenceRecordSalvage.KeepAside(SaveKey, text);
                // Every field that still reads is kept; only the bad ones start afresh.
                saveData = PreferenceRecordSalvage.Read<SaveData>(text, Json, out int kept);
                PreferenceRecordSalvage.RepairNonFinite(saveData);
                read = kept > 0;
                Log.Warning($"CpiTestKit: the record is unreadable ({e.Message}); kept as {aside ?? "(could not be written)"}, {kept} field(s) of it kept.");
                if (read) Save();
            }
        }
        if (!read)
        {
            saveData = new SaveData();
            Save();
        }
        state = State.Ready;
        analytics = new Analytics(adjust);
        analytics.Initialize(!read);
        adjust?.ManualStart();
        App.quitting -= Save;
        App.quitting += Save;
        App.pauseChanged -= OnApplicationPause;
        App.pauseChanged += OnApplicationPause;
    }

    /// <summary>The application paused (true) or resumed (false): the pause is timed and the record saved.</summary>
    public void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            inSuspend = true;
            suspendStartTime = clock();
        }
        else if (inSuspend)
        {
            inSuspend = false;
            levelStartTime += clock() - suspendStartTime;
        }
        Save();
    }

    public (Analytics analytics, AdjustWrapper adjust) ReleaseInnerServices()
    {
        ManualStart();
        var handed = (analytics, adjust);
        analytics = null;
        adjust = null;
        state = State.Released;
        return handed;
    }

    public void OnLevelStart()
    {
        ManualStart();
        adjust?.OnLevelStart();
        analytics?.AddEvent(Analytics.EventType.LevelStart, LevelParams());
        Save();
    }

    public void OnLevelEnd(bool justLooped)
    {
        ManualStart();
        adjust?.OnLevelEnd(justLooped);
        analytics?.AddEvent(Analytics.EventType.LevelEnd, LevelParams());
        saveData.levelIndex++;
        Save();
    }

    Analytics.Param[] LevelParams() => new[]
    {
        new Analytics.Param("level_index", (long)saveData.levelIndex),
        new Analytics.Param("total_play_time", saveData.totalPlayTime),
    };

    /// <summary>Play time, and the services' steps while the kit still holds them.</summary>
    public void ManualUpdate(float unscaledDt)
    {
        if (saveData != null) saveData.totalPlayTime += MathF.Min(unscaledDt, Time.maximumDeltaTime);
        adjust?.ManualUpdate(unscaledDt);
        analytics?.TrySend();
    }

    public void Save()
    {
        if (saveData == null) return;
        try
        {
            Prefs.SetString(SaveKey, JsonSerializer.Serialize(saveData, Json));
            Prefs.Save();
        }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Makes the kit's object once and keeps it across scenes, unless a kit already runs.</summary>
public sealed class CpiTestKitLauncher : MonoBehaviour
{
    public const string TemplateName = "Quibel/Zendrel/Prefabs/CpiKit";

    protected override void Start()
    {
        if (FindFirstObjectByType<CpiTestKitObject>() != null) return;
        foreach (var system in FindObjectsByType<SystemService>())
            if (system.cpiTestKit != null) return;
        var go = Templates.Instantiate(TemplateName, null);
        DontDestroyOnLoad(go);
    }
}

/// <summary>The kit's own object when a launcher made it: starts the kit and steps it every frame.</summary>
public sealed class CpiTestKitObject : MonoBehaviour
{
    public readonly CpiTestKit kit = new();

    protected override void Start() => kit.ManualStart();

    protected override void Update() => kit.ManualUpdate(Time.unscaledDeltaTime);

    internal static GameObject Build()
    {
        var go = new GameObject("CpiKit");
        go.AddComponent<CpiTestKitObject>();
        return go;
    }
}
