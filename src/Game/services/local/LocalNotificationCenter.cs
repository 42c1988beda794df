/*
 * Keeps scheduled notifications until they fall due, then shows them one at a time.
 * LocalNotificationCenter holds its state in memory and rewrites the whole file after each change.
 * Its owner must call ManualUpdate repeatedly: that call moves due entries from the scheduled list
 * to the displayed list, saves, and passes them to show. By default show leads to
 * NotificationToast, a single self-built panel with its own queue, which Update slides in and out.
 * Cancelling a notification changes the lists but does not take it out of the toast's queue.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's notification centre: channels and scheduled notifications are kept in
/// "notifications.json" in the data folder, so they survive a restart. A notification that falls due while
/// the game runs shows as a short toast in the window; those that fell due while it was closed show at the
/// next start. Nothing leaves the machine.
/// </summary>
public sealed class LocalNotificationCenter : INotificationCenter
{
    public const string FileName = "notifications.json";

    /// <summary>
    /// The shape of the saved file: the property names are its JSON keys, so renaming one loses
    /// what is already stored under it.
    /// </summary>
    public sealed class State
    {
        public List<NotificationChannel> channels { get; set; } = new();
        /// <summary>
        /// Saved with the lists so that numbering goes on after a restart and does not reuse the id
        /// of a notification still pending.
        /// </summary>
        public int lastId { get; set; }
        public List<LocalNotification> scheduled { get; set; } = new();
        public List<LocalNotification> displayed { get; set; } = new();
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    /// <summary>What a toast and the log take of a notification: a phone's shade cuts long texts too.</summary>
    public const int MaxTitleShown = 80, MaxTextShown = 240;

    /// <summary>
    /// Cuts a copy, because n is also the object held in the displayed list and saved in full.
    /// Texts within the limits return n itself; a title of 100 characters is shown as its first 80
    /// plus the ellipsis.
    /// </summary>
    static LocalNotification Shown(LocalNotification n)
        => (n.title?.Length ?? 0) <= MaxTitleShown && (n.text?.Length ?? 0) <= MaxTextShown ? n : new LocalNotification
        {
            id = n.id, channelId = n.channelId, title = Cut(n.title, MaxTitleShown), text = Cut(n.text, MaxTextShown),
            smallIcon = n.smallIcon, largeIcon = n.largeIcon, fireTime = n.fireTime, number = n.number, intentData = n.intentData,
        };

    static string Cut(string text, int max) => text == null || text.Length <= max ? text : text[..max] + "…";
    readonly string _path;
    readonly State _state;
    /// <summary>Shows one fallen-due notification (the toast; tests watch it).</summary>
    public Action<LocalNotification> show;

    public State state => _state;

    /// <summary>
    /// A null path keeps everything in memory: Load starts empty and Save does nothing. Without a
    /// show callback, due notifications go to the toast.
    /// </summary>
    public LocalNotificationCenter(string path, Action<LocalNotification> show = null)
    {
        _path = path;
        this.show = show ?? NotificationToast.Show;
        _state = Load();
    }

    public static INotificationCenter FromDataFolder() => new LocalNotificationCenter(LocalPlatform.PathOf(FileName));

    State Load()
    {
        if (_path == null) return new State();
        if (!LocalPlatform.TryReadFile(_path, LocalPlatform.StateCap, "LocalNotificationCenter", out var text)) return new State();
        try
        {
            var s = JsonSerializer.Deserialize<State>(text) ?? new State();
            // An explicit null in the file overrides the property initialisers, so the lists are
            // made again here. Null entries are dropped from the scheduled list because
            // ManualUpdate and CancelNotification read each entry's fields.
            s.channels ??= new(); s.scheduled ??= new(); s.displayed ??= new();
            s.scheduled.RemoveAll(n => n == null);
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The unreadable text is put aside now because the next Save replaces the file.
            var aside = text == null ? null : PreferenceRecordSalvage.KeepAside("notifications", text);
            Log.Warning($"LocalNotificationCenter: {_path} is unreadable ({e.Message}); kept as {aside ?? "(not kept)"}, starting empty.");
            return new State();
        }
    }

    /// <summary>
    /// A failed write is logged and the state in memory stays as it is, so the next change writes
    /// everything again.
    /// </summary>
    void Save()
    {
        if (_path == null) return;
        try
        {
            // A link or a pipe at the temporary name is removed, never written through.
            SafeFile.WriteAtomic(_path, JsonSerializer.SerializeToUtf8Bytes(_state, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LocalNotificationCenter: could not write {_path}: {e.Message}");
        }
    }

    public IReadOnlyList<NotificationChannel> GetNotificationChannels() => _state.channels;

    /// <summary>
    /// Replaces a channel with the same id, so registering at every start does not pile up
    /// duplicates.
    /// </summary>
    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        _state.channels.RemoveAll(c => c.id == channel.id);
        _state.channels.Add(channel);
        Save();
    }

    /// <summary>
    /// Returns the new id, or 0 when the notification is dropped, so its channel must be registered
    /// first. The passed object itself is stored and gets its id and channelId set here; changing
    /// it afterwards changes the scheduled entry.
    /// </summary>
    public int SendNotification(LocalNotification notification, string channelId)
    {
        if (!_state.channels.Any(c => c.id == channelId))
        {
            Log.Warning($"LocalNotificationCenter: no channel '{channelId}'; the notification is dropped.");
            return 0;
        }
        if (!LocalPlatform.TryParseIso(notification.fireTime, out _))
        {
            Log.Warning("LocalNotificationCenter: the fire time is not a date; the notification is dropped.");
            return 0;
        }
        // Wraps from int.MaxValue to 1, not to a negative number or to 0, which means "dropped" to
        // the caller.
        _state.lastId = _state.lastId == int.MaxValue ? 1 : _state.lastId + 1;
        notification.id = _state.lastId;
        notification.channelId = channelId;
        _state.scheduled.Add(notification);
        Save();
        Log.Info($"LocalNotificationCenter: #{notification.id} \"{Cut(notification.title, MaxTitleShown)}\" at {notification.fireTime}");
        return notification.id;
    }

    public void CancelNotification(int id)
    {
        // Both lists are searched, as the notification may have fallen due already; an unknown id
        // causes no write.
        int removed = _state.scheduled.RemoveAll(n => n.id == id) + _state.displayed.RemoveAll(n => n.id == id);
        if (removed > 0) Save();
    }

    public void CancelAllScheduledNotifications()
    {
        if (_state.scheduled.Count == 0) return;
        _state.scheduled.Clear();
        Save();
    }

    public void CancelAllDisplayedNotifications()
    {
        if (_state.displayed.Count == 0) return;
        _state.displayed.Clear();
        Save();
    }

    /// <summary>
    /// Takes every entry due by nowUtc in one pass, which is how those missed while the game was
    /// closed appear on the first call.
    /// </summary>
    public void ManualUpdate(DateTime nowUtc)
    {
        List<LocalNotification> due = null;
        for (int i = 0; i < _state.scheduled.Count; i++)
        {
            var n = _state.scheduled[i];
            // An entry stays if its time parses and is later than now. One due exactly now goes
            // out, and so does one whose stored time does not parse, which would otherwise stay in
            // the list for good.
            if (LocalPlatform.TryParseIso(n.fireTime, out var at) && at > nowUtc) continue;
            (due ??= new()).Add(n);
            // Stepping back after the removal matters: with A due at index 0 and B at 1, B moves
            // to 0 and would be skipped.
            _state.scheduled.RemoveAt(i--);
        }
        if (due == null) return;
        // The tray keeps the last few shown, like a phone's shade.
        _state.displayed.AddRange(due);
        // Drops the oldest: 18 kept plus 5 due makes 23, so the first 3 go. All 5 due ones are
        // still shown below.
        if (_state.displayed.Count > 20) _state.displayed.RemoveRange(0, _state.displayed.Count - 20);
        // Saved before showing, so a failure in show does not bring the same notifications back at
        // the next start.
        Save();
        // Times in the form LocalPlatform.Iso writes sort as text in time order; equal times keep
        // the order they were scheduled in.
        foreach (var n in due.OrderBy(n => n.fireTime, StringComparer.Ordinal))
        {
            Log.Info($"Notification: {Cut(n.title, MaxTitleShown)} - {Cut(n.text, MaxTextShown)}");
            show?.Invoke(Shown(n));
        }
    }
}

/// <summary>The window's notification toast: title and text slide in at the top, stay a few seconds, slide out; one after the other.
/// It is opaque all the while, so nothing under it shows through its text.</summary>
public sealed class NotificationToast : MonoBehaviour
{
    public const int SortingOrder = 2100;
    /// <summary>
    /// The whole stay, slides included: 0.3 s in, 3.3 s still, 0.4 s out.
    /// </summary>
    public const float ShowSeconds = 4f;
    static NotificationToast _instance;

    [SerializeField] internal RectTransform _panel;
    [SerializeField] internal CanvasGroup _group;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _text;
    readonly Queue<LocalNotification> _queue = new();
    /// <summary>
    /// Seconds since the current notice began; negative means idle, which is what showing tests.
    /// </summary>
    float _elapsed = -1f;

    public static NotificationToast instance => _instance;

    // A toast of the world before (its queue, its half-shown notice) is no longer drawn or ticked.
    internal static void ResetWorld() => _instance = null;
    public bool showing => _elapsed >= 0f;
    public string titleText => _title.text;
    public string bodyText => _text.text;

    /// <summary>
    /// Builds the toast on first use, or again after it was destroyed or the world was reset. An
    /// idle toast starts at once; a busy one leaves the notice queued until Update reaches the end
    /// of the current one.
    /// </summary>
    public static void Show(LocalNotification n)
    {
        if (_instance == null) _instance = Build();
        _instance._queue.Enqueue(n);
        if (!_instance.showing) _instance.Next();
    }

    /// <summary>
    /// Starts the next queued notice from time 0, above the window, or goes idle and hides the
    /// panel when none is left.
    /// </summary>
    void Next()
    {
        if (_queue.Count == 0)
        {
            _elapsed = -1f;
            _panel.gameObject.SetActive(false);
            return;
        }
        var n = _queue.Dequeue();
        _title.text = n.title ?? "";
        _text.text = n.text ?? "";
        _elapsed = 0f;
        _panel.gameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (!showing) return;
        // Unscaled time keeps the toast moving while game time is slowed or stopped; the cap keeps
        // one long frame from skipping most of a notice.
        _elapsed += MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);
        if (_elapsed >= ShowSeconds) { Next(); return; }
        Apply();
    }

    const float ShownY = -110f, HiddenY = 110f; // hidden: wholly above the window's top edge

    void Apply()
    {
        // 0.3 s in, hold, 0.4 s out; sliding, never fading.
        float a = Math.Clamp(Math.Min(_elapsed / 0.3f, (ShowSeconds - _elapsed) / 0.4f), 0f, 1f);
        // Eases the slide so it slows as it nears its resting place. At 0.15 s a is 0.5, eased is
        // 0.75 and y is 110 - 220 * 0.75 = -55; at 3.8 s, halfway out, y is -55 again.
        float eased = 1f - (1f - a) * (1f - a);
        _group.alpha = 1f;
        _panel.anchoredPosition = new Vector2(0f, HiddenY + (ShownY - HiddenY) * eased);
    }

    protected override void OnDestroy()
    {
        // A toast destroyed after a newer one was built must not clear the newer one's reference.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// The component sits on the canvas object and hides just the panel beneath it, so going idle
    /// does not switch the component off. The canvas outlives scene loads, and with it the queue.
    /// </summary>
    static NotificationToast Build()
    {
        var canvas = ScreenKit.Canvas("NotificationCanvas", SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        var toast = canvas.gameObject.AddComponent<NotificationToast>();
        var panel = ScreenKit.Rect("Toast", canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, HiddenY), new Vector2(960f, 170f));
        var bg = panel.gameObject.AddComponent<Image>();
        bg.sprite = Game.Art.GameSprites.Get("ui_frame");
        bg.type = ImageType.Sliced;
        bg.color = Color.white;
        bg.raycastTarget = false;
        var icon = ScreenKit.Rect("Icon", panel, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(85f, 0f), new Vector2(110f, 110f));
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.sprite = Game.Art.GameSprites.Get("ui_badge");
        iconImage.preserveAspect = true;
        iconImage.raycastTarget = false;
        toast._title = ScreenKit.Label("Title", panel, "", 44f, new Color(1f, 0.86f, 0.35f, 1f), TextAlignment.MiddleLeft);
        toast._title.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(70f, -4f), new Vector2(-220f, -14f));
        toast._text = ScreenKit.Label("Text", panel, "", 34f, Color.white, TextAlignment.MiddleLeft);
        toast._text.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(70f, 8f), new Vector2(-220f, -14f));
        toast._panel = panel;
        toast._group = panel.gameObject.AddComponent<CanvasGroup>();
        // Lets clicks and taps through the whole panel, labels included, to the game beneath.
        toast._group.blocksRaycasts = false;
        // Stays hidden until Next has filled in the texts.
        panel.gameObject.SetActive(false);
        return toast;
    }
}
