using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Rimbo.Backend.Raylib;

/// <summary>
/// Addresses of functions inside the loaded raylib library that it does not export: the window
/// library it links in (its event callbacks and its X11 handles). They are looked up in the
/// library file's own symbol table and placed where the library was loaded; an exported function
/// looked up both ways checks the arithmetic. Any doubt (another OS, a stripped library, a
/// mismatch) gives no address at all, and the callers keep to raylib's public functions.
/// </summary>
internal static class LinkedSymbols
{
    private static readonly Lazy<Dictionary<string, nint>?> Table = new(Load);

    /// <summary>The address of <paramref name="name"/> in the loaded library, or 0.</summary>
    public static nint Find(string name) => Table.Value is { } t && t.TryGetValue(name, out var a) ? a : 0;

    private static readonly string[] Wanted =
    {
        "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetX11Window", "glfwGetX11Display",
        "glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwGetMonitorContentScale", "glfwSetWindowCloseCallback",
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo { public nint FileName; public nint FileBase; public nint SymbolName; public nint SymbolAddress; }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    private static Dictionary<string, nint>? Load()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var probe)) return null;
            if (DlAddr(probe, out var info) == 0 || info.FileName == 0) return null;
            string? path = Marshal.PtrToStringUTF8(info.FileName);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
            var symbols = ReadSymbols(File.ReadAllBytes(path), [.. Wanted, "InitWindow"]);
            if (!symbols.TryGetValue("InitWindow", out var initOffset) || info.FileBase + (nint)initOffset != probe) return null;
            var found = new Dictionary<string, nint>();
            foreach (var name in Wanted)
                if (symbols.TryGetValue(name, out var offset) && offset != 0) found[name] = info.FileBase + (nint)offset;
            return found;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The values of the named function symbols in an ELF64 little-endian file's symbol table.</summary>
    internal static Dictionary<string, ulong> ReadSymbols(byte[] elf, IReadOnlyCollection<string> names)
    {
        var result = new Dictionary<string, ulong>();
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 /* 64-bit */ || span[5] != 1 /* little-endian */)
            return result;
        ulong shoff = BitConverter.ToUInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3A), shnum = BitConverter.ToUInt16(elf, 0x3C);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return result;
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            uint type = BitConverter.ToUInt32(elf, sh + 4);
            if (type != 2 /* SHT_SYMTAB */) continue;
            long off = (long)BitConverter.ToUInt64(elf, sh + 0x18), size = (long)BitConverter.ToUInt64(elf, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, sh + 0x28);
            long entsize = (long)BitConverter.ToUInt64(elf, sh + 0x38);
            if (link >= shnum || entsize < 24 || off + size > elf.Length) continue;
            int strSh = (int)shoff + link * shentsize;
            long strOff = (long)BitConverter.ToUInt64(elf, strSh + 0x18), strSize = (long)BitConverter.ToUInt64(elf, strSh + 0x20);
            if (strOff + strSize > elf.Length) continue;
            for (long s = off; s + entsize <= off + size; s += entsize)
            {
                uint nameIndex = BitConverter.ToUInt32(elf, (int)s);
                byte kind = (byte)(elf[s + 4] & 0xF);
                if (kind != 2 /* STT_FUNC */ || nameIndex == 0 || nameIndex >= strSize) continue;
                int start = (int)(strOff + nameIndex);
                int end = Array.IndexOf(elf, (byte)0, start, (int)(strSize - nameIndex));
                if (end < 0) continue;
                string name = Encoding.ASCII.GetString(elf, start, end - start);
                if (wanted.Contains(name)) result[name] = BitConverter.ToUInt64(elf, (int)s + 8);
            }
        }
        return result;
    }
}
