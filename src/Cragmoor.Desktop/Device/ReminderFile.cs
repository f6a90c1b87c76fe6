using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cragmoor.Platform;
using Cragmoor.Platform.Device;

namespace Cragmoor.Desktop.Device;

/// <summary>
/// The schedule on disk, <c>reminders/schedule.json</c> in the data folder, shared by the running game and the
/// delivery command: every change is made under the folder's lock file on the file's latest content, then the
/// file is replaced safely. A damaged file is set aside whole and the schedule starts empty.
/// </summary>
public static class ReminderFile
{
    public const string FolderName = "reminders";
    public const string FileName = "schedule.json";
    /// <summary>
    /// Written into each file and compared for equality in Decode, so after a change of this number
    /// Load sets existing files aside rather than converting them.
    /// </summary>
    private const int Format = 1;
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string PathIn(string dataDirectory) => Path.Combine(Folder(dataDirectory), FileName);

    /// <summary>
    /// The reminders' folder, made if missing. It must be a folder of the data folder's own: one that is a link
    /// (to a folder somewhere else) is refused, so nothing of the game's is written outside the data folder.
    /// </summary>
    public static string OwnFolder(string dataDirectory)
    {
        string folder = Folder(dataDirectory);
        if (SafeFile.IsLink(folder)) throw new IOException($"{folder} is a link, not a folder of the data folder's own; nothing is written through it");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Holds the schedule's lock (another process waits) until disposed; throws if it is not had in time.</summary>
    public static IDisposable Lock(string dataDirectory)
    {
        string path = Path.Combine(OwnFolder(dataDirectory), "schedule.lock");
        // The lock file is opened where it is, so a link at its name (which would be opened, or even created,
        // at its target) is taken away first.
        if (SafeFile.IsLink(path)) File.Delete(path);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // FileShare.None is an exclusive advisory lock on Linux: it holds between processes.
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < LockWait) { Thread.Sleep(20); }
        }
    }

    /// <summary>Reads the schedule; a missing file is an empty one, a damaged one is set aside with a log line.</summary>
    public static ReminderSchedule Load(string dataDirectory, Action<string> log)
    {
        string path = PathIn(dataDirectory);
        var schedule = new ReminderSchedule();
        byte[] bytes;
        try
        {
            // A missing file is the normal first run, so it returns without a log line.
            if (!File.Exists(path)) return schedule;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read may still be whole, so it is left in place and only the
            // schedule in memory starts empty.
            log($"reminders: cannot read {path} ({e.Message}); starting from an empty schedule");
            return schedule;
        }
        try
        {
            // Decode fills the schedule as it reads and may throw halfway, which is why the catch
            // below returns a new schedule and not this one.
            Decode(bytes, schedule);
            return schedule;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            // The listed exceptions cover broken JSON, a value of the wrong kind, a bad number or
            // time, a missing property, and an unknown enum name or null channel id.
            string aside = SafeFile.SetAsidePath(path, DateTime.Now);
            // With overwrite off, an existing file of that name is kept. A failed move is only
            // reported in the log line, and loading still ends with an empty schedule.
            try { File.Move(path, aside, overwrite: false); }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved)"; }
            log($"reminders: {path} is damaged ({e.Message}); set aside as {aside}, starting from an empty schedule");
            return new ReminderSchedule();
        }
    }

    public static void Save(string dataDirectory, ReminderSchedule schedule)
    {
        SafeFile.Replace(Path.Combine(OwnFolder(dataDirectory), FileName), Encode(schedule), durable: true);
    }

    public static byte[] Encode(ReminderSchedule schedule)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the buffer;
        // the newline and ToArray below must come after that.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteNumber("nextId", schedule.NextId);
            json.WriteStartArray("channels");
            // Sorting by ordinal id makes the output independent of the dictionary's order.
            // Reminders keep their list order, and Decode adds them back in it.
            foreach (var c in schedule.Channels.Values.OrderBy(c => c.Id, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("id", c.Id);
                json.WriteString("name", c.Name);
                json.WriteString("description", c.Description);
                // Enums are stored by name, so renumbering members does not change what a file
                // means, but renaming one makes files that hold the old name fail in Decode.
                json.WriteString("importance", c.Importance.ToString());
                json.WriteBoolean("bypassDoNotDisturb", c.BypassDoNotDisturb);
                json.WriteBoolean("showBadge", c.ShowBadge);
                json.WriteBoolean("lights", c.Lights);
                json.WriteBoolean("vibration", c.Vibration);
                json.WriteString("lockScreenVisibility", c.LockScreenVisibility.ToString());
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("reminders");
            foreach (var r in schedule.Reminders)
            {
                var n = r.Notification;
                json.WriteStartObject();
                json.WriteNumber("id", r.Id);
                json.WriteString("channel", r.ChannelId);
                json.WriteString("title", n.Title);
                json.WriteString("text", n.Text);
                json.WriteString("smallIcon", n.SmallIcon);
                json.WriteString("largeIcon", n.LargeIcon);
                // The "O" format keeps the offset and the full fraction of a second, so Decode
                // gets back the same moment with the same offset, whatever the machine's culture.
                json.WriteString("fireTime", n.FireTime.ToString("O", CultureInfo.InvariantCulture));
                json.WriteBoolean("showTimestamp", n.ShowTimestamp);
                json.WriteString("status", r.State.ToString());
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void Decode(byte[] bytes, ReminderSchedule into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        int format = root.GetProperty("format").GetInt32();
        if (format != Format) throw new FormatException($"format {format} is not one this build reads");
        into.NextId = Math.Max(1, root.GetProperty("nextId").GetInt32());
        foreach (var c in root.GetProperty("channels").EnumerateArray())
        {
            var channel = new NotificationChannel
            {
                Id = c.GetProperty("id").GetString()!,
                Name = c.GetProperty("name").GetString()!,
                Description = c.GetProperty("description").GetString()!,
                Importance = Enum.Parse<NotificationImportance>(c.GetProperty("importance").GetString()!),
                BypassDoNotDisturb = c.GetProperty("bypassDoNotDisturb").GetBoolean(),
                ShowBadge = c.GetProperty("showBadge").GetBoolean(),
                Lights = c.GetProperty("lights").GetBoolean(),
                Vibration = c.GetProperty("vibration").GetBoolean(),
                LockScreenVisibility = Enum.Parse<LockScreenVisibility>(c.GetProperty("lockScreenVisibility").GetString()!),
            };
            into.Channels[channel.Id] = channel;
        }
        foreach (var r in root.GetProperty("reminders").EnumerateArray())
        {
            var notification = new LocalNotification
            {
                Title = r.GetProperty("title").GetString()!,
                Text = r.GetProperty("text").GetString()!,
                SmallIcon = r.GetProperty("smallIcon").GetString()!,
                LargeIcon = r.GetProperty("largeIcon").GetString()!,
                FireTime = DateTimeOffset.Parse(r.GetProperty("fireTime").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                ShowTimestamp = r.GetProperty("showTimestamp").GetBoolean(),
            };
            var state = Enum.Parse<NotificationStatus>(r.GetProperty("status").GetString()!);
            int id = r.GetProperty("id").GetInt32();
            into.Reminders.Add(new ScheduledNotification(id, r.GetProperty("channel").GetString()!, notification, state));
            into.NoteTaken(id);
        }
    }
}
