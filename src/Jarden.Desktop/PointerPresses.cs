using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// Every press and release of the pointer's left button, in the order the window received them, with the
/// pointer's place at each. The window library only compares the button's state between two polls of
/// its events, so a press and its release taken in by one poll (a quick click, a touchpad's tap, a
/// remote desktop's click) cancel out there. Its windowing layer reports each one to a callback: ours is
/// set in front of the library's own (which is still called, so its state stays as it was). That layer
/// is built into the library and not exported: its setters are found in the library file's symbol table,
/// checked against an exported function's address. Where they cannot be found, <see cref="Hooked"/> is
/// false and the library's state is compared as before.
/// </summary>
static unsafe class PointerPresses
{
    /// <summary>One press (<c>Down</c>) or release of the left button, where the pointer was then (window pixels).</summary>
    public readonly record struct Press(bool Down, Vector2 At);

    static readonly List<Press> queue = new();
    static nint previousButton, previousCursor;
    static Vector2 pointer;

    /// <summary>Whether the callbacks are in place: the presses are then read from <see cref="Take"/>.</summary>
    public static bool Hooked { get; private set; }

    /// <summary>The setters' addresses, looked up off the window's thread (null when they cannot be).</summary>
    public static Task<(nint buttons, nint cursor)?> Lookup() => Task.Run(Find);

    /// <summary>Sets the callbacks on the open window, from the main thread, before its events are next taken in.</summary>
    public static void Install((nint buttons, nint cursor)? setters)
    {
        if (Hooked || setters is not var (setButtons, setCursor)) return;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        pointer = Raylib.GetMousePosition();
        var setB = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setButtons;
        var setC = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursor;
        previousButton = setB(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
        previousCursor = setC(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
        Hooked = true;
    }

    /// <summary>The presses and releases since the last call, oldest first (the list is reused).</summary>
    public static List<Press> Take(List<Press> into)
    {
        into.Clear();
        into.AddRange(queue);
        queue.Clear();
        return into;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // the left button; press 1, release 0 (a repeat, never sent for buttons, is left to the library)
        if (button == 0 && (action == 0 || action == 1)) queue.Add(new Press(action == 1, pointer));
        if (previousButton != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previousButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnCursor(nint window, double x, double y)
    {
        pointer = new Vector2((float)x, (float)y);
        if (previousCursor != 0) ((delegate* unmanaged[Cdecl]<nint, double, double, void>)previousCursor)(window, x, y);
    }

    // ------------------------------------------------------------------ finding the setters

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")] static extern int DlAddr(nint address, out DlInfo info);

    static (nint, nint)? Find()
    {
        var found = Find("glfwSetMouseButtonCallback", "glfwSetCursorPosCallback");
        return found == null ? null : (found[0], found[1]);
    }

    /// <summary>The addresses of functions of the window library's windowing layer (all of them, or null).</summary>
    public static nint[]? Find(params string[] functions)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var exported)
                || DlAddr(exported, out var info) == 0 || info.FileName == 0)
                return null;
            var file = Marshal.PtrToStringUTF8(info.FileName);
            if (file == null || !File.Exists(file)) return null;
            var found = LocalFunctions(file, functions.Prepend("PollInputEvents").ToArray());
            if (found == null) return null;
            // the symbols' values are offsets from the library's base when the exported one's is
            if (info.FileBase + (nint)found[0] != exported) return null;
            return found.Skip(1).Select(v => info.FileBase + (nint)v).ToArray();
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is DllNotFoundException
                                  || e is EntryPointNotFoundException || e is ArgumentException || e is BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table
    /// (all of them, or null).</summary>
    static ulong[]? LocalFunctions(string path, params string[] names)
    {
        using var f = File.OpenRead(path);
        var r = new BinaryReader(f);
        var ident = r.ReadBytes(16);
        if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != 'E' || ident[2] != 'L' || ident[3] != 'F' || ident[4] != 2 || ident[5] != 1) return null;
        f.Position = 0x28;
        long shoff = r.ReadInt64();
        f.Position = 0x3A;
        int shentsize = r.ReadUInt16(), shnum = r.ReadUInt16();
        if (shentsize < 64 || shnum == 0) return null;
        var sections = new (uint type, long offset, long size, uint link, long entsize)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            f.Position = shoff + (long)i * shentsize;
            r.ReadUInt32();
            uint type = r.ReadUInt32();
            r.ReadUInt64(); r.ReadUInt64();
            long offset = r.ReadInt64(), size = r.ReadInt64();
            uint link = r.ReadUInt32();
            r.ReadUInt32(); r.ReadUInt64();
            sections[i] = (type, offset, size, link, r.ReadInt64());
        }
        const uint SymbolTable = 2;
        var values = new ulong[names.Length];
        int left = names.Length;
        foreach (var s in sections)
        {
            if (s.type != SymbolTable || s.entsize < 24 || s.link >= shnum) continue;
            var strings = sections[s.link];
            f.Position = strings.offset;
            var text = r.ReadBytes((int)strings.size);
            f.Position = s.offset;
            var symbols = r.ReadBytes((int)s.size);
            for (long at = 0; at + 24 <= symbols.Length && left > 0; at += s.entsize)
            {
                uint name = BitConverter.ToUInt32(symbols, (int)at);
                byte kind = (byte)(symbols[at + 4] & 0xf);
                ulong value = BitConverter.ToUInt64(symbols, (int)at + 8);
                const byte Function = 2;
                if (kind != Function || value == 0 || name >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, (int)name);
                if (end < 0) continue;
                var symbol = System.Text.Encoding.ASCII.GetString(text, (int)name, end - (int)name);
                int k = Array.IndexOf(names, symbol);
                if (k < 0 || values[k] != 0) continue;
                values[k] = value;
                left--;
            }
        }
        return left == 0 ? values : null;
    }
}
