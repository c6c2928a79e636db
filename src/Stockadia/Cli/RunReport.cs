using System.Text;
using System.Text.Json;
using Stockadia.Platform;
using Stockadia.Platform.Hosting;

namespace Stockadia.Cli;

/// <summary>The JSON object written at exit by --report; figures not known yet are null.</summary>
public static class RunReport
{
    /// <param name="input">In the window: presses delivered per action and touches begun ("input" in the report).</param>
    /// <param name="startMs">In the window: milliseconds from the process's start to the first presented frame ("startMs").</param>
    public static string Collect(Runtime rt, IReadOnlyList<double> frameMs, IReadOnlyDictionary<string, int>? input = null, double? startMs = null)
    {
        var fields = Stockadia.Game.Scenes.ReportFields.Collect();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", rt.Scenes.ActiveName);
            w.WriteNumber("frames", rt.Clock.FrameCount);
            w.WriteNumber("gameSeconds", Math.Round(rt.Clock.Time, 3));
            foreach (var (name, value) in fields)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case float f: w.WriteNumber(name, Math.Round(f, 3)); break;
                    case double d: w.WriteNumber(name, Math.Round(d, 3)); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    default: w.WriteString(name, value.ToString()); break;
                }
            }
            w.WriteNumber("tickMsMedian", Math.Round(Timings.Percentile(frameMs, 50), 4));
            w.WriteNumber("tickMsP99", Math.Round(Timings.Percentile(frameMs, 99), 4));
            if (startMs is { } sm) w.WriteNumber("startMs", Math.Round(sm, 1));
            if (input != null)
            {
                w.WriteStartObject("input");
                foreach (var (k, v) in input) w.WriteNumber(k, v);
                w.WriteEndObject();
            }
            w.WriteNumber("errors", rt.Log.Errors);
            w.WriteNumber("warnings", rt.Log.Warnings);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>Time since this process started (the operating system's own record of the start).</summary>
public static class ProcessClock
{
    public static double MsSinceStart(DateTime utc)
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (utc - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }
}
