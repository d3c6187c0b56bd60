using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Slashline.Engine;

/// <summary>
/// Finds functions that a loaded shared library holds but does not export, by reading the library file's symbol table
/// (64-bit little-endian ELF, not stripped). The table gives addresses relative to the library's start; where that start
/// lies in this process follows from one exported symbol, and a second one confirms that the file read is the image
/// loaded.
/// </summary>
public static class ElfSymbols
{
    const uint SymbolTable = 2;
    const int FunctionType = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr fileName, fileBase, symbolName, symbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    static extern int DlAddr(IntPtr address, out DlInfo info);

    /// <summary>The addresses of <paramref name="hidden"/> in the library that exports <paramref name="anchor"/> and
    /// <paramref name="check"/>; null when the file cannot be read, is not what is loaded, or lacks a name.</summary>
    public static IntPtr[]? Find(IntPtr library, string anchor, string check, params string[] hidden)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || !BitConverter.IsLittleEndian) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(library, anchor, out var anchorAt) || !NativeLibrary.TryGetExport(library, check, out var checkAt)) return null;
            if (DlAddr(anchorAt, out var info) == 0 || info.fileName == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.fileName);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            var table = ReadFunctions(File.ReadAllBytes(path));
            if (table == null || !table.TryGetValue(anchor, out var anchorValue) || !table.TryGetValue(check, out var checkValue)) return null;
            var start = (long)anchorAt - (long)anchorValue;
            if (start + (long)checkValue != (long)checkAt) return null;
            var result = new IntPtr[hidden.Length];
            for (var i = 0; i < hidden.Length; i++)
            {
                if (!table.TryGetValue(hidden[i], out var value)) return null;
                result[i] = (IntPtr)(start + (long)value);
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Function symbols with their values, from the file's full symbol table; null when it is not a 64-bit
    /// little-endian ELF file or has no such table.</summary>
    public static Dictionary<string, ulong>? ReadFunctions(ReadOnlySpan<byte> elf)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        var sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (sectionSize < 64) return null;
        for (var i = 0; i < sectionCount; i++)
        {
            var s = Section(elf, sectionsAt, sectionSize, i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != SymbolTable) continue;
            var symbols = Bytes(elf, s);
            var names = Bytes(elf, Section(elf, sectionsAt, sectionSize, (int)BinaryPrimitives.ReadUInt32LittleEndian(s[40..])));
            var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var o = 0; o + 24 <= symbols.Length; o += 24)
            {
                var sym = symbols.Slice(o, 24);
                if ((sym[4] & 0xf) != FunctionType || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var name = names[nameAt..];
                var end = name.IndexOf((byte)0);
                if (end <= 0) continue;
                result.TryAdd(System.Text.Encoding.ASCII.GetString(name[..end]), BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]));
            }
            return result;
        }
        return null;
    }

    static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, long sectionsAt, int sectionSize, int i) =>
        elf.Slice(checked((int)(sectionsAt + (long)i * sectionSize)), 64);

    static ReadOnlySpan<byte> Bytes(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> section) =>
        elf.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..])));
}
