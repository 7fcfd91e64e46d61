/*
 * Compares the game's own Sha256 with the system's SHA256 over many lengths, once in a single
 * Append and once in random pieces. It also pins ContentHash to the content files and checks that
 * a finished hash refuses further calls.
 */
using System.Security.Cryptography;
using QiankunBag.Game;

namespace QiankunBag.Game.Tests;

public class Sha256Tests
{
    [Fact]
    public void MatchesTheSystemsOnEveryPaddingBoundaryAndInAnyPieces()
    {
        // The fixed seed repeats the same data and cuts on each run.
        var random = new Random(26);
        // 55/56 and 119/120 bytes change where the length goes; beyond 64 the blocks chain
        foreach (int length in Enumerable.Range(0, 130).Concat([1000, 4096, 100_003]))
        {
            var data = new byte[length];
            random.NextBytes(data);
            var whole = new Sha256();
            whole.Append(data);
            Assert.Equal(SHA256.HashData(data), whole.Finish());

            var pieces = new Sha256();
            for (int at = 0; at < length;)
            {
                // Pieces are 1 to 89 bytes long, so some stay within a 64-byte block and others
                // cross its end.
                int n = Math.Min(random.Next(1, 90), length - at);
                pieces.Append(data.AsSpan(at, n));
                at += n;
            }
            Assert.Equal(SHA256.HashData(data), pieces.Finish());
        }
    }

    [Fact]
    public void TheContentsHashIsStillTheSha256OfItsFiles()
    {
        // replays carry it: a different hash would refuse every replay kept so far
        var folder = ContentFolder.Locate();
        // The order of the names is part of the hash: the same files joined differently give
        // another value.
        var bytes = new[] { ItemCatalogLoader.FileName, BuffContent.FileName, CareerContentLoader.FileName }
            .SelectMany(name => File.ReadAllBytes(Path.Combine(folder, name))).ToArray();
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), ContentHash.Of(folder));
    }

    [Fact]
    public void AFinishedHashTakesNoMore()
    {
        var sha = new Sha256();
        sha.Finish();
        Assert.Throws<InvalidOperationException>(() => sha.Append([1]));
        Assert.Throws<InvalidOperationException>(() => sha.Finish());
    }
}
