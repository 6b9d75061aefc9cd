/*
 * Checks the ledger's sums in memory, with answers built by hand in place of a server. Both tests
 * start from the same loaded ledger, worth 9 stars, and then change it through games, upload sums,
 * purchases or a second load. Earned depends on levels and server sums alone, while Balance also
 * depends on the catalogue passed in.
 */
using Hovrane.Challenges;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Challenges;

/// <summary>The star arithmetic: earned stars, local rises, upload totals and the balance shown for a dance catalogue.</summary>
public sealed class StarLedgerTests
{
    private static StarLedger Loaded()
    {
        var ledger = new StarLedger();
        var answer = new ResultInfo { game_str_sum = 4 };
        answer.GameList.AddRange(new[]
        {
            new UserGamePointInfo { game_name = "Level1", star_number = 3 },
            new UserGamePointInfo { game_name = "Level2", star_number = 1 },
            // The same level twice counts with its best; a negative count as none.
            new UserGamePointInfo { game_name = "Level2", star_number = 2 },
            new UserGamePointInfo { game_name = "Level3", star_number = -5 },
        });
        // Moonwalk is listed twice to show that a repeated purchase is charged once.
        answer.CostList.AddRange(new[]
        {
            new UserUseStarInfo { action_name = "Moonwalk", cost_number = 1 },
            new UserUseStarInfo { action_name = "Moonwalk", cost_number = 1 },
            new UserUseStarInfo { action_name = "Robot", cost_number = 1 },
        });
        ledger.Load(answer);
        return ledger;
    }

    [Fact]
    public void Earned_stars_are_the_best_of_each_level_plus_the_servers_totals()
    {
        var ledger = Loaded();
        Assert.Equal(3 + 2 + 0 + 4, ledger.Earned);

        // One star is below the level's best of 2, so the total stays 9. The 3 that follows raises
        // it by 1 and Level4 adds 2, giving 12.
        ledger.RecordGame("Level2", 1);
        Assert.Equal(9, ledger.Earned);
        ledger.RecordGame("Level2", 3);
        ledger.RecordGame("Level4", 2);
        Assert.Equal(3 + 3 + 2 + 4, ledger.Earned);
        ledger.AddUploadSum(5);
        Assert.Equal(17, ledger.Earned);

        // Loading replaces the former state, levels and purchases included, so just the new sum of
        // 1 is left.
        ledger.Load(new ResultInfo { game_str_sum = 1 });
        Assert.Equal(1, ledger.Earned);
        Assert.False(ledger.IsPurchased("Moonwalk"));
    }

    [Fact]
    public void The_balance_counts_only_purchased_dances_of_the_current_catalogue_once_each()
    {
        var ledger = Loaded();
        Assert.Equal(9 - 2, ledger.Balance(["Moonwalk", "Robot", "Wave", "Moonwalk"]));
        // Robot is bought but missing from this catalogue, so its star is not taken off.
        Assert.Equal(9 - 1, ledger.Balance(["Moonwalk", "Wave"]));
        Assert.Equal(9, ledger.Balance([]));

        ledger.RecordPurchase("Wave");
        Assert.Equal(9 - 2, ledger.Balance(["Moonwalk", "Wave"]));

        // Nothing earned less one purchase would be -1; the balance stops at 0.
        var poor = new StarLedger();
        poor.RecordPurchase("Robot");
        Assert.Equal(0, poor.Balance(["Robot"]));
    }
}
