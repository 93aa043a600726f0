using System.Text;
using System.Text.Json;

namespace Longshot.Engine;

/// <summary>
/// Writes what happens in a world as JSON lines (see docs/headless.md). A write the file refuses (a
/// full disk, a file that takes no writes) ends the trace, never the game: <see cref="Failure"/>
/// then says so, and the host decides whether the run goes on.
/// </summary>
public sealed class JsonTrace : IWorldTracer, IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;
    private readonly World world;
    private readonly string path;
    private bool closed;

    /// <param name="path">The trace file's name, for <see cref="Failure"/>.</param>
    public JsonTrace(World world, Stream stream, string path = "(trace stream)")
    {
        this.world = world;
        this.stream = stream;
        this.path = path;
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>"Cannot write the trace FILE: reason" once a write failed (nothing more is written); null until then.</summary>
    public string? Failure { get; private set; }

    /// <summary>The line a host says when the trace file cannot be written: the same for a file that cannot be made.</summary>
    public static string CannotWrite(string path, Exception e)
    {
        string reason = FileProblems.Describe(e, path);
        // The runtime's messages end with the path, which the line already names.
        string suffix = $" : '{path}'";
        if (reason.EndsWith(suffix, StringComparison.Ordinal)) reason = reason[..^suffix.Length];
        return $"Cannot write the trace {path}: {reason}";
    }

    private bool Begin(string type)
    {
        if (Failure is not null) return false;
        writer.WriteStartObject();
        writer.WriteNumber("frame", world.Time.Frame);
        writer.WriteNumber("time", Math.Round(world.Time.Now, 5));
        writer.WriteString("type", type);
        return true;
    }

    private void End()
    {
        writer.WriteEndObject();
        try
        {
            writer.Flush();
            stream.WriteByte((byte)'\n');
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
            Failure = CannotWrite(path, e);
        }
        writer.Reset();
    }

    public void SceneLoaded(string name, int index)
    {
        if (!Begin("scene")) return;
        writer.WriteString("name", name);
        writer.WriteNumber("index", index);
        End();
    }

    public void ActivityChanged(SceneObject obj, bool active)
    {
        if (!Begin("active")) return;
        writer.WriteString("path", obj.Path);
        writer.WriteBoolean("active", active);
        End();
    }

    public void TimeScaleChanged(float scale)
    {
        if (!Begin("timescale")) return;
        writer.WriteNumber("value", scale);
        End();
    }

    public void SettingWritten(string key, int value, string? failure)
    {
        if (!Begin("setting")) return;
        writer.WriteString("key", key);
        writer.WriteNumber("value", value);
        writer.WriteBoolean("stored", failure is null);
        if (failure is not null) writer.WriteString("error", failure);
        End();
    }

    public void Logged(LogLine line)
    {
        if (!Begin("log")) return;
        writer.WriteString("level", line.Level.ToString().ToLowerInvariant());
        writer.WriteString("message", line.Message);
        End();
    }

    public void Finished()
    {
        if (!Begin("end")) return;
        End();
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        try
        {
            writer.Dispose();
            stream.Dispose();
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
            // What was left in the buffer: the file may stay short of its last lines.
            Failure ??= CannotWrite(path, e);
            try { stream.Dispose(); }
            catch (Exception again) when (FileProblems.Is(again)) { }
        }
    }
}
