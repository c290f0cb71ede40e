using Engine;

/// <summary>
/// Plans the game's reminders, each a set number of hours after the launch, on a channel of the game's own. Every
/// launch cancels the reminder planned at the previous one and plans it anew, so a reminder only fires when the
/// player stays away for its whole delay. While the game runs, a reminder whose time comes is shown at once.
/// </summary>
public class NotificationManager : Behaviour
{
    /// <summary>A callback without arguments.</summary>
    public delegate void Callback();

    private static NotificationManager? _instance;
    private static int _instanceRuntime;

    /// <summary>The live manager.</summary>
    public static NotificationManager? Instance
    {
        get => _instance is { IsAlive: true } && Runtime.HasCurrent && _instanceRuntime == Runtime.Current.Id ? _instance : null;
        private set
        {
            _instance = value;
            _instanceRuntime = Runtime.HasCurrent ? Runtime.Current.Id : 0;
        }
    }

    /// <summary>Planning is allowed.</summary>
    public static bool notificationGranted = true;

    public bool automaticInitialization = true;
    public string channelId = "Game";
    public string channelName = "Game Channel";
    public string description = "Game Notifications";
    // Parallel settings: entry i of each describes reminder i; the id is also its key in the settings store.
    public string[] notificationId = { "Reminder24h", "Reminder72h" };
    public string[] notificationTitle = { "Your blade is getting cold", "The arena misses you" };
    public string[] notificationText =
    {
        "A new opponent is sharpening a sword for you. Come back for a duel!",
        "Three days without a duel? Your rivals are climbing the ranks. Take them on!",
    };
    public int[] notificationHours = { 24, 72 };

    /// <summary>The notifications package; made on creation for the data directory when none was given.</summary>
    public DesktopReminders? package;

    /// <summary>The local date and time reminders count from (tests move it).</summary>
    public Func<DateTime> now = () => DateTime.Now;

    private float _checkTimer;

    public override void Awake()
    {
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        package ??= new DesktopReminders(Runtime.Current.DataDirectory, DesktopReminders.Delivery, () => now());
        if (automaticInitialization) InitNotifications(() => { });
    }

    public override void OnDestroy()
    {
        if (_instance == this) Instance = null;
    }

    /// <summary>Registers the channel and plans every reminder, then calls <paramref name="onComplete"/>.</summary>
    public void InitNotifications(Callback? onComplete)
    {
        package ??= new DesktopReminders(Runtime.Current.DataDirectory, DesktopReminders.Delivery, () => now());
        package.RegisterChannel(channelId, channelName, description, "High");
        int count = notificationId.Length;
        if (notificationTitle.Length < count || notificationText.Length < count || notificationHours.Length < count)
        {
            // The four settings go together; a short one would plan a reminder without its text or delay.
            Log.Error("The reminder settings differ in length; only the complete entries are planned.");
            count = Math.Min(Math.Min(count, notificationTitle.Length), Math.Min(notificationText.Length, notificationHours.Length));
        }
        for (int i = 0; i < count; i++)
            if (notificationGranted) PlanNotification(notificationId[i], notificationTitle[i], notificationText[i], notificationHours[i]);
        onComplete?.Invoke();
    }

    /// <summary>Replaces the reminder planned under <paramref name="id"/> by one <paramref name="time"/> hours from now.</summary>
    public void PlanNotification(string id, string title, string text, int time)
    {
        if (package is null) return;
        var store = SettingsStore.Current;
        int prev = store?.GetInt(id, -1) ?? -1;
        if (prev >= 0 && package.GetStatus(prev) is ReminderStatus.Scheduled or ReminderStatus.Delivered) package.Cancel(prev);
        int sent = package.Send(title, text, now().AddHours(time), channelId);
        if (store is not null)
        {
            store.SetInt(id, sent);
            store.Flush();
        }
    }

    public override void Update()
    {
        // Reminders run on the wall clock; once a second is often enough to look.
        _checkTimer -= Time.unscaledDeltaTime;
        if (_checkTimer > 0f) return;
        _checkTimer = 1f;
        package?.DeliverDue();
    }
}
