using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Text;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Online;

/// <summary>Connects the name entry field to the stored player name and the player's row of the high-score table.</summary>
public sealed class PlayerName : Component
{
    /// <summary>The longest name kept, typed or read back.</summary>
    public const int MaxLength = 16;

    /// <summary>What the field shows, as a placeholder that typing replaces, until a name has been stored.</summary>
    public const string Prompt = "Your name";

    /// <summary>
    /// A player's name as the game keeps, sends and draws it: control characters out, trimmed, at most
    /// <see cref="MaxLength"/> characters. Every path that stores, sends or shows a name goes through here.
    /// </summary>
    public static string Clean(string? name) => SafeText.Clean(name, MaxLength);

    /// <summary>
    /// Whether other players' boards show a row of this (cleaned) name: a row with no name of its own (none, the
    /// field's prompt, or the name rows carry before one is entered) is left off everyone's board but its owner's.
    /// </summary>
    public static bool IsShownToOthers(string name) => name is not (Prompt or DatabaseManager.DefaultName or "");

    /// <summary>Whether the player has a name that puts their row on other players' boards.</summary>
    public static bool HasShownName(Tavrin.Engine.Storage.PreferenceStore preferences) =>
        preferences.HasKey(DatabaseManager.PlayerNameKey) && IsShownToOthers(Clean(preferences.GetString(DatabaseManager.PlayerNameKey)));

    protected override void OnFirstFrame()
    {
        var preferences = World.Preferences;
        var stored = preferences.HasKey(DatabaseManager.PlayerNameKey);
        var name = stored ? Clean(preferences.GetString(DatabaseManager.PlayerNameKey)) : Prompt;
        // The prompt is no name; a stored one is said as it is set.
        if (stored)
        {
            Log.LogInformation("setting name to {Name}", name);
        }
        if (GetComponent<InputField>() is { } field)
        {
            // Without a stored name the field is empty and its placeholder asks for one; typing never adds to it.
            field.Text = stored ? name : "";
            if (field.Placeholder is Label placeholder)
            {
                placeholder.Text = Prompt;
            }
        }
    }

    /// <summary>The field's end of edit: the name is cleaned, stored and sent with the row.</summary>
    public void UpdatePlayerName(string newName)
    {
        var clean = Clean(newName);
        World.Preferences.SetString(DatabaseManager.PlayerNameKey, clean);
        // A name is one change, made on purpose: it reaches the disk now.
        World.Preferences.Flush();
        if (GetComponent<InputField>() is { } field && field.Text != clean)
        {
            field.Text = clean;
        }
        DatabaseManager.SaveScoreToDatabase();
    }
}
