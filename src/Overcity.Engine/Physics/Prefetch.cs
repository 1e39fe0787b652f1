using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Overcity.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory a few bodies ahead of the loop that will
/// read it, so its cache misses overlap instead of coming one after the other. A hint only: it reads
/// nothing and changes nothing, and an address a collection has since moved costs nothing but the hint.
/// </summary>
internal static class Prefetch
{
    // how many items ahead of a walk its items are asked for: far enough for a miss to be over by then
    public const int Distance = 8;

    /// <summary>The item <see cref="Distance"/> places on from <paramref name="i"/>, when there is one.</summary>
    public static void Ahead<T>(ReadOnlySpan<T> items, int i, int lines) where T : class
    {
        if (i + Distance < items.Length) Lines(items[i + Distance], lines);
    }

    public static unsafe void Lines(object o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    /// <summary>The lines holding bytes [<paramref name="from"/>, <paramref name="to"/>) of an object, counted from its reference.</summary>
    public static unsafe void Bytes(object o, int from, int to)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (nint a = (nint)(p + from) & ~63, end = (nint)(p + to); a < end; a += 64) Sse.Prefetch0((void*)a);
    }

    /// <summary>
    /// Where a field lies in its object, in bytes from the object's reference, as the runtime laid the type
    /// out: for hints that ask for a stretch of an object, so they follow the fields when those move.
    /// </summary>
    public static int OffsetOf<T>(object o, ref T field) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<RawObject>(o).FirstByte, ref Unsafe.As<T, byte>(ref field)) + IntPtr.Size;

    // any object seen as this: its first field's byte is the first after the type pointer
    private sealed class RawObject { public byte FirstByte = 0; }

    public static unsafe void Data<T>(in T data, int lines)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.AsRef(in data));
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
