using Tunelark.Platform;

namespace Tunelark.Tests.Online;

/// <summary>Data folders with an online.json, and small pictures for announcements.</summary>
public static class OnlineTestData
{
    /// <summary>A fresh data folder whose online.json holds <paramref name="json"/>.</summary>
    public static string DataFolderWith(string json)
    {
        string data = Path.Combine(Path.GetTempPath(), "tunelark-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, OnlineConfig.FileName), json);
        return data;
    }

    public static byte[] Png(int width, int height)
    {
        var t = new Texture2D(width, height);
        return t.EncodeToPNG();
    }

    public static string PngBase64(int width = 4, int height = 3) => Convert.ToBase64String(Png(width, height));
}
