using Npgsql;

namespace QiankunBag.Server.Tests;

/// <summary>
/// The database that scripts/pg-test.sh starts, named by QIANKUN_TEST_PG. In CI it must be
/// there; on a developer's machine without it the PostgreSQL tests are skipped.
/// </summary>
internal static class PostgresDatabase
{
    public const string Variable = "QIANKUN_TEST_PG";

    public static string ConnectionString()
    {
        var cs = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(cs))
        {
            var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            Assert.False(inCi, $"{Variable} is not set: start a database with scripts/pg-test.sh start");
            Skip.If(true, $"{Variable} is not set");
        }
        return cs!;
    }

    /// <summary>Drops the server's table so each test starts from a database that has never seen it.</summary>
    public static async Task<string> FreshAsync()
    {
        var cs = ConnectionString();
        await using var conn = new NpgsqlConnection(cs);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand("DROP TABLE IF EXISTS qiankun_snapshots", conn);
        await cmd.ExecuteNonQueryAsync();
        return cs;
    }
}
