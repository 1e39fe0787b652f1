namespace Overcity.Desktop.Rendering;

/// <summary>
/// With a processor rasteriser, hands what has been drawn so far to its threads (glFlush) once a frame,
/// after the static batches, so they paint the buildings while the main thread sends the moving things,
/// the effects and the HUD; otherwise they all wait for the swap. A graphics card starts on its own, so
/// there this does nothing. OVERCITY_EARLY_FLUSH=0 turns it off, to compare.
/// </summary>
internal static unsafe class RasterFlush
{
    private static delegate* unmanaged<void> _flush;
    private static bool _looked;

    public static void AfterStaticBatches()
    {
        if (!_looked) Look();
        if (_flush != null) _flush();
    }

    private static void Look()
    {
        _looked = true;
        if (Environment.GetEnvironmentVariable("OVERCITY_EARLY_FLUSH") == "0") return;
        if (!GraphicsInfo.IsSoftwareRenderer(GraphicsInfo.RendererName())) return;
        var fn = GraphicsInfo.GlExport("glFlush");
        if (fn != IntPtr.Zero) _flush = (delegate* unmanaged<void>)fn;
    }
}
