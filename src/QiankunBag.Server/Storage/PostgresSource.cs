using Npgsql;

namespace QiankunBag.Server.Storage;

/// <summary>
/// The connections to PostgreSQL: the slim builder, with only what the stores use (numbers, text, times,
/// arrays for the batched writes, TLS for a server that asks for it), so the server compiled ahead of time
/// carries no type mapping it never needs.
/// </summary>
internal static class PostgresSource
{
    public static NpgsqlDataSource Create(string connectionString) =>
        new NpgsqlSlimDataSourceBuilder(connectionString).EnableArrays().EnableTransportSecurity().Build();
}
