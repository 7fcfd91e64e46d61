using System.Text.RegularExpressions;

namespace QiankunBag.Engine;

/// <summary>Alignment of text in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Upper left.</summary>
    UpperLeft,
    /// <summary>Upper centre.</summary>
    UpperCenter,
    /// <summary>Upper right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Centre.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Lower left.</summary>
    LowerLeft,
    /// <summary>Lower centre.</summary>
    LowerCenter,
    /// <summary>Lower right.</summary>
    LowerRight,
}

/// <summary>A run of text with one colour (null: the widget's colour).</summary>
public readonly record struct TextSpan(string Text, Color? Color);

/// <summary>A text widget: size in layout units, colour, alignment and &lt;color=#rrggbb&gt; spans.</summary>
public sealed partial class Text : Graphic
{
    /// <summary>The text, possibly with colour tags.</summary>
    public string text = "";
    /// <summary>Glyph size in layout units.</summary>
    public float fontSize = 36;
    /// <summary>Alignment in the rectangle.</summary>
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Whether colour tags are read (otherwise drawn as they stand).</summary>
    public bool richText = true;
    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool wrap = true;
    /// <summary>Extra space between lines, as a fraction of the size.</summary>
    public float lineSpacing = 0.2f;

    /// <summary>Texts do not catch pointer events unless asked.</summary>
    public Text() => raycastTarget = false;

    [GeneratedRegex("<color=(#[0-9a-fA-F]{6}(?:[0-9a-fA-F]{2})?)>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColorTag();

    /// <summary>The text split into coloured runs (tags removed).</summary>
    public List<TextSpan> Spans() => ParseSpans(text, richText);

    /// <summary>Splits a text into coloured runs; unknown or broken tags stay as text.</summary>
    public static List<TextSpan> ParseSpans(string s, bool rich = true)
    {
        var list = new List<TextSpan>();
        if (!rich) { list.Add(new TextSpan(s, null)); return list; }
        int at = 0;
        foreach (Match m in ColorTag().Matches(s))
        {
            if (m.Index > at) list.Add(new TextSpan(s[at..m.Index], null));
            list.Add(new TextSpan(m.Groups[2].Value, Engine.Color.FromHex(m.Groups[1].Value)));
            at = m.Index + m.Length;
        }
        if (at < s.Length) list.Add(new TextSpan(s[at..], null));
        return list;
    }

    /// <summary>The text without colour tags.</summary>
    public string PlainText => string.Concat(Spans().Select(x => x.Text));
}
