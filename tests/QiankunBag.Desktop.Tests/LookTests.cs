/*
 * Checks the look recipes that sprites are painted from: that the shipped ones load and cover the
 * main scene, that bad ones are refused with a useful message, and that painting gives the
 * expected pixels. The coverage tests build the real main scene and compare sprite names with the
 * names of the loaded looks. The parsing tests feed inline JSON or temporary files. The painting
 * tests parse a small recipe, paint it to an image in memory and read single pixels back, so they
 * open no window.
 */
using QiankunBag.Desktop;
using Raylib_cs;

namespace QiankunBag.Desktop.Tests;

public class LookTests
{
    [Fact]
    public void TheShippedLooksLoadAndIncludeTheBasicSet()
    {
        var looks = LookFile.LoadFolder(Path.Combine(Repo.Content, "looks"));
        foreach (var name in new[] { "parchment", "panel", "button", "cloud", "heart", "portrait" })
            Assert.True(looks.ContainsKey(name), $"no look named {name}");
    }

    /// <summary>
    /// Every picture the main scene can show has a look: the sprites its components hold, directly, in arrays
    /// or in the small sets of sprites they carry (cell looks, portraits, hearts). Item pictures are painted
    /// from the catalogue instead.
    /// </summary>
    [Fact]
    public void EverySpriteOfTheMainSceneHasALook()
    {
        var looks = LookFile.LoadFolder(Path.Combine(Repo.Content, "looks"));
        using var world = BuiltMainScene();

        // A sorted set lists each missing name once and in a stable order in the failure message.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // Inactive components count too, since a picture hidden at the start can be shown later.
        foreach (var c in world.FindObjectsOfType<QiankunBag.Engine.Component>(includeInactive: true))
            Collect(c, names, depth: 0);
        // Guards against a walk that finds nothing: an empty set of names would pass the check
        // below.
        Assert.Contains("heart_empty", names);
        var missing = names.Where(n => !n.StartsWith("item_", StringComparison.Ordinal) && !looks.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "sprites without a look: " + string.Join(", ", missing));
    }

    /// <summary>The two sides must tell apart at a glance: every career shows a portrait of its own, on both sides.</summary>
    [Fact]
    public void EveryCareerShowsAPortraitOfItsOwn()
    {
        var looks = LookFile.LoadFolder(Path.Combine(Repo.Content, "looks"));
        using var world = BuiltMainScene();
        foreach (var character in world.FindObjectsOfType<QiankunBag.Game.ZzCharacter>(includeInactive: true))
        {
            var shown = Enum.GetValues<QiankunBag.Game.CharacterTpye>()
                .Select(career => character.characterSprites!.GetCharacterSprite(career)?.Name).ToList();
            // Names are checked for null first, because a career without a sprite would otherwise
            // reach the dictionary lookup with a null key.
            Assert.All(shown, name => Assert.True(name != null && looks.ContainsKey(name), $"{character.GetType().Name}: no look for {name}"));
            // Compared within one character only, so the two sides may use the same portrait for
            // the same career.
            Assert.Equal(shown.Count, shown.Distinct().Count());
        }
    }

    /// <summary>
    /// Builds the main scene from the repository's content and runs one frame with a zero time
    /// step, so callers inspect it after a frame rather than straight after building. The caller
    /// owns the world and must dispose it.
    /// </summary>
    private static QiankunBag.Engine.World BuiltMainScene()
    {
        var world = new QiankunBag.Engine.World { RethrowComponentErrors = true };
        QiankunBag.Game.MainScene.Build(world, QiankunBag.Game.GameContent.Load(Repo.Content));
        world.RunFrame(0);
        return world;
    }

    /// <summary>
    /// Adds the names of the sprites an object holds in its fields, using reflection so that
    /// private fields count. From a component (depth 0) it follows a field into a plain game object
    /// (depth 1) and stops there, which also keeps circular references from looping. Components and
    /// engine objects are not entered.
    /// </summary>
    private static void Collect(object o, SortedSet<string> names, int depth)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic;
        // Climbs the base types one by one because GetFields on a derived type leaves out the
        // private fields of its bases; DeclaredOnly keeps inherited fields from being read again
        // at each step.
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(all | System.Reflection.BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(o);
                // Tested before the recursion, so a sprite is recorded by name and its own fields
                // are not walked.
                if (v is QiankunBag.Engine.Sprite s) names.Add(s.Name);
                else if (v is System.Collections.IEnumerable list and not string)
                {
                    foreach (var e in list)
                        if (e is QiankunBag.Engine.Sprite es) names.Add(es.Name);
                }
                else if (depth == 0 && v != null && f.FieldType.IsClass && f.FieldType.Namespace == "QiankunBag.Game"
                         && v is not QiankunBag.Engine.Component && v is not QiankunBag.Engine.EngineObject)
                    Collect(v, names, depth + 1);
            }
    }

    /// <summary>
    /// Paint steps are counted from 1 in messages, so the only step of the first recipe is "paint
    /// 1". The last recipe is cut off JSON, which must also surface as a LookException.
    /// </summary>
    [Theory]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "paint": [ { "op": "splash", "color": "#ffffff" } ] } ] }""", "look 'a', paint 1 ('splash'): unknown primitive")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "paint": [ { "op": "fill", "color": "red" } ] } ] }""", "'color' must be #rrggbb")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "paint": [ { "op": "fill" } ] } ] }""", "'color' is missing")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "paint": [ { "op": "circle", "center": [1], "radius": 2, "color": "#000000" } ] } ] }""", "'center' needs 2 numbers, has 1")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "paint": [ { "op": "circle", "center": [1, 1], "color": "#000000" } ] } ] }""", "radius must be above 0")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 0, "height": 8, "paint": [] } ] }""", "size 0x8 is outside")]
    [InlineData("""{ "looks": [ { "name": "云", "width": 8, "height": 8, "paint": [] } ] }""", "names stay ASCII")]
    [InlineData("""{ "looks": [ { "name": "a", "width": 8, "height": 8, "colour": "#000000" } ] }""", "not a look file")]
    [InlineData("""{ "looks": [ """, "not a look file")]
    public void BadRecipesNameTheFileTheLookAndTheProblem(string json, string expected)
    {
        // Assert.Throws accepts this exact exception type only, so a raw JSON exception would fail
        // the test.
        var e = Assert.Throws<LookException>(() => LookFile.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ANameDefinedInTwoFilesIsRefused()
    {
        var dir = Directory.CreateTempSubdirectory("qb-looks-").FullName;
        try
        {
            const string one = """{ "looks": [ { "name": "same", "width": 4, "height": 4, "paint": [] } ] }""";
            File.WriteAllText(Path.Combine(dir, "a.json"), one);
            File.WriteAllText(Path.Combine(dir, "b.json"), one);
            // The two definitions are identical and still refused. The message blames b.json, so
            // a.json has to be read first.
            var e = Assert.Throws<LookException>(() => LookFile.LoadFolder(dir));
            Assert.Contains("b.json: look 'same' is already defined in a.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void PaintingBlendsTranslucentLayersAndLeavesTheRestTransparent()
    {
        var look = LookFile.Parse("""
            { "looks": [ { "name": "t", "width": 40, "height": 20, "paint": [
              { "op": "fill", "rect": [0, 0, 20, 20], "color": "#ff0000" },
              { "op": "fill", "rect": [0, 0, 20, 20], "color": "#0000ff80" },
              { "op": "border", "rect": [20, 0, 20, 20], "thickness": 4, "color": "#00ff00" }
            ] } ] }
            """, "t.json").Looks[0];
        var img = LookPainter.Paint(look);
        try
        {
            Assert.Equal((40, 20), (img.Width, img.Height));
            // Alpha 80 in hex is 128 of 255, about half, so red falls to about 127 and blue rises
            // to about 128. The range 100 to 155 leaves room for rounding.
            var mixed = Raylib.GetImageColor(img, 10, 10);
            Assert.InRange(mixed.R, 100, 155);   // half red under half blue, not blue overwriting red
            Assert.InRange(mixed.B, 100, 155);
            Assert.Equal(255, mixed.A);
            // The border covers x 20 to 40 with thickness 4, so its hollow runs from x 24 to 36: x
            // 30 lies inside it and x 21 on the left edge.
            Assert.Equal(0, Raylib.GetImageColor(img, 30, 10).A);      // inside the border: cut out
            Assert.Equal(255, Raylib.GetImageColor(img, 21, 10).G);    // the border itself
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void TheGreyTwinKeepsTransparency()
    {
        var look = LookFile.Parse("""{ "looks": [ { "name": "h", "width": 64, "height": 60, "paint": [ { "op": "circle", "center": [32, 30], "radius": 20, "color": "#b33a2b" } ] } ] }""", "h.json").Looks[0];
        var img = LookPainter.Paint(look);
        // The grey twin is an image of its own, so both are unloaded below.
        var grey = SpriteTextures.Greyscale(img);
        try
        {
            var centre = Raylib.GetImageColor(grey, 32, 30);
            Assert.Equal(255, centre.A);
            Assert.True(centre.R == centre.G && centre.G == centre.B, "grey twin should have no colour");
            // The corner is about 42 pixels from the centre of a circle of radius 20, so nothing
            // was painted there.
            Assert.Equal(0, Raylib.GetImageColor(grey, 1, 1).A);
        }
        finally
        {
            Raylib.UnloadImage(img);
            Raylib.UnloadImage(grey);
        }
    }
}
