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

    /// <summary>What makes JSON text unreadable as text ("line 3: not valid UTF-8", "a.b: ..."), or none. Text
    /// that is not JSON at all is left to the reader, which says where.</summary>
    public static string? FindUnreadableText(ReadOnlyMemory<byte> json)
    {
        var bad = FindInvalidUtf8(json.Span);
        if (bad >= 0) return "not valid UTF-8 text (line " + LineAt(json.Span, bad) + ")";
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
