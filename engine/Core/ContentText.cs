using System.Text;
using System.Text.Json;

namespace Slashline.Engine;

/// <summary>Checks shared by every reader of content text: byte-order mark, UTF-8, duplicate members.</summary>
public static class ContentText
{
    static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The bytes without a leading UTF-8 byte-order mark (editors on some desktops write one).</summary>
    public static ReadOnlyMemory<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Bom) ? bytes.AsMemory(3) : bytes;

    /// <summary>The text without a leading byte-order mark.</summary>
    public static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Offset of the first byte that is not valid UTF-8, or -1.</summary>
    public static int FindInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Strict.GetCharCount(bytes);
            return -1;
        }
        catch (DecoderFallbackException e) { return Math.Max(0, e.Index); }
    }

    static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>The 1-based line of a byte offset.</summary>
    public static int LineAt(ReadOnlySpan<byte> bytes, int offset) => bytes[..Math.Min(offset, bytes.Length)].Count((byte)'\n') + 1;

    /// <summary>"member: not valid UTF-8 text (line N)" for the first bad byte, or none.</summary>
    public static string? DescribeInvalidUtf8(ReadOnlySpan<byte> json)
    {
        var bad = FindInvalidUtf8(json);
        if (bad < 0) return null;
        var member = MemberAt(json[..bad]);
        return (member.Length > 0 ? member + ": " : "") + "not valid UTF-8 text (line " + LineAt(json, bad) + ")";
    }

    /// <summary>"member: not valid JSON: what (line N)" for text the reader refused: the member it was in when
    /// it stopped, and its message without the reader's own position.</summary>
    public static string DescribeSyntaxError(ReadOnlySpan<byte> json, JsonException e)
    {
        var what = e.Message;
        var cut = what.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        if (cut > 0) what = what[..cut];
        var member = MemberAt(json);
        return (member.Length > 0 ? member + ": " : "") + "not valid JSON: " + what + (e.LineNumber != null ? " (line " + (e.LineNumber + 1) + ")" : "");
    }

    /// <summary>The member being read where the text ends or stops being JSON ("children[2].name", or "" at the
    /// top): text cut at a bad byte names the member that byte is in.</summary>
    public static string MemberAt(ReadOnlySpan<byte> json)
    {
        // One frame per open object (the member being read, none between members) or array (the element's index).
        var frames = new List<(bool array, string? name, int index, string? last)>();
        var reader = new Utf8JsonReader(json, false, new JsonReaderState(new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64,
        }));
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token == JsonTokenType.PropertyName)
                {
                    frames[^1] = (false, SafeName(ref reader), 0, frames[^1].last);
                    continue;
                }
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    frames.RemoveAt(frames.Count - 1);
                    EndValue(frames);
                    continue;
                }
                if (frames.Count > 0 && frames[^1].array) frames[^1] = (true, null, frames[^1].index + 1, null);
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray) frames.Add((token == JsonTokenType.StartArray, null, -1, null));
                else EndValue(frames);
            }
        }
        catch (JsonException) { }
        // Reading stopped inside a token: in an array, that is the element after the last whole one.
        var sb = new StringBuilder();
        for (var i = 0; i < frames.Count; i++)
        {
            var (array, name, index, last) = frames[i];
            // Deep nesting is one slip; where it starts says enough.
            if (array && i >= 2 && frames[i - 1].array && frames[i - 2].array)
            {
                sb.Append('…');
                break;
            }
            if (array)
            {
                sb.Append('[').Append(index + (i == frames.Count - 1 ? 1 : 0)).Append(']');
                continue;
            }
            if (name == null)
            {
                // Between members, or in a member's name: the one before it is the nearest landmark.
                sb.Append(sb.Length > 0 ? " " : "").Append(last != null ? "after " + last : "first member");
                break;
            }
            if (sb.Length > 0) sb.Append('.');
            sb.Append(name);
        }
        return sb.ToString();
    }

    // A member's value is whole: what follows in its object is the next member's name.
    static void EndValue(List<(bool array, string? name, int index, string? last)> frames)
    {
        if (frames.Count > 0 && !frames[^1].array) frames[^1] = (false, null, 0, frames[^1].name);
    }

    static string SafeName(ref Utf8JsonReader reader)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException) { return "?"; }
    }

    /// <summary>What makes JSON text unreadable as text ("a.b: not valid UTF-8 text (line 3)", ...), or none. Text
    /// that is not JSON at all is left to the reader, which says where.</summary>
    public static string? FindUnreadableText(ReadOnlyMemory<byte> json)
    {
        if (DescribeInvalidUtf8(json.Span) is { } invalid) return invalid;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var stack = new Stack<(JsonElement, string)>();
            stack.Push((doc.RootElement, ""));
            while (stack.Count > 0)
            {
                var (e, path) = stack.Pop();
                switch (e.ValueKind)
                {
                    case JsonValueKind.Object:
                        var i = 0;
                        foreach (var p in e.EnumerateObject())
                        {
                            string name;
                            try { name = p.Name; }
                            catch (InvalidOperationException) { return (path.Length > 0 ? path + ": " : "") + "member " + i + "'s name is not valid text"; }
                            stack.Push((p.Value, path.Length == 0 ? name : path + "." + name));
                            i++;
                        }
                        break;
                    case JsonValueKind.Array:
                        var k = 0;
                        foreach (var x in e.EnumerateArray()) stack.Push((x, path + "[" + k++ + "]"));
                        break;
                    case JsonValueKind.String:
                        try { e.GetString(); }
                        catch (InvalidOperationException) { return (path.Length > 0 ? path + ": " : "") + "the text is not valid UTF-8"; }
                        break;
                }
            }
        }
        return null;
    }

    /// <summary>Warns once per member that an object gives twice (the last one counts).</summary>
    public static void WarnDuplicates(JsonElement root, string file)
    {
        var stack = new Stack<(JsonElement, string)>();
        stack.Push((root, ""));
        while (stack.Count > 0)
        {
            var (e, path) = stack.Pop();
            if (e.ValueKind == JsonValueKind.Object)
            {
                HashSet<string>? seen = null;
                foreach (var p in e.EnumerateObject())
                {
                    seen ??= new HashSet<string>(StringComparer.Ordinal);
                    var member = path.Length == 0 ? p.Name : path + "." + p.Name;
                    if (!seen.Add(p.Name)) Log.Warning(file + ": " + member + ": given twice; the last one counts");
                    stack.Push((p.Value, member));
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var x in e.EnumerateArray()) stack.Push((x, path + "[" + i++ + "]"));
            }
        }
    }
}
