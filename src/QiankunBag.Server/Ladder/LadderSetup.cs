using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using QiankunBag.Game;
using QiankunBag.Server.Storage;

namespace QiankunBag.Server.Ladder;

/// <summary>
/// Puts the ladder into a server: its store beside the snapshot store's database, its rater, its pages.
/// It needs the game's own content (the battles are the game's) and a store of the server's own making;
/// a server given a store or rules from outside (tests, tools) has no ladder.
/// </summary>
internal static class LadderSetup
{
    public static bool Add(IServiceCollection services, IConfiguration config, GameContent? content,
        string? postgres, string sqlitePath, bool ownStore)
    {
        var settings = LadderSettings.From(config);
        if (!settings.Enabled || content is null || !ownStore)
            return false;
        services.AddSingleton(settings);
        services.AddSingleton<LadderStore>(_ => postgres is not null ? new PostgresLadderStore(postgres) : new SqliteLadderStore(sqlitePath));
        var fight = new LadderFight(content, settings.BattleTimeLimit);
        services.AddSingleton(fight);
        services.AddSingleton(new LadderReplays(content));
        services.AddSingleton(new LadderPage(content.Items));
        services.AddSingleton<Matchmaker>();
        services.AddSingleton(MatchmakingMode.From(config[MatchEndpoint.ModeKey]));
        services.AddSingleton<LadderRater>();
        services.AddHostedService(sp => sp.GetRequiredService<LadderRater>());
        return true;
    }

    public static void Map(WebApplication app)
    {
        LadderEndpoints.Map(app);
        MatchEndpoint.Map(app);
    }
}
