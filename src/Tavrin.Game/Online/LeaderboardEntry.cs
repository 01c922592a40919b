using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Online;

/// <summary>One row of the leaderboard: rank, name and score.</summary>
public sealed class LeaderboardEntry : Component
{
    public string? id;

    public Label? Rank;

    public Label? DisplayName;

    public Label? Score;

    /// <summary>Fills the row; <paramref name="id"/> (the row's key) is not used.</summary>
    public void Init(string id, int rank, string displayName, string score)
    {
        if (Rank is not null)
        {
            Rank.Text = rank + ".";
        }
        if (Score is not null)
        {
            Score.Text = score;
        }
        if (DisplayName is not null)
        {
            DisplayName.Text = displayName;
        }
    }
}
