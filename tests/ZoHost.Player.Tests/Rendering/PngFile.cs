using StbImageSharp;

namespace ZoHost.Player.Tests;

public static class PngFile
{
    /// <summary>Reads a PNG written by the player back into a picture.</summary>
    public static Picture Read(string path)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }
}
