namespace QiankunBag.Game;

/// <summary>
/// Reads and checks the career table. The file is optional and may list only some careers: whatever it leaves
/// out plays as first designed (<see cref="CareerTable.Standard"/>). Every problem names the file and the entry.
/// </summary>
public static class CareerContentLoader
{
    public const string FileName = "careers.json";

    // values that are times, amounts or health: zero or less would be a typo, not a career
    private static readonly HashSet<string> Positive = ["pMaxHpBase", "onceEnergyBase", "recieveSpeedBase", "workSpeedBase", "energyDecayBase"];
    // chances
    private static readonly HashSet<string> Chance = ["pCriticalBase", "dodgeBase"];

    public static CareerTable Load(string contentFolder) =>
        File.Exists(Path.Combine(contentFolder, FileName))
            ? Build(ContentFolder.Read<CareerFile>(contentFolder, FileName))
            : CareerTable.Standard;

    public static CareerTable Build(CareerFile file, string fileName = FileName)
    {
        if (file.careers == null) throw new ContentException(fileName, "careers", "the list of careers is missing");
        var rows = new Dictionary<CharacterTpye, CareerValues>();
        for (int i = 0; i < file.careers.Count; i++)
        {
            var e = file.careers[i];
            string entry = $"careers[{i}]";
            if (e == null) throw new ContentException(fileName, entry, "entry is null");
            // by name only: a number would pass Enum.TryParse and silently mean another career after a reordering
            if (string.IsNullOrEmpty(e.career) || !Enum.GetNames<CharacterTpye>().Contains(e.career, StringComparer.Ordinal))
                throw new ContentException(fileName, entry,
                    $"career \"{e.career}\" is not one of {string.Join(", ", Enum.GetNames<CharacterTpye>())}");
            var career = Enum.Parse<CharacterTpye>(e.career);
            entry = $"careers[{i}] \"{e.career}\"";
            if (rows.ContainsKey(career)) throw new ContentException(fileName, entry, "the career is listed twice");
            if (e.overrides == null) throw new ContentException(fileName, entry, "overrides are missing (write {} for a career at the defaults)");
            var values = new CareerValues();
            foreach (var (name, value) in e.overrides)
            {
                if (!values.TrySet(name, value))
                    throw new ContentException(fileName, $"{entry}: {name}",
                        $"no such value; a career departs in {string.Join(", ", CareerValues.Names)}");
                if (!float.IsFinite(value)) throw new ContentException(fileName, $"{entry}: {name}", "value is not a finite number");
                if (Positive.Contains(name) && value <= 0) throw new ContentException(fileName, $"{entry}: {name}", $"must be above 0, not {value}");
                if (Chance.Contains(name) && value is < 0 or > 1) throw new ContentException(fileName, $"{entry}: {name}", $"a chance must lie in 0 to 1, not {value}");
            }
            rows[career] = values;
        }
        return CareerTable.With(rows);
    }
}
