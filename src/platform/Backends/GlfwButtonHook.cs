using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tunelark.Platform;

/// <summary>
/// raylib keeps only the latest state of each mouse button, so a click whose press and release arrive in the same
/// batch of window events (a quick touchpad tap, a synthetic click) leaves no trace. This hooks the mouse-button
/// callback of the window library built into raylib and records every press and release, in order, before
/// passing them on to raylib. The library does not export that function, so it is found in the symbol table of the
/// loaded raylib file (Linux builds ship one); the address is trusted only when an exported function's address
/// agrees with the same table. Anywhere this cannot be done, the backend falls back to raylib's button states.
/// </summary>
internal static unsafe class GlfwButtonHook
{
    private static ButtonEdges? _target;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    // The window library's function that sets the mouse-button callback, once found (0: not looked up yet or not found).
    private static nint _setCallback;
    private static bool _located;

    /// <summary>
    /// Finds the function that sets the window's mouse-button callback in the loaded raylib file (reading its symbol
    /// table takes a moment: the boot does it on a worker while the window opens). Needs no window.
    /// </summary>
    public static void Locate()
    {
        if (_located) return;
        _located = true;
        _setCallback = 0;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) return;
            if (dladdr(initWindow, out var info) == 0 || info.fname == IntPtr.Zero) return;
            string? path = Marshal.PtrToStringUTF8(info.fname);
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0) return;
            if (info.fbase + (nint)symbols[0] != initWindow) return;
            _setCallback = info.fbase + (nint)symbols[1];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or BadImageFormatException or ArgumentException)
        {
            Log.Info("Could not follow the window's mouse buttons: " + e.Message);
        }
    }

    /// <summary>Installs the hook on raylib's window; true when presses and releases now reach <paramref name="target"/>.</summary>
    public static bool TryInstall(ButtonEdges target)
    {
        Locate();
        if (_setCallback == 0) return false;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)_setCallback;
        _target = target;
        _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Runs inside the window library's event poll on the main thread; nothing may escape into native code.
        try
        {
            if (action is 0 or 1) _target?.Record(button, action == 1);
        }
        catch { }
        if (_previous != null) _previous(window, button, action, mods);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr fname;
        public IntPtr fbase;
        public IntPtr sname;
        public IntPtr saddr;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Looks names up in the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    /// <summary>The value of each named function symbol (0 when absent), or null when the file is not such an ELF file or has no table.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        using var f = File.OpenRead(path);
        var header = new byte[64];
        if (f.Read(header, 0, 64) != 64) return null;
        if (header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1) return null;
        long shoff = (long)BitConverter.ToUInt64(header, 0x28);
        int shentsize = BitConverter.ToUInt16(header, 0x3A), shnum = BitConverter.ToUInt16(header, 0x3C);
        if (shentsize < 64 || shnum == 0 || shoff <= 0 || shoff + (long)shentsize * shnum > f.Length) return null;
        var sections = new byte[shentsize * shnum];
        f.Position = shoff;
        f.ReadExactly(sections);
        for (int i = 0; i < shnum; i++)
        {
            int s = i * shentsize;
            if (BitConverter.ToUInt32(sections, s + 4) != 2) continue; // the full symbol table
            long offset = (long)BitConverter.ToUInt64(sections, s + 0x18), size = (long)BitConverter.ToUInt64(sections, s + 0x20);
            int link = (int)BitConverter.ToUInt32(sections, s + 0x28);
            if (link >= shnum || size <= 0 || offset + size > f.Length) return null;
            int l = link * shentsize;
            long strOffset = (long)BitConverter.ToUInt64(sections, l + 0x18), strSize = (long)BitConverter.ToUInt64(sections, l + 0x20);
            if (strSize <= 0 || strOffset + strSize > f.Length || size > 64 << 20 || strSize > 64 << 20) return null;
            var table = new byte[size];
            f.Position = offset;
            f.ReadExactly(table);
            var strings = new byte[strSize];
            f.Position = strOffset;
            f.ReadExactly(strings);
            return Find(table, strings, names);
        }
        return null;
    }

    private static ulong[] Find(byte[] table, byte[] strings, string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        for (int e = 0; e + 24 <= table.Length; e += 24)
        {
            if ((table[e + 4] & 0xF) != 2) continue; // functions only
            int name = (int)BitConverter.ToUInt32(table, e);
            if (name <= 0 || name >= strings.Length) continue;
            int end = Array.IndexOf(strings, (byte)0, name);
            if (end < 0) continue;
            var span = strings.AsSpan(name, end - name);
            for (int i = 0; i < wanted.Length; i++)
                if (span.SequenceEqual(wanted[i])) found[i] = BitConverter.ToUInt64(table, e + 8);
        }
        return found;
    }
}
