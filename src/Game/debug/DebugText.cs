using System.Globalization;
using System.Text;

namespace TunnelSwing.Game;

/// <summary>
/// Development overlay: log lines, named values replaced as they change (monitors, "FPS" first), named counters
/// and caller-cleared flush lines, drawn as one label. Anyone reports through the static operations.
/// </summary>
public sealed class DebugText : SingletonComponent<DebugText>
{
    /// <summary>Seconds between frame-rate updates.</summary>
    public float m_updateInterval = 0.5f;
    /// <summary>Sum of the per-frame rates since the last update.</summary>
    public float m_accum;
    public int m_frames;
    /// <summary>Seconds until the next frame-rate update.</summary>
    public float m_timeleft;
    /// <summary>The last measured frame rate (mean of per-frame rates).</summary>
    public float m_fps;
    /// <summary>The label; the one on this object unless the scene sets another.</summary>
    public RichText? tmp;
    public List<string> Logs = null!;
    public OrderedDictionary<string, string> Monitors = null!;
    public List<string> Flush = null!;
    public OrderedDictionary<string, int> Counters = null!;

    // Built every frame into the same buffer; the label gets a new string only when the text really changed.
    readonly StringBuilder _text = new(256);
    // The next line of the engine's log to look at; its warnings and errors (a failed component, a library's complaint)
    // join the log lines.
    long _engineLogRead;

    public override void Initialize()
    {
        Logs = new();
        Monitors = new();
        Flush = new();
        Counters = new();
        Monitors["FPS"] = FormatRate(m_fps);
        if (!tmp) tmp = GetComponent<RichText>();
        _engineLogRead = Runtime.Current.Scene.logStart;
    }

    public static void AddLog(object? value)
    {
        var overlay = ins;
        if (overlay) overlay!.Logs.Add(TextOf(value));
    }

    public static void UpdateMonitor(string key, object? value)
    {
        var overlay = ins;
        if (overlay) overlay!.Monitors[key] = TextOf(value);
    }

    public static void AddCounters(string key, int value)
    {
        var overlay = ins;
        if (!overlay) return;
        overlay!.Counters.TryGetValue(key, out int count);
        overlay.Counters[key] = count + value;
    }

    public static void AddFlush(string key, string value)
    {
        var overlay = ins;
        if (overlay) overlay!.Flush.Add(key + " : " + value);
    }

    public static void FlushClear()
    {
        var overlay = ins;
        if (overlay) overlay!.Flush.Clear();
    }

    protected override void Update()
    {
        MeasureRate();
        TakeEngineReports();
        Redraw();
    }

    void TakeEngineReports()
    {
        var log = Runtime.Current.Log;
        for (; _engineLogRead < log.TotalCount; _engineLogRead++)
            if (log.TryGet(_engineLogRead, out var e) && e.Level != LogLevel.Info) Logs.Add(e.Message);
    }

    void MeasureRate()
    {
        float dt = Time.deltaTime, s = Time.timeScale;
        // With the clock stopped the rate is measured on unscaled time, so the overlay still shows the real rate.
        if (s == 0)
        {
            dt = Time.unscaledDeltaTime;
            s = 1;
        }
        if (!(dt > 0)) return;
        m_timeleft -= dt;
        m_accum += s / dt;
        ++m_frames;
        if (m_timeleft < 0)
        {
            m_fps = m_accum / m_frames;
            m_timeleft = m_updateInterval;
            m_accum = 0;
            m_frames = 0;
            Monitors["FPS"] = FormatRate(m_fps);
        }
    }

    void Redraw()
    {
        var t = _text;
        t.Clear();
        foreach (var line in Logs) t.Append(line).Append('\n');
        foreach (var (key, value) in Monitors) t.Append(key).Append(" : ").Append(value).Append('\n');
        foreach (var (key, count) in Counters) t.Append(key).Append(" : ").Append(count).Append('\n');
        foreach (var line in Flush) t.Append(line).Append('\n');
        if (tmp && !t.Equals(tmp!.text.AsSpan())) tmp.text = t.ToString();
    }

    static string FormatRate(float fps) => fps.ToString("f2", CultureInfo.InvariantCulture);

    static string TextOf(object? value) => value?.ToString() ?? "Null";
}
