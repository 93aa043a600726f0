/*
 * Turns a world's events into one JSON object per line on a stream. Each tracer method calls
 * Begin, which stamps the current frame and time, adds its own fields, and calls End, which closes
 * the line. The single writer is shared, so these pairs must not nest, and Finished has to come
 * before Dispose.
 */
using System.Text;
using System.Text.Json;

namespace Longshot.Engine;

/// <summary>Writes what happens in a world as JSON lines (see docs/headless.md).</summary>
public sealed class JsonTrace : IWorldTracer, IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;
    private readonly World world;

    public JsonTrace(World world, Stream stream)
    {
        this.world = world;
        this.stream = stream;
        // The relaxed encoder leaves characters such as < and accented letters readable in paths
        // and messages.
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Begin(string type)
    {
        writer.WriteStartObject();
        writer.WriteNumber("frame", world.Time.Frame);
        writer.WriteNumber("time", Math.Round(world.Time.Now, 5));
        writer.WriteString("type", type);
    }

    private void End()
    {
        writer.WriteEndObject();
        // The order matters: the newline bypasses the writer, so the buffered object must reach
        // the stream first. Reset then lets the writer begin another root object, which it would
        // otherwise refuse.
        writer.Flush();
        stream.WriteByte((byte)'\n');
        writer.Reset();
    }

    public void SceneLoaded(string name, int index)
    {
        Begin("scene");
        writer.WriteString("name", name);
        writer.WriteNumber("index", index);
        End();
    }

    public void ActivityChanged(SceneObject obj, bool active)
    {
        Begin("active");
        writer.WriteString("path", obj.Path);
        writer.WriteBoolean("active", active);
        End();
    }

    public void TimeScaleChanged(float scale)
    {
        Begin("timescale");
        writer.WriteNumber("value", scale);
        End();
    }

    public void SettingWritten(string key, int value, string? failure)
    {
        Begin("setting");
        writer.WriteString("key", key);
        writer.WriteNumber("value", value);
        writer.WriteBoolean("stored", failure is null);
        if (failure is not null) writer.WriteString("error", failure);
        End();
    }

    public void Logged(LogLine line)
    {
        Begin("log");
        writer.WriteString("level", line.Level.ToString().ToLowerInvariant());
        writer.WriteString("message", line.Message);
        End();
    }

    public void Finished()
    {
        Begin("end");
        End();
    }

    public void Dispose()
    {
        // The writer goes first because it may still flush into the stream. The trace owns the
        // stream it was given and closes it.
        writer.Dispose();
        stream.Dispose();
    }
}
