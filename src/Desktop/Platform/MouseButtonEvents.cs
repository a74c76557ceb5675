using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace MotoCircuit.Desktop.Platform;

/// <summary>
/// Counts mouse button presses and releases as the window system reports them. raylib reads the
/// mouse as "is it down" once a frame and keeps no queue, so a click whose press and release
/// arrive between two frames (a quick click, a touchpad tap) would be lost. The window library
/// inside raylib's shared library calls a button callback for every event; we chain ours in
/// front of raylib's and keep calling raylib's. Its functions are not exported, so they are
/// found through the library file's own symbol table, checked against an exported function's
/// address and against the callback the window library hands back. Anything unexpected leaves
/// raylib's callback in place (the host then sees only what lasts a frame).
/// </summary>
internal static unsafe class MouseButtonEvents
{
    const int Buttons = 3;
    static readonly int[] presses = new int[Buttons], releases = new int[Buttons];
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;

    public static bool Installed { get; private set; }

    /// <summary>Presses and releases of button 0..2 since the last call, then zeroed.</summary>
    public static (int presses, int releases) Take(int button)
    {
        var r = (presses[button], releases[button]);
        presses[button] = releases[button] = 0;
        return r;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if ((uint)button < Buttons)
        {
            if (action == 1) presses[button]++;
            else if (action == 0) releases[button]++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>After the window is open. Returns why not when the callback could not be chained.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "only on Linux";
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out nint lib)) return "raylib not loaded";
            nint exported = NativeLibrary.GetExport(lib, "GetWindowHandle");
            string? file = MappedFile(exported);
            if (file == null) return "raylib's file not found in the process map";
            var syms = ElfSymbols(file, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback");
            if (syms.Count < 4) return "window library functions not found in raylib's symbol table";
            nint Address(string name) => exported - (nint)syms["GetWindowHandle"] + (nint)syms[name];

            var current = (delegate* unmanaged[Cdecl]<nint>)Address("glfwGetCurrentContext");
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)Address("glfwSetMouseButtonCallback");
            nint window = current();
            if (window == 0 || window != (nint)Raylib_cs.Raylib.GetWindowHandle()) return "no current window";
            nint old = set(window, &OnButton);
            if (old != Address("MouseButtonCallback"))
            {
                // Not the callback we expected: put it back as it was.
                set(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)old);
                return "unexpected mouse callback";
            }
            previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)old;
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or InvalidDataException or ArgumentException)
        {
            return e.Message;
        }
    }

    /// <summary>The file mapped at an address of this process.</summary>
    static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong lo = Convert.ToUInt64(line[..dash], 16), hi = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }

    /// <summary>Function symbols of a 64-bit little-endian ELF file's full symbol table, by name.</summary>
    internal static Dictionary<string, ulong> ElfSymbols(string path, params string[] names)
    {
        var want = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var s = f.AsSpan();
        ulong shoff = BitConverter.ToUInt64(s[0x28..]);
        int shentsize = BitConverter.ToUInt16(s[0x3A..]), shnum = BitConverter.ToUInt16(s[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = s.Slice(checked((int)shoff + i * shentsize), 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong off = BitConverter.ToUInt64(sh[0x18..]), size = BitConverter.ToUInt64(sh[0x20..]);
            uint link = BitConverter.ToUInt32(sh[0x28..]);
            ulong entsize = BitConverter.ToUInt64(sh[0x38..]);
            var strSh = s.Slice(checked((int)shoff + (int)link * shentsize), 64);
            int strOff = checked((int)BitConverter.ToUInt64(strSh[0x18..]));
            for (ulong p = off; p + 24 <= off + size; p += entsize)
            {
                var sym = s.Slice((int)p, 24);
                if ((sym[4] & 0xf) != 2) continue; // STT_FUNC
                int nameAt = strOff + (int)BitConverter.ToUInt32(sym);
                int end = s[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = Encoding.ASCII.GetString(s.Slice(nameAt, end));
                if (want.Contains(name)) found[name] = BitConverter.ToUInt64(sym[8..]);
            }
        }
        return found;
    }
}
