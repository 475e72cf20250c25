/*
 * Writes one JSON document of nested objects into memory in a single forward pass. The constructor
 * opens the document and its "objects" array, callers then open and close objects, components and
 * children from the outside in and back, and Finish closes the two outer levels and returns the
 * text. Fields of a component are written between BeginComponent and EndComponent, with the
 * helpers here or straight on Writer. A missing or surplus End call breaks the nesting, and the
 * JSON writer throws at the next call that does not fit.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Vexa.Pack;

/// <summary>A small writer of stored object trees (scenes and templates) with rounded, invariant numbers.</summary>
internal sealed class SceneJson : IDisposable
{
    private readonly MemoryStream _stream = new();
    private readonly Utf8JsonWriter _w;

    public SceneJson(string name)
    {
        _w = new Utf8JsonWriter(_stream);
        _w.WriteStartObject();
        _w.WriteString("name", name);
        _w.WriteStartArray("objects");
    }

    public Utf8JsonWriter Writer => _w;

    /// <summary>Opens an object; close it with <see cref="EndObject"/> after its components and children.</summary>
    public void BeginObject(int id, string name, string? layer = null, Vector3? position = null, Vector3? rotation = null, Vector3? scale = null, string? tag = null)
    {
        _w.WriteStartObject();
        _w.WriteNumber("id", id);
        _w.WriteString("name", name);
        if (tag is not null)
        {
            _w.WriteString("tag", tag);
        }

        if (layer is not null)
        {
            _w.WriteString("layer", layer);
        }

        // Parts that were not given are left out instead of being written as zero, and without any
        // of them there is no "transform" at all.
        if (position is not null || rotation is not null || scale is not null)
        {
            _w.WriteStartObject("transform");
            if (position is { } p)
            {
                Vec("position", p);
            }

            if (rotation is { } r)
            {
                Vec("rotation", r);
            }

            if (scale is { } s)
            {
                Vec("scale", s);
            }

            _w.WriteEndObject();
        }
    }

    /// <summary>Starts the components list; each component is written with <see cref="BeginComponent"/>.</summary>
    public void BeginComponents() => _w.WriteStartArray("components");

    /// <summary>
    /// Opens two levels, the component and its "fields", which is why EndComponent closes two.
    /// </summary>
    public void BeginComponent(string type)
    {
        _w.WriteStartObject();
        _w.WriteString("type", type);
        _w.WriteStartObject("fields");
    }

    public void EndComponent()
    {
        _w.WriteEndObject();
        _w.WriteEndObject();
    }

    public void EndComponents() => _w.WriteEndArray();

    public void BeginChildren() => _w.WriteStartArray("children");

    public void EndChildren() => _w.WriteEndArray();

    public void EndObject() => _w.WriteEndObject();

    /// <summary>A primitive child: a cube or plane in one colour.</summary>
    public void Primitive(int id, string name, string shape, string color, Vector3 position, Vector3 scale, string? layer = null)
    {
        // Writes a complete object, already closed, so children cannot be added to it.
        BeginObject(id, name, layer, position, null, scale);
        BeginComponents();
        BeginComponent("ScenePrimitive");
        _w.WriteString("shape", shape);
        _w.WriteString("color", color);
        EndComponent();
        EndComponents();
        EndObject();
    }

    public void Vec(string key, Vector3 v)
    {
        _w.WriteStartArray(key);
        Num(v.X);
        Num(v.Y);
        Num(v.Z);
        _w.WriteEndArray();
    }

    public void Vec(string key, Vector2 v)
    {
        _w.WriteStartArray(key);
        Num(v.X);
        Num(v.Y);
        _w.WriteEndArray();
    }

    public void Floats(string key, params float[] values)
    {
        _w.WriteStartArray(key);
        foreach (var v in values)
        {
            Num(v);
        }

        _w.WriteEndArray();
    }

    /// <summary>
    /// The id is not checked against the objects written so far, which lets a reference point
    /// forward.
    /// </summary>
    public void Ref(string key, int id)
    {
        _w.WriteStartObject(key);
        _w.WriteNumber("ref", id);
        _w.WriteEndObject();
    }

    /// <summary>A number rounded to four decimals; whole numbers are written without a fraction.</summary>
    public void Num(float v)
    {
        // 0.123456 becomes 0.1235 and 3.00004 becomes 3. A tiny negative such as -0.00001 goes
        // through long and comes out as 0, not -0.
        var d = Math.Round((double)v, 4);
        if (d == Math.Floor(d) && Math.Abs(d) < 1e9)
        {
            _w.WriteNumberValue((long)d);
        }
        else
        {
            // Decimal keeps the short rounded form. The cast throws on NaN and infinity, so such
            // numbers do not reach the file.
            _w.WriteNumberValue((decimal)d);
        }
    }

    /// <summary>
    /// Call it once, after the last object is closed.
    /// </summary>
    public string Finish()
    {
        _w.WriteEndArray();
        _w.WriteEndObject();
        // The writer buffers, so without this the stream would lack the end of the text.
        _w.Flush();
        return Encoding.UTF8.GetString(_stream.ToArray());
    }

    public void Dispose()
    {
        // The writer goes first, because disposing it can still flush into the stream.
        _w.Dispose();
        _stream.Dispose();
    }
}
