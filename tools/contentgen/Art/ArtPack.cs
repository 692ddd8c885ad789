namespace Tunelark.ContentGen.Art;

/// <summary>Writes every built-in picture, character, stage and video of the game.</summary>
public static class ArtPack
{
    public static void Write(string assetsDir)
    {
        UiArt.WriteAll(assetsDir);
        Characters.WriteAll(assetsDir);
        Stages.WriteAll(assetsDir);
        Videos.WriteAllFrom(assetsDir);
    }

    public static void WriteContactSheet(string pngFile, string assetsDir)
    {
        ContactSheet.Write(pngFile, assetsDir);
    }
}
