/*
 * Turns a ReplayFile into UTF-8 JSON bytes and back, and gathers the short entry a list of battles
 * needs from the start of a file. Write lays the members out in a fixed order, and ReadSummary
 * depends on that order because it stops at the first snapshot. ReadFile passes the bytes from
 * ReadBounded to Read, which parses the whole document and checks it member by member through
 * small typed helpers that throw ReplayException. ReadSummary walks tokens instead and answers a
 * bad head with null. No state is kept between calls, so a change to a member's name, form or
 * place in Write must be matched in both readers.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using QiankunBag.Engine;

namespace QiankunBag.Game;

/// <summary>
/// The replay file: one compact JSON object. The small members come first (version, content hash, seed, run,
/// start, and a summary for the list of battles), then both snapshots, then the outcome, so the list reads a
/// file's head only. Reading is strict: anything that is not exactly a replay of this version is refused with
/// a <see cref="ReplayException"/> naming what is wrong, never an exception of the JSON reader or a crash.
/// Members the reader does not know are ignored, so later versions of the game may add some.
/// </summary>
public static class ReplayJson
{
    /// <summary>A 300-second battle of two full bags is well under a megabyte; a file much larger is not ours.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;
    /// <summary>How many bytes of a file's head the list of battles reads.</summary>
    public const int SummaryBytes = 1024;
    /// <summary>More entries than any bag can hold many times over: a longer list is padding, refused before the bag sees it.</summary>
    public const int MaxSnapshotItems = 256;
    /// <summary>
    /// Both readers use this nesting limit. A hit sits at depth 4 (root, outcome, hits, hit), and
    /// deeper nesting than 16 makes the parser throw, which Read turns into a refusal and
    /// ReadSummary into null.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// Serves both as the member name of a snapshot and as the text for a side in winner and side,
    /// so changing it changes what existing files are read as in both places.
    /// </summary>
    public const string SelfName = "self";
    public const string EnemyName = "enemy";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    // ---- writing ----

    public static byte[] Write(ReplayFile r)
    {
        // A starting size, not a limit: 100 hits ask for 4096 + 12000 = 16096 bytes, and the
        // buffer grows if the snapshots need more.
        var buffer = new ArrayBufferWriter<byte>(4096 + (r.Outcome?.Hits.Count ?? 0) * 120);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", ReplayFile.CurrentVersion);
            w.WriteString("contentHash", r.ContentHash);
            w.WriteNumber("seed", r.Seed);
            // An absent run is written as an explicit null; OptionalString reads a null and a
            // missing member alike.
            if (r.Run != null) w.WriteString("run", r.Run);
            else w.WriteNull("run");
            // Fractions of a second are dropped, so a start of 10:00:00.7 reads back as 10:00:00.
            // Time and ReadSummary parse this exact pattern.
            w.WriteString("startedAt", r.StartedAt.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
            // Must stay ahead of the snapshots: ReadSummary stops at "self" and sees no more than
            // the first SummaryBytes bytes.
            WriteSummary(w, r);
            w.WritePropertyName(SelfName);
            // Copies the snapshot's text unchanged, without building objects from it, which is
            // what keeps a replay identical when written back. The call still checks that the text
            // is valid JSON and throws if it is not.
            w.WriteRawValue(r.SelfJson);
            w.WritePropertyName(EnemyName);
            w.WriteRawValue(r.EnemyJson);
            if (r.Outcome is { } o)
            {
                w.WriteStartObject("outcome");
                w.WriteString("winner", SideName(o.Winner));
                w.WriteNumber("steps", o.Steps);
                w.WriteStartArray("hits");
                foreach (var h in o.Hits) WriteHit(w, h);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else w.WriteNull("outcome");
            w.WriteEndObject();
        }
        // Read after the using block has closed, because disposing the writer flushes its last
        // bytes into the buffer.
        return buffer.WrittenSpan.ToArray();
    }

    // what the list of battles shows, repeated from the snapshots and the outcome so a file's head tells it
    private static void WriteSummary(Utf8JsonWriter w, ReplayFile r)
    {
        // A snapshot that does not deserialize, or has no characterInfo, gives null here, and its
        // numbers below become 0 instead of stopping the write.
        var self = SafeRead(r.SelfJson)?.characterInfo;
        var enemy = SafeRead(r.EnemyJson)?.characterInfo;
        w.WriteStartObject("summary");
        if (r.Outcome is { } o) w.WriteString("winner", SideName(o.Winner));
        else w.WriteNull("winner");
        // Stands at 0 while there is no outcome; the null winner beside it tells an unfinished
        // battle from a finished one.
        w.WriteNumber("steps", r.Outcome?.Steps ?? 0);
        w.WriteNumber("realm", (int)(self?.level ?? 0));
        w.WriteNumber("stage", (int)(self?.littleLevel ?? 0));
        w.WriteNumber("enemyCareer", (int)(enemy?.career ?? 0));
        w.WriteEndObject();
    }

    /// <summary>
    /// Turns a JsonException into null, which suits the summary, where a missing value has a
    /// fallback. Snapshot does its own deserializing because there the same failure must refuse the
    /// file.
    /// </summary>
    private static ZzEnemySave? SafeRead(string json)
    {
        try { return BagHelper.DeSerialize<ZzEnemySave>(json); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Outcome finds these members by name, so their order is free, but it requires all eight of
    /// them and refuses the file if one is missing.
    /// </summary>
    private static void WriteHit(Utf8JsonWriter w, HitRecord h)
    {
        w.WriteStartObject();
        w.WriteNumber("step", h.Step);
        w.WriteNumber("time", Finite(h.Time));
        w.WriteString("side", SideName(h.Attacker));
        w.WriteNumber("item", h.Item);
        w.WriteString("kind", KindName(h.Kind));
        w.WriteNumber("health", Finite(h.HealthDamage));
        w.WriteNumber("shield", Finite(h.ShieldDamage));
        w.WriteNumber("multiplier", Finite(h.Multiplier));
        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; the damage code bounds its values, so this only keeps a file writable
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>
    /// Any value other than Self is written as "enemy". Side is the way back and is stricter,
    /// refusing any text but the two names.
    /// </summary>
    public static string SideName(BattleSide s) => s == BattleSide.Self ? SelfName : EnemyName;

    /// <summary>
    /// A kind without a case of its own is written as "normal", so a new HitKind needs a case here
    /// and one in Kind, or it reads back as Normal.
    /// </summary>
    public static string KindName(HitKind k) => k switch
    {
        HitKind.Critical => "critical",
        HitKind.Dodged => "dodged",
        _ => "normal",
    };

    // ---- reading ----

    /// <summary>Reads a replay file, at most <see cref="MaxFileBytes"/> of it, and refuses what is not one.</summary>
    /// <param name="contentHash">This game's <see cref="GameContent.Hash"/>; a replay of other content is refused.</param>
    public static ReplayFile ReadFile(string path, string? contentHash)
    {
        // Only getting the bytes is inside the try, so file errors become a refusal that names the
        // path, while refusals from Read pass through with their own messages.
        byte[] bytes;
        try { bytes = ReadBounded(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayException(ReplayRefusal.NotAReplay, "cannot read " + GameLog.Quote(path) + ": " + GameLog.OneLine(e.Message, 200));
        }
        return Read(bytes, contentHash);
    }

    /// <summary>
    /// The first <paramref name="limit"/> bytes of a file, refusing a longer one; a folder, a device or a pipe
    /// is refused before it is read.
    /// </summary>
    private static byte[] ReadBounded(string path, long limit)
    {
        // Asked first because File.Exists is false for a folder too, which would then be reported
        // as a missing file.
        if (Directory.Exists(path)) throw new IOException("it is a folder");
        if (!File.Exists(path)) throw new IOException("there is no such file");
        // a pipe would hold the reader until something writes to it, a device might never end
        if (!SaveFileKind.IsRegular(path)) throw new IOException("it is not a regular file");
        var info = new FileInfo(path);
        if (info.Length > limit) throw new IOException($"it is {info.Length} bytes, more than any replay ({limit})");
        // The wide sharing lets another handle write, rename over or delete the file while it is
        // being read, so opening a replay does not block the folder's writer or its clean-up.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // One byte more than the reported length lets the end be found without growing: a file of
        // 1000 bytes gets 1001, and the read into the spare byte returns 0. The cap is limit + 1
        // so that a file past the limit can be noticed.
        var buffer = new byte[Math.Min(limit + 1, Math.Max(info.Length + 1, 1))];
        int total = 0;
        while (true)
        {
            // Reached when the file holds more than its reported length. A full buffer doubles,
            // for instance 1001 to 2002, up to limit + 1; if it is full at that size, the file has
            // passed the limit. The 2L keeps the doubling in long arithmetic.
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) throw new IOException($"it grew past {limit} bytes while being read");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > limit) throw new IOException($"it is more than {limit} bytes");
        // Cuts off the unused tail; its zero bytes would otherwise follow the JSON and make the
        // parse fail.
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Reads a replay from its bytes; see <see cref="ReadFile"/>.</summary>
    public static ReplayFile Read(ReadOnlyMemory<byte> bytes, string? contentHash)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine ?? 0})" : "";
            // Empty input fails in the parser like any broken JSON, so it is told apart here by
            // its length.
            string what = bytes.Length == 0 ? "the file is empty" : "the file is not whole JSON" + where + ": it is damaged or cut short, or not a replay";
            throw NotAReplay(what);
        }
        catch (ArgumentException e)
        {
            throw NotAReplay("the file is not UTF-8 JSON: " + GameLog.OneLine(e.Message, 120));
        }
        // The strings and numbers taken below are copies, so nothing in the returned ReplayFile
        // depends on the document after it is disposed.
        using (doc)
        {
            var root = doc.RootElement;
            // Must come before any lookup, since TryGetProperty throws InvalidOperationException
            // on an element that is not an object.
            if (root.ValueKind != JsonValueKind.Object) throw NotAReplay("the file holds a JSON " + root.ValueKind.ToString().ToLowerInvariant() + ", not a replay object");
            if (!root.TryGetProperty("version", out var version)) throw NotAReplay("the file has no \"version\": it is not a replay");
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                throw NotAReplay("its \"version\" is not a whole number");
            // Settled before the other members are looked at, so a replay of another version is
            // refused for its version and not for a member it may lack or hold differently.
            if (v != ReplayFile.CurrentVersion)
                throw NotAReplay($"it is a replay of version {v}; this game reads version {ReplayFile.CurrentVersion}");

            string hash = String(root, "contentHash");
            // The message for other content slices 12 characters from this hash, so its form has
            // to be checked before that point.
            if (!ContentHash.IsWellFormed(hash)) throw NotAReplay("its \"contentHash\" is not a SHA-256 in lowercase hex");
            // The full int range is allowed, so this checks just that the seed is present and is a
            // whole number that fits 32 bits.
            int seed = Int(root, "seed", int.MinValue, int.MaxValue);
            string? run = OptionalString(root, "run", 64);
            var startedAt = Time(root, "startedAt");
            string self = Snapshot(root, SelfName);
            string enemy = Snapshot(root, EnemyName);
            var outcome = Outcome(root);
            // checked last: a damaged file says it is damaged before it says it is of other content
            if (contentHash != null && !string.Equals(hash, contentHash, StringComparison.Ordinal))
                throw new ReplayException(ReplayRefusal.OtherContent,
                    $"the replay was made with other content: its items and buffs hash to {hash[..12]}…, this game's to {contentHash[..Math.Min(12, contentHash.Length)]}…");
            return new ReplayFile
            {
                ContentHash = hash,
                Seed = seed,
                Run = run,
                StartedAt = startedAt,
                SelfJson = self,
                EnemyJson = enemy,
                Outcome = outcome,
            };
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so the compiler sees where a path
    /// ends and switch arms can use it as a throw expression.
    /// </summary>
    private static ReplayException NotAReplay(string message) => new(ReplayRefusal.NotAReplay, "not a replay: " + message);

    /// <summary>
    /// The where prefix goes into the message alone, not into the lookup: with "outcome.hits[3]."
    /// and "time" the refusal names "outcome.hits[3].time". If a member occurs twice, the lookup
    /// takes the last one.
    /// </summary>
    private static JsonElement Member(JsonElement o, string name, string where = "")
    {
        if (!o.TryGetProperty(name, out var e)) throw NotAReplay($"\"{where}{name}\" is missing");
        return e;
    }

    private static string String(JsonElement o, string name, string where = "")
    {
        var e = Member(o, name, where);
        if (e.ValueKind != JsonValueKind.String) throw NotAReplay($"\"{where}{name}\" is not a string");
        return e.GetString()!;
    }

    /// <summary>
    /// Missing and null both give null, but a value of another type is refused. The length is
    /// counted in UTF-16 units, so with a limit of 64 a text of 64 passes and one of 65 does not.
    /// </summary>
    private static string? OptionalString(JsonElement o, string name, int maxLength)
    {
        if (!o.TryGetProperty(name, out var e) || e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw NotAReplay($"\"{name}\" is not a string");
        var s = e.GetString()!;
        if (s.Length > maxLength) throw NotAReplay($"\"{name}\" is longer than {maxLength} characters");
        return s;
    }

    /// <summary>
    /// Both bounds are inclusive. A fraction such as 1.5 or a number beyond 32 bits fails
    /// TryGetInt32 and is refused as not whole, before the range is looked at.
    /// </summary>
    private static int Int(JsonElement o, string name, int min, int max, string where = "")
    {
        var e = Member(o, name, where);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw NotAReplay($"\"{where}{name}\" is not a whole number");
        if (v < min || v > max) throw NotAReplay($"\"{where}{name}\" is {v}, outside {min}..{max}");
        return v;
    }

    /// <summary>
    /// The finite check is needed beside TryGetSingle because a valid JSON number too large for a
    /// float, such as 1e39, can come out as infinity.
    /// </summary>
    private static float Float(JsonElement o, string name, string where)
    {
        var e = Member(o, name, where);
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw NotAReplay($"\"{where}{name}\" is not a finite number");
        return v;
    }

    /// <summary>
    /// Accepts the pattern Write uses and no other, so fractions of a second or an offset such as
    /// +02:00 are refused. The two styles keep the result in UTC instead of converting it to local
    /// time.
    /// </summary>
    private static DateTime Time(JsonElement o, string name)
    {
        var s = String(o, name);
        if (!DateTime.TryParseExact(s, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t))
            throw NotAReplay($"\"{name}\" is not a UTC time of the form 2027-01-03T15:40:00Z");
        return t;
    }

    // a snapshot is kept as its text, but only once it reads as a snapshot of sane length
    private static string Snapshot(JsonElement root, string name)
    {
        var e = Member(root, name);
        if (e.ValueKind != JsonValueKind.Object) throw NotAReplay($"\"{name}\" is not a snapshot object");
        // Counted on the parsed JSON before deserializing, so an overlong list is refused before
        // an object is built for each entry. 256 items pass and 257 do not; a value that is not an
        // array is left to the deserializer.
        if (e.TryGetProperty("inventoryItems", out var items) && items.ValueKind == JsonValueKind.Array && items.GetArrayLength() > MaxSnapshotItems)
            throw NotAReplay($"\"{name}\" lists {items.GetArrayLength()} items, more than any bag holds");
        // The exact source text of the element, spacing included; this string becomes SelfJson or
        // EnemyJson.
        var text = e.GetRawText();
        ZzEnemySave? save;
        try { save = BagHelper.DeSerialize<ZzEnemySave>(text); }
        catch (JsonException ex) { throw NotAReplay($"\"{name}\" is not a snapshot: " + GameLog.OneLine(ex.Message, 160)); }
        // The deserialized object serves these checks and is then dropped; ReplayFile.Self and
        // Enemy read the text again when asked.
        if (save?.characterInfo == null) throw NotAReplay($"\"{name}\" has no character record");
        // Null entries and null ids pass this check; an id of 64 characters passes and one of 65
        // is refused.
        if (save.inventoryItems?.Any(i => i?.id is { Length: > 64 }) == true) throw NotAReplay($"\"{name}\" names an item with an overlong id");
        return text;
    }

    /// <summary>
    /// The member must be present: null means the battle had not ended, while a missing one is
    /// refused as damage.
    /// </summary>
    private static ReplayOutcome? Outcome(JsonElement root)
    {
        var e = Member(root, "outcome");
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.Object) throw NotAReplay("\"outcome\" is neither null nor an object");
        var winner = Side(String(e, "winner", "outcome."), "outcome.winner");
        int steps = Int(e, "steps", 0, int.MaxValue, "outcome.");
        var hitsElement = Member(e, "hits", "outcome.");
        if (hitsElement.ValueKind != JsonValueKind.Array) throw NotAReplay("\"outcome.hits\" is not a list");
        var hits = new List<HitRecord>(hitsElement.GetArrayLength());
        int i = 0;
        foreach (var h in hitsElement.EnumerateArray())
        {
            // Gives a refusal the position of the bad hit, counted from 0. The message for an
            // entry that is not an object drops the trailing dot with [..^1], leaving
            // "outcome.hits[3]".
            string where = "outcome.hits[" + i.ToString(CultureInfo.InvariantCulture) + "].";
            if (h.ValueKind != JsonValueKind.Object) throw NotAReplay($"\"{where[..^1]}\" is not a hit object");
            // The arguments follow HitRecord's parameter order, time before step, unlike the order
            // in the file. They are evaluated from top to bottom, so a hit with several faults is
            // refused for the first one here.
            hits.Add(new HitRecord(
                Float(h, "time", where),
                Int(h, "step", 0, int.MaxValue, where),
                Side(String(h, "side", where), where + "side"),
                Int(h, "item", -1, MaxSnapshotItems, where),
                Kind(String(h, "kind", where), where + "kind"),
                Float(h, "health", where),
                Float(h, "shield", where),
                Float(h, "multiplier", where)));
            i++;
        }
        return new ReplayOutcome(winner, steps, hits);
    }

    /// <summary>
    /// Matching is exact, so "Self" is refused. Here where is the full path of the member, not a
    /// prefix, and the quoted value is held to a short length.
    /// </summary>
    private static BattleSide Side(string s, string where) => s switch
    {
        SelfName => BattleSide.Self,
        EnemyName => BattleSide.Enemy,
        _ => throw NotAReplay($"\"{where}\" is {GameLog.Quote(s, 20)}, not \"self\" or \"enemy\""),
    };

    /// <summary>
    /// Unlike KindName, which falls back to "normal", an unknown text is refused, so a damaged kind
    /// is not taken for an ordinary hit.
    /// </summary>
    private static HitKind Kind(string s, string where) => s switch
    {
        "normal" => HitKind.Normal,
        "critical" => HitKind.Critical,
        "dodged" => HitKind.Dodged,
        _ => throw NotAReplay($"\"{where}\" is {GameLog.Quote(s, 20)}, not \"normal\", \"critical\" or \"dodged\""),
    };

    // ---- the head, for the list of battles ----

    /// <summary>
    /// What the list of battles shows of a file, from its first <see cref="SummaryBytes"/> bytes; null when the
    /// head does not read as a replay's (the file is then left out of the list, and refused if played).
    /// </summary>
    public static ReplaySummary? ReadSummary(string path)
    {
        byte[] head;
        try
        {
            // Checked before opening, because opening or reading a pipe could hold the list until
            // something writes to it.
            if (!File.Exists(path) || !SaveFileKind.IsRegular(path)) return null;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // Read may return fewer bytes than asked, so the loop goes on until the buffer is full
            // or the file ends; a file shorter than SummaryBytes is then trimmed to its real
            // length.
            head = new byte[SummaryBytes];
            int total = 0, n;
            while (total < head.Length && (n = fs.Read(head, total, head.Length - total)) > 0) total += n;
            Array.Resize(ref head, total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return ReadSummary(head, Path.GetFileName(path));
    }

    public static ReplaySummary? ReadSummary(ReadOnlySpan<byte> head, string name)
    {
        // With isFinalBlock false, a head cut in the middle of a token makes Read return false
        // instead of throwing, so reaching the end of the bytes is a normal way out of the loop.
        var reader = new Utf8JsonReader(head, isFinalBlock: false, new JsonReaderState(new JsonReaderOptions { MaxDepth = MaxDepth }));
        int version = 0, seed = 0, steps = 0, realm = 0, stage = 0, career = 0;
        string? run = null, winner = null;
        DateTime started = default;
        bool inSummary = false;
        // The getters can throw on well-formed JSON too: GetInt32 gives a FormatException for 1.5.
        // Such a file yields null instead of breaking the whole list.
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            // Each turn starts at a property name or at a closing brace and consumes the value
            // with its name. Values gathered before the bytes run out are kept and judged after
            // the loop.
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    // Nested objects are skipped whole below, so a closing brace met here ends
                    // either the summary or the root.
                    if (inSummary) { inSummary = false; continue; }
                    break;
                }
                if (reader.TokenType != JsonTokenType.PropertyName) return null;
                string prop = reader.GetString()!;
                // Stops at the name, before the snapshot's value, so a snapshot running past the
                // head does no harm.
                if (!inSummary && prop == SelfName) break; // the head is read
                if (!reader.Read()) return null;
                if (!inSummary && prop == "summary")
                {
                    if (reader.TokenType != JsonTokenType.StartObject) return null;
                    inSummary = true;
                    continue;
                }
                // The prefix keeps the two levels apart: a "seed" inside the summary becomes
                // "summary.seed", matches no case and cannot overwrite the replay's own seed.
                switch (inSummary ? "summary." + prop : prop)
                {
                    // In these cases a value of the wrong type fails the guard and falls to
                    // default, leaving the variable at its initial value: a seed given as a string
                    // counts as 0, and a version given so fails the check after the loop.
                    case "version" when reader.TokenType == JsonTokenType.Number: version = reader.GetInt32(); break;
                    case "seed" when reader.TokenType == JsonTokenType.Number: seed = reader.GetInt32(); break;
                    case "run" when reader.TokenType == JsonTokenType.String: run = reader.GetString(); break;
                    case "startedAt" when reader.TokenType == JsonTokenType.String:
                        // A failed parse leaves started at default, which the check after the loop
                        // turns into null.
                        DateTime.TryParseExact(reader.GetString(), "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
                            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out started);
                        break;
                    case "summary.winner" when reader.TokenType == JsonTokenType.String: winner = reader.GetString(); break;
                    case "summary.steps" when reader.TokenType == JsonTokenType.Number: steps = reader.GetInt32(); break;
                    case "summary.realm" when reader.TokenType == JsonTokenType.Number: realm = reader.GetInt32(); break;
                    case "summary.stage" when reader.TokenType == JsonTokenType.Number: stage = reader.GetInt32(); break;
                    case "summary.enemyCareer" when reader.TokenType == JsonTokenType.Number: career = reader.GetInt32(); break;
                    default:
                        // TrySkip is used because Skip throws when the reader does not hold the
                        // final block. False means the value runs past the head, so what follows
                        // it cannot be reached.
                        if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) return null;
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return null; }
        // Both start at values no accepted replay has, so this also catches a head in which
        // version or startedAt was not found.
        if (version != ReplayFile.CurrentVersion || started == default) return null;
        // A null, missing or unknown winner gives null, so an odd text here does not drop the file
        // from the list as it would make Read refuse it.
        BattleSide? won = winner switch { SelfName => BattleSide.Self, EnemyName => BattleSide.Enemy, _ => null };
        // The numbers come straight from the file and are clamped before the casts: a realm of -3
        // becomes 0, and one above Xian becomes Xian.
        return new ReplaySummary(name, run, started, seed, won, steps,
            (CharacterLevel)Math.Clamp(realm, 0, (int)CharacterLevel.Xian),
            (CharacterLittleLevel)Math.Clamp(stage, 0, (int)CharacterLittleLevel.Hq),
            (CharacterTpye)Math.Clamp(career, 0, (int)CharacterTpye.Wangfeng));
    }
}

/// <summary>What the list of battles shows of one kept replay.</summary>
public sealed record ReplaySummary(string FileName, string? Run, DateTime StartedAt, int Seed, BattleSide? Winner, int Steps,
    CharacterLevel Realm, CharacterLittleLevel Stage, CharacterTpye EnemyCareer);
