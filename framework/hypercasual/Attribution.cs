using System.Globalization;
using System.Text.Json;
using Slashline.Engine;

namespace Tovik.HyperCasual;

/// <summary>The install-attribution service as the framework uses it.</summary>
public interface IAttribution
{
    void RegisterAppForAdNetworkAttribution();
    void Connect();
    void UpdateConversionValue(int value);
}

/// <summary>Hands out the attribution instance for a key. The desktop's is a local stand-in that writes each call to the
/// analytics file; the key itself is never written anywhere.</summary>
public static class Attribution
{
    static IAttribution? instance;
    static string? instanceKey;

    /// <summary>Replaces the instance for every key (tests); none goes back to the local stand-in.</summary>
    public static IAttribution? Override { get; set; }

    public static IAttribution GetInstance(string apiKey)
    {
        if (Override != null) return Override;
        if (instance == null || instanceKey != apiKey)
        {
            instance = new LocalAttribution();
            instanceKey = apiKey;
        }
        return instance;
    }

    internal static void Reset()
    {
        instance = null;
        instanceKey = null;
        Override = null;
    }
}

/// <summary>Records attribution calls as "attribution" lines of the analytics file.</summary>
public sealed class LocalAttribution : IAttribution
{
    public void RegisterAppForAdNetworkAttribution() => LocalRecords.Append("attribution", "register_ad_network_attribution");
    public void Connect() => LocalRecords.Append("attribution", "connect");
    public void UpdateConversionValue(int value) =>
        LocalRecords.Append("attribution", "update_conversion_value", ("value", value));
}

/// <summary>
/// Lines of the desktop stand-ins (attribution, store review) for the analytics file, beside the analytics events, in
/// the same one-object-per-line form and through the file's one writer.
/// </summary>
public static class LocalRecords
{
    public const string FileName = AnalyticsFile.FileName;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static void Append(string kind, string name, params (string Name, object Value)[] fields)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            w.WriteString("name", name);
            foreach (var (n, v) in fields)
            {
                switch (v)
                {
                    case int i: w.WriteNumber(n, i); break;
                    case long l: w.WriteNumber(n, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(n, d); break;
                    case bool b: w.WriteBoolean(n, b); break;
                    default: w.WriteString(n, Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        AnalyticsFile.Append(FilePath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }
}
