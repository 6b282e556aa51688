using System.Text.Json.Serialization;

namespace Kestrovia.StandIns;

/// <summary>The reminders file's reading and writing, written out by the compiler: no reflection when a race schedules one.</summary>
[JsonSerializable(typeof(List<ReminderService.Reminder>))]
internal sealed partial class ReminderJson : JsonSerializerContext;
