using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// Makes the call stub of every raylib function ahead, on a worker while the window opens: a function's
/// first call otherwise makes it in play (a panel, the minimap or an effect drawn for the first time).
/// </summary>
public static class NativeCallWarmup
{
    public static Task Start() => Task.Run(() =>
    {
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try { Marshal.Prelink(m); }
                catch (EntryPointNotFoundException) { } // bound in the wrapper, gone from the native library: never called
                catch (DllNotFoundException) { return; } // the window's own start says so
            }
    });
}
