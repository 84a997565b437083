/*
 * Keeps the latest frames in parallel ring buffers that share one write position, so an index
 * means the same frame in each. GameHost adds an entry per frame, and the means and percentiles
 * are computed afresh whenever they are read.
 */
namespace Skyline.Engine.Hosting;

/// <summary>Engine and render time per frame and managed allocation, over the last frames.</summary>
public sealed class FrameStats
{
    public const int Window = 100;
    private readonly double[] engineMs = new double[Window], renderMs = new double[Window];
    private readonly long[] allocated = new long[Window];
    private readonly double[] sortBuffer = new double[Window];
    /// <summary>
    /// Entries fill slots 0 to count - 1 before wrapping, so reading the first count slots is right
    /// at any time.
    /// </summary>
    private int count, next;
    /// <summary>
    /// Covers everything since Reset, not just the window.
    /// </summary>
    public double MaxEngineMs { get; private set; }

    /// <summary>
    /// A headless renderer passes NaN for render, which makes MeanRenderMs NaN too.
    /// </summary>
    internal void Add(double engine, double render, long bytes)
    {
        engineMs[next] = engine; renderMs[next] = render; allocated[next] = bytes;
        next = (next + 1) % Window;
        if (count < Window) count++;
        if (engine > MaxEngineMs) MaxEngineMs = engine;
    }

    public int Count => count;
    /// <summary>Engine time of the frame that ended last.</summary>
    public double LastEngineMs => count == 0 ? 0 : engineMs[(next + Window - 1) % Window];
    public double MeanEngineMs => Mean(engineMs);
    public double P95EngineMs => P95(engineMs);
    public double MeanRenderMs => Mean(renderMs);
    public double P95RenderMs => P95(renderMs);
    public double MeanAllocatedBytes { get { if (count == 0) return 0; double s = 0; for (int i = 0; i < count; i++) s += allocated[i]; return s / count; } }

    private double Mean(double[] a) { if (count == 0) return 0; double s = 0; for (int i = 0; i < count; i++) s += a[i]; return s / count; }
    private double P95(double[] a)
    {
        if (count == 0) return 0;
        // Sorting a copy keeps the ring in frame order.
        Array.Copy(a, sortBuffer, count);
        Array.Sort(sortBuffer, 0, count);
        // Nearest rank: 100 entries give index 94, 10 give index 9, the largest.
        return sortBuffer[Math.Min(count - 1, (int)Math.Ceiling(count * 0.95) - 1)];
    }

    public void Reset() { count = 0; next = 0; MaxEngineMs = 0; }
}
