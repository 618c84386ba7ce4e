/*
 * Runs a one-row texture through PremultipliedPixels.Copy and compares every output byte with a
 * plain per-byte calculation. The alphas are laid out in stretches that reach both whole opaque
 * runs and single pixels.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class PremultipliedPixelsTests
{
    [Fact]
    public void Every_pixel_gets_its_colour_times_its_alpha_in_runs_of_opaque_pixels_and_between_them()
    {
        // Opaque runs long enough to be copied whole, runs broken by one translucent pixel, and
        // a tail shorter than a run.
        var alphas = new List<byte>();
        alphas.AddRange(Enumerable.Repeat((byte)255, 16));
        alphas.AddRange([255, 255, 255, 128, 255, 255, 255, 255]);
        alphas.AddRange([0, 1, 64, 127, 200, 254, 255, 0]);
        alphas.AddRange([255, 90, 255]);
        var texture = new Texture2D(alphas.Count, 1);
        var rgba = new byte[alphas.Count * 4];
        for (int i = 0; i < alphas.Count; i++)
        {
            // Colours vary with the index, wrapping past a byte, so a pixel copied from the wrong
            // place shows up.
            rgba[i * 4] = (byte)(37 * i + 11);
            rgba[i * 4 + 1] = (byte)(255 - 19 * i);
            rgba[i * 4 + 2] = (byte)(i % 2 == 0 ? 255 : 3);
            rgba[i * 4 + 3] = alphas[i];
        }
        texture.LoadRawTextureData(rgba);
        var into = new byte[rgba.Length];
        PremultipliedPixels.Copy(texture, into);
        for (int i = 0; i < rgba.Length; i++)
        {
            int a = rgba[i / 4 * 4 + 3];
            // Alpha passes through unchanged. Pixel 19 has blue 3 and alpha 128: 3 * 128 / 255 is
            // 1.506, so 2 is expected where truncation would give 1.
            int expected = i % 4 == 3 ? a : (int)Math.Round(rgba[i] * a / 255.0, MidpointRounding.AwayFromZero);
            Assert.True(expected == into[i], $"byte {i} (pixel {i / 4}, alpha {a}): {into[i]}, not {expected}");
        }
    }
}
