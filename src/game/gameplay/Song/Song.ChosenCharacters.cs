using Tunelark.Menus;
using Tunelark.Platform;

namespace Tunelark.Gameplay;

/// <summary>The singers chosen by the player (command line or menu), over the chart's own.</summary>
public partial class Song
{
    /// <summary>Protagonist and opponent chosen by name (built-in or the player's own), or null for the chart's.</summary>
    public static string? chosenProtagonist, chosenOpponent;

    [ResetAtBoot]
    internal static void ResetChosenCharacters() => chosenProtagonist = chosenOpponent = null;

    /// <summary>Adds the chosen characters to the tables and makes them the scene's presets.</summary>
    public void PresetChosenCharacters()
    {
        if (chosenOpponent != null && MadeCharacters.Find(chosenOpponent, asProtagonist: false) is { } opponent)
        {
            if (!MadeCharacters.IsBuiltIn(chosenOpponent)) MadeCharacterFraming.Apply(opponent, asProtagonist: false);
            characterNames = Append(characterNames, chosenOpponent);
            characters = Append(characters, opponent);
            enemy = opponent;
        }
        if (chosenProtagonist != null && MadeCharacters.Find(chosenProtagonist, asProtagonist: true) is Protagonist player)
        {
            if (!MadeCharacters.IsBuiltIn(chosenProtagonist)) MadeCharacterFraming.Apply(player, asProtagonist: true);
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
        else if (chosenOpponent != null) SingsInstead(chosenOpponent, enemy);
        if (chosenProtagonist != null && protagonistsDictionary.TryGetValue(chosenProtagonist, out var player))
        {
            Log.Info("Applying the chosen protagonist " + chosenProtagonist + ".");
            ApplyProtagonist(player);
        }
        else if (chosenProtagonist != null) SingsInstead(chosenProtagonist, protagonist);
    }

    /// <summary>Tells the player on screen that a chosen character could not be loaded and who sings in its place.</summary>
    private static void SingsInstead(string chosen, Character? standIn)
    {
        string who = standIn != null && standIn.characterName.Length > 0 ? standIn.characterName : "the chart's singer";
        Notice.Show($"{chosen} could not be loaded; {who} sings instead");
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
