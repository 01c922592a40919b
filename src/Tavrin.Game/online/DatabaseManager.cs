using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;

namespace Tavrin.Game;

/// <summary>
/// Keeps the player's row of the online high-score table, "scores"/user id → {"name", "score"}: a run that beats the
/// best destroy count kept on this device sends it, and so does a change of the player's name.
/// </summary>
public sealed class DatabaseManager : Component
{
    public const string HiScoreKey = "hiScore";
    public const string PlayerNameKey = "playerName";

    /// <summary>The name a row carries when the player never entered one.</summary>
    public const string DefaultName = "Anonymous";

    private static string databaseLocation = "scores";

    /// <summary>The table's path under the database root.</summary>
    public static string Location => databaseLocation;

    protected override void OnEnabled()
    {
        GameController.GameEnd += CheckIfHiScore;
    }

    protected override void OnDisabled()
    {
        GameController.GameEnd -= CheckIfHiScore;
    }

    /// <summary>At a run's end: a destroy count above the kept best becomes the best and is sent; an equal one is not.</summary>
    public void CheckIfHiScore()
    {
        var preferences = World.Preferences;
        var best = preferences.GetInt(HiScoreKey, 0);
        var score = Stats.gameStats.TryGetValue("Destroyed", out var destroyed) ? destroyed : 0;
        if (best < score)
        {
            preferences.SetInt(HiScoreKey, score);
            // A new best is earned progress: on disk now, not with the next batch of settings.
            preferences.Flush();
            SaveScoreToDatabase();
        }
    }

    /// <summary>Writes the whole row from the stored name and best; returns without waiting for the database.</summary>
    public static void SaveScoreToDatabase()
    {
        if (World.Current is not { } world || Row(world) is not { } row)
        {
            return;
        }
        var preferences = world.Preferences;
        var name = preferences.HasKey(PlayerNameKey)
            ? SafeText.Clean(preferences.GetString(PlayerNameKey), PlayerName.MaxLength)
            : DefaultName;
        var value = new JsonObject
        {
            ["name"] = name,
            ["score"] = preferences.GetInt(HiScoreKey, 0),
        };
        _ = row.SetValueAsync(value);
    }

    /// <summary>Stores <paramref name="newName"/> as the player's name and rewrites the row with it.</summary>
    public static void UpdateNameInDatabase(string newName)
    {
        if (World.Current is not { } world)
        {
            return;
        }
        world.Preferences.SetString(PlayerNameKey, SafeText.Clean(newName, PlayerName.MaxLength));
        SaveScoreToDatabase();
    }

    /// <summary>Removes the player's row (delete-everything); returns without waiting.</summary>
    public static void RemoveScoreFromDatabase()
    {
        if (World.Current is { } world && Row(world) is { } row)
        {
            _ = row.RemoveValueAsync();
        }
    }

    /// <summary>The player's row, or null while no one is signed in (the best stays on this device until a later send).</summary>
    private static DatabaseReference? Row(World world)
    {
        if (world.GetService<IRealtimeDatabase>() is not { } database)
        {
            return null;
        }
        if (!DatabasePath.IsValidKey(AuthController.UID))
        {
            world.Log.LogInformation("Not signed in: the high-score table is not written.");
            return null;
        }
        return database.RootReference.Child(databaseLocation).Child(AuthController.UID!);
    }
}
