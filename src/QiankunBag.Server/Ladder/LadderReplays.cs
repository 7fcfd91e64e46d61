using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using QiankunBag.Game;

namespace QiankunBag.Server.Ladder;

/// <summary>A rated battle written down as a replay file: fought again from the two stored builds and its seed.</summary>
public sealed class LadderReplays(GameContent content, LadderFight fight)
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string Write(string selfJson, string enemyJson, int seed)
    {
        var outcome = fight.Fight(selfJson, enemyJson, seed);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("contentHash", ContentHash());
            w.WriteNumber("seed", seed);
            w.WritePropertyName("self");
            w.WriteRawValue(selfJson);
            w.WritePropertyName("enemy");
            w.WriteRawValue(enemyJson);
            w.WriteStartObject("outcome");
            w.WriteString("winner", outcome.Winner == 0 ? "self" : outcome.Winner == 1 ? "enemy" : "none");
            w.WriteNumber("steps", outcome.Steps);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private string ContentHash() => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content.ToString() ?? "")));
}
