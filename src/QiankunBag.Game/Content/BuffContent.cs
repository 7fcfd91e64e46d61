namespace QiankunBag.Game;

/// <summary>
/// The buff-type configurations and the five-element table, loaded from buffs.json and checked: every
/// buff type has exactly one configuration, and every buff is one the buff machinery can apply.
/// Read-only once loaded; one instance may serve every world.
/// </summary>
public sealed class BuffContent
{
    public const string FileName = "buffs.json";

    private readonly Dictionary<ZzBuffType, ZzBuffTypeConfig> _configs;

    public ZzGenerateBuff GenerateBuff { get; }

    private BuffContent(Dictionary<ZzBuffType, ZzBuffTypeConfig> configs, ZzGenerateBuff generateBuff)
    {
        _configs = configs;
        GenerateBuff = generateBuff;
    }

    public IReadOnlyDictionary<ZzBuffType, ZzBuffTypeConfig> Configs => _configs;

    public ZzBuffTypeConfig GetConfig(ZzBuffType type) => _configs[type];

    /// <summary>Loads buffs.json from a content folder.</summary>
    public static BuffContent Load(string contentFolder) =>
        FromJson(ContentFolder.Read<BuffFileJson>(contentFolder, FileName), FileName);

    /// <summary>Builds and checks the content from its parsed form; <paramref name="file"/> names it in errors.</summary>
    public static BuffContent FromJson(BuffFileJson json, string file)
    {
        var configs = new Dictionary<ZzBuffType, ZzBuffTypeConfig>();
        if (json.configs == null) throw new ContentException(file, "configs", "the list of buff-type configurations is missing");
        for (int i = 0; i < json.configs.Count; i++)
        {
            var c = json.configs[i];
            var entry = $"configs[{i}]";
            if (c == null) throw new ContentException(file, entry, "entry is empty");
            var type = ParseName<ZzBuffType>(c.type, file, entry, "type");
            entry = $"configs[{i}] ({type})";
            if (configs.ContainsKey(type)) throw new ContentException(file, entry, $"a second configuration for buff type {type}");
            if (string.IsNullOrWhiteSpace(c.name)) throw new ContentException(file, entry, "\"name\" is missing: status buffs show it in the shop");
            if (string.IsNullOrWhiteSpace(c.description)) throw new ContentException(file, entry, "\"description\" is missing");
            configs[type] = new ZzBuffTypeConfig
            {
                _type = type,
                name = c.name,
                unit = c.unit ?? "",
                FixDescritpion = c.FixDescritpion,
                description = c.description,
            };
        }
        foreach (var type in Enum.GetValues<ZzBuffType>())
            if (!configs.ContainsKey(type)) throw new ContentException(file, "configs", $"no configuration for buff type {type}");

        var content = new BuffContent(configs, new ZzGenerateBuff());
        if (json.wuXing == null) throw new ContentException(file, "wuXing", "the five-element table is missing");
        foreach (var (key, list) in json.wuXing)
        {
            var element = ParseName<ZzBuffType>(key, file, "wuXing", "element");
            var entry = $"wuXing.{key}";
            if (!ZzBuffRules.IsElement(element)) throw new ContentException(file, entry, $"{key} is not one of the five elements (Jin, Mu, Shui, Huo, Tu)");
            if (list == null || list.Count == 0) throw new ContentException(file, entry, "the list is empty: entry 0 must be the status the element attaches");
            var buffs = new List<ZzBuff>();
            for (int i = 0; i < list.Count; i++)
            {
                var b = content.CreateBuff(list[i], file, $"{entry}[{i}]");
                // statuses and rewards both go through the timed-buff path, so nothing else can be applied
                if (!b.IsTimeBuff()) throw new ContentException(file, $"{entry}[{i}]", "five-element buffs must have timeType Time");
                if (i == 0 && b.valueType != ZzBuffValue.EnemyStatus)
                    throw new ContentException(file, $"{entry}[0]", "entry 0 is the status put on the enemy: valueType must be EnemyStatus");
                buffs.Add(b);
            }
            content.GenerateBuff.WuXingToAttach[element] = buffs;
        }
        for (var e = ZzBuffType.Jin; e <= ZzBuffType.Tu; e++)
            if (!content.GenerateBuff.WuXingToAttach.ContainsKey(e)) throw new ContentException(file, "wuXing", $"no list for element {e}");
        return content;
    }

    /// <summary>
    /// Turns a written buff into a buff bound to its configuration, refusing combinations the buff machinery
    /// cannot apply. Other content files (the item catalogue) carry buffs in the same form.
    /// </summary>
    public ZzBuff CreateBuff(BuffJson? json, string file, string entry)
    {
        if (json == null) throw new ContentException(file, entry, "buff is empty");
        var type = ParseName<ZzBuffType>(json.type, file, entry, "type");
        var buff = new ZzBuff
        {
            buff = _configs[type],
            timeType = ParseName<ZzBuffTime>(json.timeType, file, entry, "timeType"),
            valueType = ParseName<ZzBuffValue>(json.valueType, file, entry, "valueType"),
            prop = json.prop,
            value = json.value,
            continueTime = json.continueTime,
            times = json.times,
        };
        if (!buff.TimeTypeCorrect())
            throw new ContentException(file, entry, $"a {type} buff cannot have timeType {buff.timeType} (allowed: {string.Join(", ", ZzBuffRules.TimesOf(type))})");
        if (!buff.ValueTypeCorrect())
            throw new ContentException(file, entry, $"a {type} buff cannot have valueType {buff.valueType} (allowed: {string.Join(", ", ZzBuffRules.ValuesOf(type))})");
        if (buff.IsTimeBuff() && !(buff.continueTime > 0))
            throw new ContentException(file, entry, "a timed buff needs a continueTime above 0");
        if (buff.IsOnceBuff() && buff.times < 1)
            throw new ContentException(file, entry, "a one-shot buff needs times of at least 1");
        if (!float.IsFinite(buff.prop) || !float.IsFinite(buff.value) || !float.IsFinite(buff.continueTime))
            throw new ContentException(file, entry, "numbers must be finite");
        return buff;
    }

    // by name only: a number would silently change meaning if the enumeration were ever reordered, and a
    // comma list would parse as an unrelated combined value
    private static T ParseName<T>(string? text, string file, string entry, string member) where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ContentException(file, entry, $"\"{member}\" is missing");
        if (!text.All(char.IsAsciiLetter) || !Enum.TryParse<T>(text, ignoreCase: false, out var v) || !Enum.IsDefined(v))
            throw new ContentException(file, entry, $"unknown {typeof(T).Name} name \"{text}\" in \"{member}\"");
        return v;
    }
}
