/*
 * Turns JSON text into picture recipes that LookPainter can draw without checking them again.
 * LoadFolder feeds each file's text to Parse, which deserializes it and runs Validate, which hands
 * each primitive to CheckOp and its two field helpers. The first problem throws a LookException
 * and ends the whole load, so callers get a complete set or none. Nothing is shared between calls.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QiankunBag.Desktop;

/// <summary>A file of looks in content/looks: <c>{ "looks": [ ... ] }</c>.</summary>
internal sealed class LookFile
{
    [JsonPropertyName("looks")] public List<LookRecipe> Looks { get; set; } = new();

    /// <summary>Reads and checks one file; a problem throws with the file, the look and the primitive named.</summary>
    public static LookFile Parse(string json, string fileName)
    {
        LookFile? file;
        // The Reading options refuse unknown members, so a misspelt field lands in the catch below
        // instead of being dropped.
        try { file = JsonSerializer.Deserialize(json, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<LookFile>)LooksJson.Reading.GetTypeInfo(typeof(LookFile))); }
        catch (JsonException e) { throw new LookException($"{fileName}: not a look file: {e.Message}"); }
        // The JSON text null deserializes to a null object without an exception.
        if (file == null) throw new LookException($"{fileName}: empty look file");
        file.Validate(fileName);
        return file;
    }

    /// <summary>Reads every *.json in a folder; a name defined twice is an error.</summary>
    public static Dictionary<string, LookRecipe> LoadFolder(string folder)
    {
        var all = new Dictionary<string, LookRecipe>();
        var origin = new Dictionary<string, string>();
        // A missing folder counts as having no looks.
        if (!Directory.Exists(folder)) return all;
        // Ordinal order makes a duplicate name blame the same file on every machine.
        foreach (var path in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            foreach (var look in Parse(File.ReadAllText(path), name).Looks)
            {
                // The map fills look by look, so a name repeated within one file is caught too.
                // Names differing only in case are separate looks.
                if (origin.TryGetValue(look.Name, out var first))
                    throw new LookException($"{name}: look '{look.Name}' is already defined in {first}");
                origin[look.Name] = name;
                all[look.Name] = look;
            }
        }
        return all;
    }

    public void Validate(string fileName)
    {
        foreach (var look in Looks)
        {
            string where = $"{fileName}: look '{look.Name}'";
            if (string.IsNullOrWhiteSpace(look.Name)) throw new LookException($"{fileName}: a look has no name");
            if (look.Name.Any(c => c > 127)) throw new LookException($"{where}: names stay ASCII");
            // LookPainter works at twice the size with four bytes per pixel, so 4096x4096 already
            // needs 8192 x 8192 x 4 bytes, 256 MiB, for the canvas and again for each primitive's
            // layer.
            if (look.Width is < 1 or > 4096 || look.Height is < 1 or > 4096)
                throw new LookException($"{where}: size {look.Width}x{look.Height} is outside 1..4096");
            for (int i = 0; i < look.Paint.Count; i++)
                CheckOp(look.Paint[i], $"{where}, paint {i + 1} ('{look.Paint[i].Op}')");
        }
    }

    private static void CheckOp(PaintOp op, string where)
    {
        // Only the fields a primitive needs are checked. LookPainter would draw nothing for an
        // unknown name, so the default case has to reject it here.
        switch (op.Op)
        {
            // Without a rect the painter covers the whole canvas.
            case "fill": Colour(op.Color, "color", where); Len(op.Rect, 4, "rect", where, optional: true); break;
            case "gradient": Colour(op.Top, "top", where); Colour(op.Bottom, "bottom", where); Len(op.Rect, 4, "rect", where, optional: true); break;
            case "roundRect": Colour(op.Color, "color", where); Len(op.Rect, 4, "rect", where, optional: true); break;
            case "border":
                Colour(op.Color, "color", where); Len(op.Rect, 4, "rect", where, optional: true);
                // At 0 the cut-out inside would match the outer shape and erase the border
                // entirely.
                if (op.Thickness <= 0) throw new LookException($"{where}: thickness must be above 0");
                break;
            case "circle":
                Colour(op.Color, "color", where); Len(op.Center, 2, "center", where);
                if (op.Radius <= 0) throw new LookException($"{where}: radius must be above 0");
                break;
            case "line":
                Colour(op.Color, "color", where); Len(op.From, 2, "from", where); Len(op.To, 2, "to", where);
                if (op.Thickness <= 0) throw new LookException($"{where}: thickness must be above 0");
                break;
            // Three x, y pairs in either winding; the painter reorders them.
            case "triangle": Colour(op.Color, "color", where); Len(op.Points, 6, "points", where); break;
            default: throw new LookException($"{where}: unknown primitive; use fill, gradient, roundRect, border, circle, line or triangle");
        }
        // Zero passes here because it means square corners; only circle needs more.
        if (op.Radius < 0) throw new LookException($"{where}: radius must not be negative");
    }

    private static void Colour(string? value, string field, string where)
    {
        if (value == null) throw new LookException($"{where}: '{field}' is missing");
        // LookPainter paints an unparsable colour white, so a typo must be stopped here.
        if (Engine.Color.FromHex(value) == null || !value.StartsWith('#'))
            throw new LookException($"{where}: '{field}' must be #rrggbb or #rrggbbaa, not '{value}'");
    }

    private static void Len(float[]? value, int n, string field, string where, bool optional = false)
    {
        if (value == null)
        {
            if (optional) return;
            throw new LookException($"{where}: '{field}' is missing");
        }
        // The painter indexes these arrays by fixed position, so a short one would fail there.
        if (value.Length != n) throw new LookException($"{where}: '{field}' needs {n} numbers, has {value.Length}");
    }
}
