/*
 * Describes analytics events, their parameters and the user properties, and turns them into calls
 * to AnalyticsSdk. The wrapper queues Event values and, once analytics is ready, calls
 * UserProperty.Send before it hands over the first event. Event.Send then picks the platform's
 * name and has each Param convert itself into a buffer that the wrapper supplies. An event's
 * parameter array goes back to the wrapper's pool and is cleared after sending, so an event must
 * not be read or sent again afterwards.
 */
using System.Text;
using Slashline.Engine;

namespace Tovik;

public sealed partial class FirebaseWrapper
{
    public enum EventType { AppOpen = 0, LevelStart = 1, LevelEnd = 2, Custom = 3 }

    /// <summary>One analytics event: its kind, its name when it is a custom one, and its parameters (none or empty when
    /// it has none).</summary>
    public readonly struct Event
    {
        public readonly EventType type;
        public readonly string? customName;
        public readonly Param[]? parameters;

        /// <summary>An event of a predefined kind (no custom name).</summary>
        public Event(EventType type, Param[]? parameters)
        {
            this.type = type;
            customName = null;
            this.parameters = parameters;
        }

        /// <summary>A <see cref="EventType.Custom"/> event named <paramref name="customName"/>.</summary>
        public Event(string customName, Param[]? parameters)
        {
            type = EventType.Custom;
            this.customName = customName;
            this.parameters = parameters;
        }

        /// <summary>
        /// A null parameter array counts as zero. The wrapper sizes the send buffer by this, before
        /// nameless parameters are dropped, so it is an upper bound on what Send writes.
        /// </summary>
        internal int Count => parameters?.Length ?? 0;

        /// <summary>Hands the event to the platform, its parameters converted into <paramref name="into"/> (at least
        /// <see cref="Count"/> long) and lent for the call.</summary>
        internal void Send(AnalyticsParameter[] into)
        {
            var name = type switch
            {
                EventType.AppOpen => AnalyticsSdk.EventAppOpen,
                EventType.LevelStart => AnalyticsSdk.EventLevelStart,
                EventType.LevelEnd => AnalyticsSdk.EventLevelEnd,
                EventType.Custom => customName,
                _ => null,
            };
            // An undefined type or a custom event with a null name is dropped silently.
            if (name == null) return;
            // Counts the converted parameters apart from i, so a skipped one leaves no gap: with
            // three parameters of which the second has no name, the first and third land in
            // into[0] and into[1], and n is 2.
            var n = 0;
            for (var i = 0; i < Count; i++)
                if (parameters![i].CreateFirebaseParameter() is { } fp) into[n++] = fp;
            // Only the first n entries are passed, as the buffer may be longer than this event
            // needs. They are cleared even when LogEvent throws, so a reused buffer keeps nothing
            // from this event.
            try { AnalyticsSdk.LogEvent(name, into.AsSpan(0, n)); }
            finally { Array.Clear(into, 0, n); }
        }
    }

    /// <summary>One event parameter: a name form and a value form.</summary>
    public struct Param
    {
        public enum Type { LevelName = 0, Index = 1, Custom = 2 }
        public enum ValueType { Int = 0, Float = 1, String = 2 }

        /// <summary>The longest string value the platform accepts.</summary>
        public const int MaxStringLength = 99;

        public Type type;
        public ValueType valueType;
        public string? customName;
        public string? stringValue;
        public long intValue;
        public double floatValue;

        /// <summary>
        /// The name is assigned after the chained constructor has run; that one resets the whole
        /// struct, so a name set earlier would be lost.
        /// </summary>
        public Param(string customName, long value) : this(Type.Custom, value) => this.customName = customName;
        public Param(string customName, string? value) : this(Type.Custom, value) => this.customName = customName;
        public Param(string customName, double value) : this(Type.Custom, value) => this.customName = customName;

        public Param(Type type, long value)
        {
            // Clears the fields this constructor does not set, so only the value field matching
            // valueType carries data.
            this = default;
            this.type = type;
            valueType = ValueType.Int;
            intValue = value;
        }

        public Param(Type type, double value)
        {
            this = default;
            this.type = type;
            valueType = ValueType.Float;
            floatValue = value;
        }

        public Param(Type type, string? value)
        {
            this = default;
            this.type = type;
            valueType = ValueType.String;
            // The length limit is applied here only; a stringValue assigned directly to the field
            // is sent at its full length.
            stringValue = Cut(value);
        }

        /// <summary>
        /// Null becomes an empty string, and anything longer than 99 UTF-16 units keeps its first
        /// 99: 120 characters become 99, while 40 stay as they are.
        /// </summary>
        public static string Cut(string? value)
        {
            if (value == null) return "";
            return value.Length >= MaxStringLength ? value[..MaxStringLength] : value;
        }

        /// <summary>
        /// Picks the name by type and the value by valueType. Returns null when a custom name is
        /// missing or either enum value is undefined, and Event.Send then leaves the parameter out.
        /// </summary>
        public readonly AnalyticsParameter? CreateFirebaseParameter()
        {
            var name = type switch
            {
                Type.Custom => customName,
                Type.Index => AnalyticsSdk.ParameterIndex,
                Type.LevelName => AnalyticsSdk.ParameterLevelName,
                _ => null,
            };
            if (name == null) return null;
            return valueType switch
            {
                ValueType.String => new AnalyticsParameter(name, stringValue ?? ""),
                ValueType.Float => new AnalyticsParameter(name, floatValue),
                ValueType.Int => new AnalyticsParameter(name, intValue),
                _ => null,
            };
        }
    }

    /// <summary>The user properties that precede the first event.</summary>
    public sealed class UserProperty
    {
        public bool Sent { get; private set; }
        public readonly List<KeyValuePair<string, string>> pairs;

        /// <summary>
        /// Copies the pairs, so later changes to the caller's collection do not reach the list.
        /// Null gives an empty list, which still counts as sent once Send has run.
        /// </summary>
        public UserProperty(IEnumerable<KeyValuePair<string, string>>? keyValuePairs) =>
            pairs = keyValuePairs == null ? new() : new(keyValuePairs);

        /// <summary>
        /// Does its work once per instance; later calls return at once. The wrapper calls it on the
        /// way to every flush of the queue, so this guard is what stops repeats.
        /// </summary>
        public void Send()
        {
            if (Sent) return;
            var sb = new StringBuilder("[FirebaseManager.UserProperty.Send]\n");
            foreach (var kv in pairs)
            {
                AnalyticsSdk.SetUserProperty(kv.Key, kv.Value ?? "");
                sb.Append('\t').Append(kv.Key).Append(" = ").Append(kv.Value).Append('\n');
            }
            // Set only after the loop, so if a SetUserProperty call throws, the next attempt
            // starts again from the first pair.
            Sent = true;
            Log.Message(sb.ToString());
        }
    }
}
