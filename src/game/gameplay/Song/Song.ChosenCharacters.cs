using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>The singers chosen by the player (command line or menu), over the chart's own.</summary>
public partial class Song
{
    /// <summary>Protagonist and opponent chosen by name (built-in or the player's own), or null for the chart's.</summary>
    public static string? chosenProtagonist, chosenOpponent;

    /// <summary>Adds the chosen characters to the tables and makes them the scene's presets.</summary>
    public void PresetChosenCharacters()
    {
        if (chosenOpponent != null && MadeCharacters.Find(chosenOpponent, asProtagonist: false) is { } opponent)
        {
            characterNames = Append(characterNames, chosenOpponent);
            characters = Append(characters, opponent);
            enemy = opponent;
        }
        if (chosenProtagonist != null && MadeCharacters.Find(chosenProtagonist, asProtagonist: true) is Protagonist player)
        {
            protagonistNames = Append(protagonistNames, chosenProtagonist);
            protagonists = Append(protagonists, player);
            protagonist = player;
        }
    }

    /// <summary>Puts the chosen characters on the figures, whatever the chart names.</summary>
    private void ApplyChosenCharacters()
    {
        if (chosenOpponent != null && charactersDictionary.TryGetValue(chosenOpponent, out var opponent))
        {
            Log.Info("Applying the chosen opponent " + chosenOpponent + ".");
            ApplyEnemy(opponent);
        }
        if (chosenProtagonist != null && protagonistsDictionary.TryGetValue(chosenProtagonist, out var player))
        {
            Log.Info("Applying the chosen protagonist " + chosenProtagonist + ".");
            ApplyProtagonist(player);
        }
    }

    private static T[] Append<T>(T[] array, T item)
    {
        for (int i = 0; i < array.Length; i++)
            if (EqualityComparer<T>.Default.Equals(array[i], item)) return array;
        var copy = new T[array.Length + 1];
        array.CopyTo(copy, 0);
        copy[^1] = item;
        return copy;
    }
}
