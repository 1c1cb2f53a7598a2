/*
 * Turns a skin into JSON text and back. Write walks the three lists through a forward-only writer;
 * TryRead parses the text, builds three new lists and gives them to the skin once all of them are
 * complete. The read helpers signal a fault by throwing, and TryRead turns the expected exceptions
 * into a false result with their message. Property names are spelled out on both sides, so
 * renaming one in a writer needs the same change in its reader.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Zestra.Core;

/// <summary>
/// The stored form of a skin: an object with "Colors", "Gradients" and "Sprites", each an array of
/// entries in list order; an entry is its "SkinTag" ("name", "id", "skinTagType") and its value: a
/// "Color" of "r", "g", "b", "a", a "Gradient" of "colorKeys" ("color", "time"), "alphaKeys" ("alpha",
/// "time") and "mode", or a "Sprite" by its name (null for none). Numbers are written so they read
/// back exactly.
/// </summary>
internal static class SkinJson
{
    /// <summary>
    /// Nothing is caught here: a NaN or infinite number makes the writer throw an
    /// ArgumentException, which reaches the caller.
    /// </summary>
    public static string Write(Skin skin)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The inner block ends before the buffer is read, because disposing the writer flushes its
        // pending bytes; without that the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("Colors");
            foreach (var entry in skin.Colors)
            {
                w.WriteStartObject();
                WriteTag(w, entry.SkinTag);
                w.WritePropertyName("Color");
                WriteColor(w, entry.Color);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("Gradients");
            foreach (var entry in skin.Gradients)
            {
                w.WriteStartObject();
                WriteTag(w, entry.SkinTag);
                w.WritePropertyName("Gradient");
                // An entry without a gradient is stored with the default keys, since ReadGradient
                // refuses null; it therefore reads back with a gradient of its own.
                WriteGradient(w, entry.Gradient ?? Skin.DefaultGradient);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("Sprites");
            foreach (var entry in skin.Sprites)
            {
                w.WriteStartObject();
                WriteTag(w, entry.SkinTag);
                // The null is written out rather than left out, because reading treats a missing
                // "Sprite" as a fault.
                if (entry.Sprite is null) w.WriteNull("Sprite");
                else w.WriteString("Sprite", entry.Sprite.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Overwrites the lists of <paramref name="skin"/> from <paramref name="text"/>; a list the text leaves
    /// out stays empty. On a fault nothing of the skin is changed and <paramref name="problem"/> says what
    /// is wrong. A sprite name <paramref name="sprites"/> does not know leaves its entry without a sprite.
    /// </summary>
    public static bool TryRead(string text, Skin skin, SpriteLibrary? sprites, out string? problem)
    {
        problem = null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the text is not an object");
            // Entries collect in local lists, so a fault in the last sprite still leaves the
            // skin's own lists as they were.
            var colors = new List<SkinColor>();
            var gradients = new List<SkinGradient>();
            var spriteEntries = new List<SkinSprite>();
            // Only an absent list is allowed: "Colors": null is found, is not an array, and fails
            // the whole read.
            if (root.TryGetProperty("Colors", out var c))
                foreach (var e in Array(c, "Colors")) colors.Add(new SkinColor(ReadTag(e), ReadColor(Member(e, "Color"))));
            if (root.TryGetProperty("Gradients", out var g))
                foreach (var e in Array(g, "Gradients")) gradients.Add(new SkinGradient(ReadTag(e), ReadGradient(Member(e, "Gradient"))));
            if (root.TryGetProperty("Sprites", out var s))
            {
                foreach (var e in Array(s, "Sprites"))
                {
                    var tag = ReadTag(e);
                    var value = Member(e, "Sprite");
                    Sprite? sprite = null;
                    // With no sprite library each name leaves its entry without a sprite, and the
                    // read still succeeds.
                    if (value.ValueKind == JsonValueKind.String) sprites?.TryGet(value.GetString()!, out sprite);
                    else if (value.ValueKind != JsonValueKind.Null) throw new FormatException("a sprite is not a name");
                    spriteEntries.Add(new SkinSprite(tag, sprite));
                }
            }
            // Reached once all three lists are read; assigning earlier would break the promise
            // that a fault changes nothing.
            skin.Colors = colors;
            skin.Gradients = gradients;
            skin.Sprites = spriteEntries;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON arrives as JsonException, a value of the wrong kind as
            // InvalidOperationException, and the helpers' own checks as FormatException; other
            // exception types pass on to the caller.
            problem = e.Message;
            return false;
        }
    }

    private static void WriteTag(Utf8JsonWriter w, SkinTag tag)
    {
        w.WriteStartObject("SkinTag");
        w.WriteString("name", tag.Name);
        w.WriteNumber("id", tag.Id);
        // The kind is stored as its number, so renumbering the enum would change what existing
        // texts mean.
        w.WriteNumber("skinTagType", (int)tag.TagType);
        w.WriteEndObject();
    }

    private static void WriteColor(Utf8JsonWriter w, Color c)
    {
        w.WriteStartObject();
        w.WriteNumber("r", c.R);
        w.WriteNumber("g", c.G);
        w.WriteNumber("b", c.B);
        w.WriteNumber("a", c.A);
        w.WriteEndObject();
    }

    private static void WriteGradient(Utf8JsonWriter w, Gradient gradient)
    {
        w.WriteStartObject();
        w.WriteStartArray("colorKeys");
        foreach (var key in gradient.ColorKeys)
        {
            w.WriteStartObject();
            w.WritePropertyName("color");
            // A colour key carries its "a" too, although alpha has keys of its own, because
            // ReadColor requires all four channels.
            WriteColor(w, key.Color);
            w.WriteNumber("time", key.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("alphaKeys");
        foreach (var key in gradient.AlphaKeys)
        {
            w.WriteStartObject();
            w.WriteNumber("alpha", key.Alpha);
            w.WriteNumber("time", key.Time);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteNumber("mode", (int)gradient.Mode);
        w.WriteEndObject();
    }

    private static SkinTag ReadTag(JsonElement entry)
    {
        var e = Member(entry, "SkinTag");
        var nameElement = Member(e, "name");
        if (nameElement.ValueKind != JsonValueKind.String) throw new FormatException("a tag's name is not text");
        string name = nameElement.GetString()!;
        int id = Member(e, "id").GetInt32();
        int kind = Member(e, "skinTagType").GetInt32();
        // Casting an int to an enum never fails, so an unknown number has to be refused here.
        if (!Enum.IsDefined((SkinTag.SkinTagType)kind)) throw new FormatException($"the tag '{name}' has the unknown kind {kind}");
        // The tag's id comes from this constructor; the id in the text serves only as a check on
        // it.
        var tag = new SkinTag(name, (SkinTag.SkinTagType)kind);
        // Look-ups compare ids, so a tag whose id is not its name's would silently match nothing.
        if (tag.Id != id) throw new FormatException($"the tag '{name}' has the id {id}, not its name's {tag.Id}");
        return tag;
    }

    /// <summary>
    /// All four channels must be present, but their range is not checked: 1.5 is accepted as it
    /// stands.
    /// </summary>
    private static Color ReadColor(JsonElement e) =>
        new(Number(e, "r"), Number(e, "g"), Number(e, "b"), Number(e, "a"));

    private static Gradient ReadGradient(JsonElement e)
    {
        var colorKeys = new List<GradientColorKey>();
        foreach (var k in Array(Member(e, "colorKeys"), "colorKeys")) colorKeys.Add(new GradientColorKey(ReadColor(Member(k, "color")), Number(k, "time")));
        var alphaKeys = new List<GradientAlphaKey>();
        foreach (var k in Array(Member(e, "alphaKeys"), "alphaKeys")) alphaKeys.Add(new GradientAlphaKey(Number(k, "alpha"), Number(k, "time")));
        var gradient = new Gradient(colorKeys.ToArray(), alphaKeys.ToArray());
        // Unlike the key arrays the mode may be missing; the gradient then keeps the one it was
        // constructed with.
        if (e.TryGetProperty("mode", out var mode))
        {
            int value = mode.GetInt32();
            if (!Enum.IsDefined((GradientMode)value)) throw new FormatException($"the gradient mode {value} is unknown");
            gradient.Mode = (GradientMode)value;
        }
        return gradient;
    }

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"\"{name}\" is not an array");

    private static JsonElement Member(JsonElement e, string name)
    {
        // Checked first because TryGetProperty throws on anything but an object, and this message
        // names the property that was wanted.
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected an object with \"{name}\"");
        // A property holding null counts as present and is returned, which is how an empty sprite
        // gets through.
        return e.TryGetProperty(name, out var value) ? value : throw new FormatException($"\"{name}\" is missing");
    }

    private static float Number(JsonElement e, string name)
    {
        float value = Member(e, name).GetSingle();
        // A valid JSON number can still overflow a float: 1e39 reads as infinity and is refused
        // here.
        return float.IsFinite(value) ? value : throw new FormatException($"\"{name}\" is not a finite number");
    }
}
